using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>
/// A lock overlay that is its own button: a press asks for a rewarded advertisement, and the reward unlocks it
/// for good under <see cref="prefName"/>.
/// </summary>
public sealed class RewardedButton : Component
{
    public bool isItemUnlocked;
    /// <summary>Its unlock key in the preference store.</summary>
    public string prefName = "";
    private UiButton? _itemButton;
    private bool _listening;

    protected override void OnEnabled()
    {
        if (!isItemUnlocked)
        {
            _itemButton = GetComponent<UiButton>();
            // once, however often the overlay comes and goes: one press asks for one advertisement
            if (_itemButton != null && !_listening)
            {
                _itemButton.OnClick.AddListener(ShowRewardAd);
                _listening = true;
            }
            if (Engine.Prefs.GetInt(prefName) <= 0) return;
            isItemUnlocked = true;
        }
        SceneObject.SetActive(false);
    }

    protected override void OnCopied() => _listening = false;

    public void ShowRewardAd() => AdsManager.Live?.ShowRewardAd(UnlockItem, null, null, "");

    public void UnlockItem(string status)
    {
        Engine.Prefs.SetInt(prefName, 1);
        isItemUnlocked = true;
        SceneObject.SetActive(false);
    }
}
