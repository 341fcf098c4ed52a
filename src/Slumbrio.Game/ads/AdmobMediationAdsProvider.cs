/*
 * Throws NotImplementedException from each operation it declares, the availability checks and
 * banner clean-up included, so a caller gets an exception where CrossPromotionAdsProvider would
 * answer false or do nothing. AdsManager calls its provider without a catch, so with this one the
 * exception would travel on to the game code that asked.
 */
using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>Reserved for a mediation set-up: every operation is there and none is implemented yet.</summary>
public sealed class AdmobMediationAdsProvider : Component, IAdsProvider
{
    /// <summary>
    /// Only builds the exception; the throw stays in each member, where a throw expression fits
    /// void and bool bodies alike.
    /// </summary>
    private static NotImplementedException NotImplemented() => new("not implemented");

    public void Initialize() => throw NotImplemented();
    public bool ShowBannerAd(Action<string>? onCompleteCallBack, Action<string>? onSkippedCallBack, Action<string>? onFailedCallBack) => throw NotImplemented();
    public bool ShowInterstitialAd(Action<string>? onCompleteCallBack, Action<string>? onSkippedCallBack, Action<string>? onFailedCallBack) => throw NotImplemented();
    public bool ShowRewardedAd(Action<string>? onCompleteCallBack, Action<string>? onSkippedCallBack, Action<string>? onFailedCallBack) => throw NotImplemented();
    public void LoadBannerAD() => throw NotImplemented();
    public void LoadInterstitialAD() => throw NotImplemented();
    public void LoadRewardedAD() => throw NotImplemented();
    public void LoadAppOpenAD() => throw NotImplemented();
    public bool CheckRewardIsAvailable() => throw NotImplemented();
    public bool CheckInterstitialIsAvailable() => throw NotImplemented();
    public bool CheckBannerIsAvailable() => throw NotImplemented();
    public void HideBanner() => throw NotImplemented();
    public void ShowHideBanner() => throw NotImplemented();
    public void DestroyBanner() => throw NotImplemented();
}
