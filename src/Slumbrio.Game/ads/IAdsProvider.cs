namespace Slumbrio.Game;

/// <summary>
/// What an advertising provider offers the facade. The callbacks are completion, skip and failure, each
/// taking a short outcome text; any of them may be null.
/// </summary>
public interface IAdsProvider
{
    void Initialize();
    bool ShowBannerAd(Action<string>? onCompleteCallBack, Action<string>? onSkippedCallBack, Action<string>? onFailedCallBack);
    bool ShowInterstitialAd(Action<string>? onCompleteCallBack, Action<string>? onSkippedCallBack, Action<string>? onFailedCallBack);
    bool ShowRewardedAd(Action<string>? onCompleteCallBack, Action<string>? onSkippedCallBack, Action<string>? onFailedCallBack);
    void LoadBannerAD();
    void LoadInterstitialAD();
    void LoadRewardedAD();
    void LoadAppOpenAD();
    bool CheckRewardIsAvailable();
    bool CheckInterstitialIsAvailable();
    bool CheckBannerIsAvailable();
    void HideBanner();
    /// <summary>Shows again a banner that was hidden.</summary>
    void ShowHideBanner();
    void DestroyBanner();
}
