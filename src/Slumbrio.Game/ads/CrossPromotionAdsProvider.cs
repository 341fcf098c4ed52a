using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>
/// Our own games' pictures behind the provider operations of the ads facade. Only the interstitial and the
/// banner exist; the rest answer "nothing" without failing.
/// </summary>
public class CrossPromotionAdsProvider : Component, IAdsProvider
{
    private bool _isInitialized;

    private static CrossPromotionManager? Manager => CrossPromotionManager.Instance;

    public void Initialize()
    {
        if (Manager is not { } manager) return;
        manager.Initialize(() =>
        {
            _isInitialized = true;
            Engine.Log.Info("CrossPromotion Initialized...");
        });
    }

    public bool IsAdProviderInitialized() => _isInitialized;

    /// <summary>Starts the refreshing banner; the callbacks are not used.</summary>
    public bool ShowBannerAd(Action<string>? onCompleteCallBack, Action<string>? onSkippedCallBack, Action<string>? onFailedCallBack)
    {
        Engine.Log.Info("Banner");
        Manager?.ShowCrossPromotionBannerAD();
        return true;
    }

    // The facade reaches the interstitial through here: answering like the extra operation keeps every game
    // request that goes through the facade from failing.
    public bool ShowInterstitialAd(Action<string>? onCompleteCallBack, Action<string>? onSkippedCallBack, Action<string>? onFailedCallBack) =>
        ShowInterstitial(onCompleteCallBack, onSkippedCallBack, onFailedCallBack);

    /// <summary>True when a picture was put on screen; false (without asking the manager to show) when none is ready.</summary>
    public bool ShowInterstitial(Action<string>? onCompleteCallBack, Action<string>? onSkippedCallBack, Action<string>? onFailedCallBack)
    {
        if (Manager is not { HasInterstitialToShow: true } manager) return false;
        manager.ShowCrossPromotionInterstitialAD(onCompleteCallBack, onSkippedCallBack, onFailedCallBack);
        return manager.IsInterstitialShown;
    }

    public bool ShowRewardedAd(Action<string>? onCompleteCallBack, Action<string>? onSkippedCallBack, Action<string>? onFailedCallBack) => false;

    public void LoadBannerAD() { }
    public void LoadInterstitialAD() { }
    public void LoadRewardedAD() { }
    public void LoadAppOpenAD() { }

    public bool CheckRewardIsAvailable() => false;
    public bool CheckInterstitialIsAvailable() => Manager is { HasInterstitialToShow: true };
    public bool CheckBannerIsAvailable() => false;

    public void HideBanner() => Manager?.HideCrossPromotionBanner();

    /// <summary>Brings a hidden banner back (the refresh starts again).</summary>
    public void ShowHideBanner() => Manager?.ShowCrossPromotionBannerAD();

    public void DestroyBanner() => Manager?.HideCrossPromotionBanner();
}
