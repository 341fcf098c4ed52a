using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>
/// The one door to advertising: holds the build's advertising settings, lives for the whole run (it sits in
/// the splash scene and survives every load), makes the network provider and offers the game a few
/// operations. Game code never talks to a provider directly.
/// </summary>
public class AdsManager : Component
{
    public enum Account { GooglePlay = 0, AppStore = 1, Amazon = 2, None = 3 }

    public enum SplashSceneSwitcher { Enable = 0, Disable = 1 }

    public enum BannerPlacement { Top = 0, Bottom = 1 }

    public enum GameBanner { AutoInitialize = 1, ManualInitialize = 2, Disable = 3 }

    public enum AdmobAdPlacements { AppOpenPlacement = 0, RewardedPlacement = 1, AllPlacements = 2, None = 3 }

    internal const string NoAccount = "No Account Selected!";

    /// <summary>The live facade; none while no account is set, and callers then skip their request.</summary>
    public static AdsManager? Instance { get; private set; }

    public string admobBannerID = "";
    public string admobRectBannerID = "";
    public string admobInterstitialID = "";
    public string admobRewardedID = "";
    /// <summary>Kept for the build; nothing reads it.</summary>
    public string admobNativeID = "";
    /// <summary>App-open ids, tried in order.</summary>
    public List<string> admobAppOpenID = new();
    public AdmobAdPlacements admobAdPlacement = AdmobAdPlacements.None;
    public Account accountName = Account.None;
    public GameBanner gameBanner = GameBanner.AutoInitialize;
    public BannerPlacement bannerPlacement = BannerPlacement.Bottom;
    public SplashSceneSwitcher splashSceneSwitch = SplashSceneSwitcher.Disable;
    /// <summary>Whole seconds, 5 to 9.</summary>
    public int splashSceneSwitchTime = 6;
    public bool isSceneSwitchedForAppOpen;

    private IAdsProvider? _adsProvider;

    /// <summary>The provider made at start-up, or null.</summary>
    internal IAdsProvider? Provider => _adsProvider;

    /// <summary>Forgets the facade of an earlier run (tests start a fresh run on a fresh engine).</summary>
    internal static void ResetRun() => Instance = null;

    protected override void OnCreated()
    {
        if (accountName == Account.None)
        {
            Engine.Log.Error(NoAccount);
            return;
        }
        if (Instance is { IsDestroyed: false } live && live.Engine == Engine)
        {
            // the facade from an earlier load keeps its provider and its loaded advertisements
            Engine.Destroy(SceneObject);
            return;
        }
        Instance = this;
        Engine.MarkSurvivesLoads(SceneObject);
        if (splashSceneSwitch == SplashSceneSwitcher.Enable) Invoke(nameof(LoadMainScene), splashSceneSwitchTime);
    }

    protected override void OnStarted()
    {
        if (accountName == Account.None || Instance != this) return;
        // a placement the provider would not know is refused here, before any advertisement is asked for
        if (!Enum.IsDefined(admobAdPlacement))
        {
            Engine.Log.Error($"AdsManager : unknown ad placement {(int)admobAdPlacement}; advertising stays off.");
            return;
        }
        InitializeAds();
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    private void LoadMainScene()
    {
        if (Engine.Scenes.Count > 1) Engine.LoadScene(1);
        isSceneSwitchedForAppOpen = true;
    }

    private void InitializeAds()
    {
        var provider = SceneObject.AddComponent<AdMobAdsProvider>();
        _adsProvider = provider;
        provider.Initialize();
    }

    private bool Guard()
    {
        if (accountName != Account.None) return true;
        Engine.Log.Error(NoAccount);
        return false;
    }

    public void ShowInterstitial(Action<string>? onComplete = null, Action<string>? onSkipped = null,
        Action<string>? onFailed = null, string ironSourcePlacementID = "")
    {
        if (!Guard()) return;
        _adsProvider?.ShowInterstitialAd(onComplete, onSkipped, onFailed);
    }

    public void ShowBanner(Action<string>? onComplete = null, Action<string>? onSkipped = null, Action<string>? onFailed = null)
    {
        if (!Guard()) return;
        Engine.Log.Info("AdsManager : Loading Banner Ad... " + _adsProvider);
        _adsProvider?.ShowBannerAd(onComplete, onSkipped, onFailed);
    }

    public void ShowRewardAd(Action<string>? onComplete = null, Action<string>? onSkipped = null,
        Action<string>? onFailed = null, string ironSourcePlacementID = "")
    {
        if (!Guard()) return;
        _adsProvider?.ShowRewardedAd(onComplete, onSkipped, onFailed);
    }

    public bool CheckInterstitialIsAvailable() => Guard() && _adsProvider != null && _adsProvider.CheckInterstitialIsAvailable();

    public bool CheckRewardIsAvailable() => Guard() && _adsProvider != null && _adsProvider.CheckRewardIsAvailable();

    public void DestroyBanner()
    {
        if (!Guard()) return;
        Engine.Log.Info("Destroy Banner");
        _adsProvider?.DestroyBanner();
    }

    public void HideBanner()
    {
        if (!Guard()) return;
        _adsProvider?.HideBanner();
    }

    public void ShowHideBanner()
    {
        if (!Guard()) return;
        _adsProvider?.ShowHideBanner();
    }

    public void ShowBannerAtTop()
    {
        DestroyBanner();
        bannerPlacement = BannerPlacement.Top;
        ShowBanner(null, null, null);
    }

    public void ShowBannerAtBottom()
    {
        DestroyBanner();
        bannerPlacement = BannerPlacement.Bottom;
        ShowBanner(null, null, null);
    }

    /// <summary>The game's interstitial request: skipped without failing while there is no facade.</summary>
    /// <remarks>
    /// The network request goes out exactly as before; only when no network interstitial was ready (no fill,
    /// or no advertising at all) does one of our own games' pictures take its place, if one is loaded.
    /// </remarks>
    public static void RequestInterstitial()
    {
        var live = Live;
        bool networkReady = live != null && live.CheckInterstitialIsAvailable();
        live?.ShowInterstitial(null, null, null, "");
        if (networkReady) return;
        if (CrossPromotionManager.Instance is { IsDestroyed: false, HasInterstitialToShow: true } promo && !promo.IsInterstitialShown)
        {
            promo.ShowCrossPromotionInterstitialAD(null, null, null);
            if (promo.IsInterstitialShown) promo.Engine.Log.Info("CrossPromotion: Interstitial shown in place of a network one");
        }
    }

    /// <summary>The facade when there is one that has not been destroyed.</summary>
    public static AdsManager? Live => Instance is { IsDestroyed: false } i ? i : null;
}
