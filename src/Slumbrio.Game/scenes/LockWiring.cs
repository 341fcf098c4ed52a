using Slumbrio.Runtime;

namespace Slumbrio.Game.Scenes;

/// <summary>
/// Gives a lock overlay its behaviour. A lock with a preference key is its own rewarded-unlock button; the others
/// ("Coins", "Unlock") report their presses to the reward panel and remember their unlock per scene.
/// </summary>
public static class LockWiring
{
    public static void Wire(SceneObject overlay, RewardPanelController? panel, string? prefName)
    {
        var button = overlay.GetComponent<UiButton>() ?? overlay.AddComponent<UiButton>();
        if (!string.IsNullOrEmpty(prefName))
        {
            overlay.AddComponent<RewardedButton>().prefName = prefName;
            return;
        }
        overlay.AddComponent<ItemLockStatus_personal>()._itemButton = button;
        if (panel == null) return;
        button.OnClick.AddListener(() =>
        {
            panel.OnRewardButtonPressed(overlay);
            // the panel offers coins; an "Unlock" lock asks for its own advertisement at once
            if (overlay.Tag == LockTags.Unlock) panel.OnRewardADButtonPressed();
        });
    }
}
