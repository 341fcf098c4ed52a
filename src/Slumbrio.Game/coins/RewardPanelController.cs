using System.Globalization;
using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>
/// The reward panel ("Watch an ad to get 25 coins"): receives the presses of lock overlays, reads the kind of
/// lock from the overlay's tag, and pays, asks for a rewarded advertisement, or shows itself.
/// </summary>
public sealed class RewardPanelController : Component
{
    internal const int UnlockPrice = 25;
    internal const int CoinsPerAd = 25;

    /// <summary>The lock overlay pressed last; every operation acts on it.</summary>
    public SceneObject? buttonPressedObject;

    public static RewardPanelController? Instance { get; private set; }

    /// <summary>Held for the scene.</summary>
    public SceneObject? rewardButton;

    /// <summary>The panel's line with the player's coins, and what to do once an advertisement has paid.</summary>
    public UiText? balanceText;

    // one callback object serves every coin advertisement of the panel
    private Action<string>? _addCoins;

    protected override void OnEnabled()
    {
        Instance = this;
        ShowBalance(paid: false);
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The press of a lock overlay; a "Coins" lock is dealt with at once, the others wait for the panel's button.</summary>
    public void OnRewardButtonPressed(SceneObject gb)
    {
        buttonPressedObject = gb;
        if (gb.Tag == LockTags.Coins) OnRewardADButtonPressed();
    }

    /// <summary>The panel's advertisement button (Watch).</summary>
    public void OnRewardADButtonPressed()
    {
        var pressed = buttonPressedObject;
        if (pressed == null) return;
        switch (pressed.Tag)
        {
            case LockTags.Coins:
                Engine.Log.Info("Coins");
                var wallet = CoinManager.Instance;
                if (wallet != null && wallet.HaveCoins())
                {
                    // the unlock and the balance after it are written together first: a kill between the coins
                    // and the unlock never costs the coins without the print
                    if (pressed.GetComponent<ItemLockStatus_personal>() is { } item)
                        LevelEndRecord.Buy(Engine, wallet, UnlockPrice, item.Key, () => TemporaryRewardUser(""));
                    else
                    {
                        wallet.SubtractCoins(UnlockPrice);
                        TemporaryRewardUser("");
                    }
                }
                else
                {
                    SceneObject.SetActive(true);
                    pressed.Tag = LockTags.ActivityCoins;
                }
                break;
            case LockTags.ActivityCoins:
                // the panel stays up: every completed advertisement adds its coins
                AdsManager.Live?.ShowRewardAd(_addCoins ??= _ =>
                {
                    CoinManager.Instance?.AddCoins(CoinsPerAd);
                    ShowBalance(paid: true);
                }, null, null, "");
                break;
            case LockTags.Unlock:
                Engine.Log.Info("Unlock");
                AdsManager.Live?.ShowRewardAd(TemporaryRewardUser, null, null, "");
                break;
                // "Temporary", "Color", "Tip" and any other tag: nothing
        }
    }

    // The panel stays up after an advertisement pays (another one pays again), so it says how to spend the coins.
    private void ShowBalance(bool paid)
    {
        if (balanceText == null || CoinManager.Instance is not { } wallet) return;
        int coins = wallet.Coins;
        bool spend = paid && wallet.HaveCoins();
        balanceText.Localize((s, language) => s.Plural(language, spend ? "reward.balance_spend" : "reward.balance", coins));
    }

    /// <summary>Unlocks the pressed overlay's item and hides the panel.</summary>
    public void TemporaryRewardUser(string s)
    {
        buttonPressedObject?.GetComponent<ItemLockStatus_personal>()?.UnlockItem();
        SceneObject.SetActive(false);
    }

    /// <summary>The panel's cancel button: the overlay is a "Coins" lock again.</summary>
    public void CancelPressed()
    {
        if (buttonPressedObject is { Tag: LockTags.ActivityCoins } o) o.Tag = LockTags.Coins;
    }
}
