using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>
/// A lock overlay handled by the reward panel. Its unlock is kept under the active scene's name followed by the
/// overlay's name, and an unlocked overlay hides itself whenever it becomes active.
/// </summary>
public sealed class ItemLockStatus_personal : Component
{
    public bool isItemUnlocked;
    /// <summary>Held for the scene.</summary>
    public UiButton? _itemButton;

    internal string Key => Engine.ActiveSceneName + Name;

    protected override void OnEnabled()
    {
        if (!isItemUnlocked)
        {
            if (Engine.Prefs.GetInt(Key) <= 0) return;
            isItemUnlocked = true;
        }
        SceneObject.SetActive(false);
    }

    public void UnlockItem()
    {
        Engine.Prefs.SetInt(Key, 1);
        isItemUnlocked = true;
        SceneObject.SetActive(false);
    }

    public void ShowRewardAd() { }
}
