/*
 * Connects the ads facade to the ad network. Initialize configures the network, and its callback
 * preloads the formats chosen by the placement setting. Each format then follows the same path: a
 * load drops the held ad, requests another and keeps it when the callback delivers one, and a show
 * call uses the held ad or starts a load. The formats share one static gate, closed before a
 * full-screen ad is shown. EnableAppOpenCheck runs a second or two after such an ad to refill the
 * stock and, for most placements, reopen the gate.
 */
using System.Globalization;
using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>
/// The network provider the facade makes at start-up: starts the ad network, preloads what the facade's
/// settings ask for, and loads and shows the banner, interstitial, rewarded and app-open advertisements.
/// It keeps no settings of its own; every id and choice is read from the facade when it is needed.
/// </summary>
public sealed class AdMobAdsProvider : Component, IAdsProvider
{
    /// <summary>
    /// These texts are the argument a callback receives, telling it how the display ended.
    /// </summary>
    internal const string InterstitialShown = "Interstitial Shown";
    internal const string InterstitialFailedToShow = "Interstitial Failed To Show";
    internal const string RewardedCompleted = "Rewarded Completed";

    // The banner and rewarded callback fields are kept as declared for the build; none of them is used.
#pragma warning disable CS0169, CS0649
    private Action<string>? _onCompleteBannerAdCallBack;
    private Action<string>? _onFailedBannerAdCallBack;
    private Action<string>? _onSkippedBannerAdCallBack;
#pragma warning restore CS0169, CS0649
    /// <summary>
    /// Callbacks of the interstitial on display. They are set just before Show and cleared when it
    /// closes or fails, so they never carry over to a later display.
    /// </summary>
    private Action<string>? _onCompleteInterstitialAdCallBack;
    private Action<string>? _onFailedInterstitialAdCallBack;
    private Action<string>? _onSkippedInterstitialAdCallBack;
#pragma warning disable CS0169, CS0649
    private Action<string>? _onCompleteRewardedAdCallBack;
    private Action<string>? _onFailedRewardedAdCallBack;
    private Action<string>? _onSkippedRewardedAdCallBack;
#pragma warning restore CS0169, CS0649
    private BannerView? _bannerView;
#pragma warning disable CS0169
    private BannerView? _rectBannerView;
#pragma warning restore CS0169
    /// <summary>
    /// Null until a load callback delivers an ad, and null again from the start of the next load.
    /// The rewarded and app-open fields follow the same rule.
    /// </summary>
    private InterstitialAd? _interstitialAd;
    private RewardedAd? _rewardedAd;
    private AppOpenAd? _appOpenAd;
    /// <summary>
    /// Turns true when a loaded app-open ad first triggers the automatic show. Later loads are only
    /// held, to be shown when focus returns.
    /// </summary>
    private bool _showAppOpenOnFirstOpen;
    /// <summary>The app-open gate: an app-open advertisement may show only while it is open.</summary>
    private static bool _isAbleToShowAppOpenAd = true;
    /// <summary>
    /// Position in admobAppOpenID of the id the next load will request. Every load result moves it,
    /// success or failure.
    /// </summary>
    private int _appOpenTierIndex;
    /// <summary>
    /// True from the load event of the current view until that view is replaced or destroyed. A
    /// view can therefore exist while this is still false.
    /// </summary>
    private bool _isBannerLoaded;
    private bool _isInitialized;
#pragma warning disable CS0169
    private bool _isNativeAdLoaded;
#pragma warning restore CS0169

    /// <summary>
    /// Last fallback for Settings, so that reading an id or a choice never meets null even without
    /// a facade.
    /// </summary>
    private static readonly AdsManager s_noSettings = new();

    /// <summary>The facade's settings: the live facade, else the one on this object.</summary>
    private AdsManager Settings =>
        AdsManager.Live is { } live && live.Engine == Engine ? live : GetComponent<AdsManager>() ?? s_noSettings;

    private IAdNetwork Network => Engine.AdNetwork;
    private Logger Logger => Engine.Log;

    internal static bool IsAbleToShowAppOpenAd => _isAbleToShowAppOpenAd;
    internal int AppOpenTierIndex => _appOpenTierIndex;
    internal bool IsInitialized => _isInitialized;
    internal InterstitialAd? HeldInterstitial => _interstitialAd;
    internal BannerView? HeldBanner => _bannerView;

    /// <summary>A new run opens the gate again (tests start many runs in one process).</summary>
    internal static void ResetRun() => _isAbleToShowAppOpenAd = true;

    /// <summary>
    /// Sets the gate from outside. A delayed EnableAppOpenCheck that is already pending can still
    /// open it again afterwards.
    /// </summary>
    public static void ChangeAppOpenAppShowState(bool state) => _isAbleToShowAppOpenAd = state;

    public override string ToString() => $"{SceneObject?.Name} ({GetType().FullName})";

    private static AdRequest CreateAdRequest() => new();

    // ---------- start-up ----------

    public void Initialize()
    {
        // Everything is configured before Initialize, since its callback starts loading ads at
        // once. Raising events on the main thread lets the handlers below change fields and call
        // game callbacks without locking.
        var net = Network;
        net.PauseAppWhileCovered = true;
        net.RaiseAdEventsOnMainThread = true;
        net.Configuration = new RequestConfiguration();
        Logger.Info("Google Mobile Ads Initializing.");
        net.Initialize(HandleInitCompleteAction);
    }

    private void HandleInitCompleteAction(InitializationStatus? status)
    {
        // A null status means start-up failed: nothing is preloaded and IsInitialized stays false.
        if (status == null)
        {
            Logger.Error("Google Mobile Ads initialization failed.");
            return;
        }
        _isInitialized = true;
        Logger.Info("Google Mobile Ads initialization complete.");
        var settings = Settings;
        switch (settings.admobAdPlacement)
        {
            case AdsManager.AdmobAdPlacements.AppOpenPlacement:
                LoadAppOpenAD();
                break;
            case AdsManager.AdmobAdPlacements.RewardedPlacement:
                LoadRewardedAD();
                break;
            case AdsManager.AdmobAdPlacements.AllPlacements:
                // Only the automatic banner setting preloads a banner here. Otherwise the first
                // ShowBannerAd call creates it.
                if (settings.gameBanner == AdsManager.GameBanner.AutoInitialize) LoadBannerAD();
                LoadInterstitialAD();
                LoadRewardedAD();
                LoadAppOpenAD();
                break;
            case AdsManager.AdmobAdPlacements.None:
                break;
            default:
                throw new InvalidOperationException($"Unknown ad placement {settings.admobAdPlacement}.");
        }
    }

    // ---------- banner ----------

    public void LoadBannerAD()
    {
        var settings = Settings;
        string id = settings.admobBannerID;
        // the old view goes first; a view still loading does not count as loaded
        _bannerView?.Destroy();
        _isBannerLoaded = false;
        var position = settings.bannerPlacement == AdsManager.BannerPlacement.Top ? AdPosition.Top : AdPosition.Bottom;
        var view = Network.CreateBanner(id, AdSize.Banner, position);
        _bannerView = view;
        // Handlers are attached before LoadAd, so a result that arrives quickly is not missed.
        ListenToBannerEvents(view);
        Logger.Info("Loading banner ad.");
        view.LoadAd(CreateAdRequest());
    }

    private void ListenToBannerEvents(BannerView view)
    {
        view.OnBannerAdLoaded += () =>
        {
            Logger.Info("Banner view loaded an ad with response : " + view.GetResponseInfo());
            // A replaced view may still report its load late. Only the view currently held may set
            // the flag, or CheckBannerIsAvailable would answer for a banner that is gone.
            if (view == _bannerView) _isBannerLoaded = true;
        };
        view.OnBannerAdLoadFailed += error => Logger.Error("Banner view failed to load an ad with error : " + error);
        view.OnAdPaid += value => Logger.Info(Paid("Banner view paid {0} {1}.", value));
        view.OnAdImpressionRecorded += () => Logger.Info("Banner view recorded an impression.");
        view.OnAdClicked += () => Logger.Info("Banner view was clicked.");
        view.OnAdFullScreenContentOpened += () => Logger.Info("Banner view full screen content opened.");
        view.OnAdFullScreenContentClosed += () => Logger.Info("Banner view full screen content closed.");
    }

    /// <summary>
    /// The invariant culture keeps the logged amount in one format whatever the language of the
    /// device.
    /// </summary>
    private static string Paid(string format, AdValue value) =>
        string.Format(CultureInfo.InvariantCulture, format, value.Value, value.CurrencyCode);

    /// <summary>
    /// True means a view was held and told to show, even if its ad is still loading;
    /// CheckBannerIsAvailable tells whether it has loaded. False means no view existed and a load
    /// has just begun.
    /// </summary>
    public bool ShowBannerAd(Action<string>? onCompleteCallBack, Action<string>? onSkippedCallBack, Action<string>? onFailedCallBack)
    {
        if (_bannerView != null)
        {
            Logger.Info("Showing banner Ad now ....");
            _bannerView.Show();
            return true;
        }
        Logger.Info("Banner Ad is not loaded now loading...");
        LoadBannerAD();
        return false;
    }

    public void HideBanner() => _bannerView?.Hide();

    /// <summary>
    /// Shows the held view again. Unlike ShowBannerAd, it starts no load when there is none.
    /// </summary>
    public void ShowHideBanner() => _bannerView?.Show();

    public void DestroyBanner()
    {
        _isBannerLoaded = false;
        _bannerView?.Destroy();
        // With the field null, the next ShowBannerAd creates a new view instead of using the
        // destroyed one.
        _bannerView = null;
        Logger.Info("Banner is destroyed");
    }

    public bool CheckBannerIsAvailable() => _isBannerLoaded;

    // ---------- interstitial ----------

    public void LoadInterstitialAD()
    {
        string id = Settings.admobInterstitialID;
        if (_interstitialAd != null)
        {
            _interstitialAd.Destroy();
            // a destroyed interstitial is never asked again whether it can show
            _interstitialAd = null;
        }
        Logger.Info("Loading interstitial ad.");
        // The answer comes later, and until then no interstitial is held and
        // CheckInterstitialIsAvailable is false. After a failure nothing is retried here; the next
        // ShowInterstitialAd or EnableAppOpenCheck loads again.
        Network.LoadInterstitial(id, CreateAdRequest(), (ad, error) =>
        {
            if (error != null)
            {
                Logger.Error("Interstitial ad failed to load an ad with error : " + error);
                return;
            }
            if (ad == null)
            {
                Logger.Error("Unexpected error: Interstitial load event fired with null ad and null error.");
                return;
            }
            Logger.Info("Interstitial ad loaded with response : " + ad.GetResponseInfo());
            _interstitialAd = ad;
            RegisterInterstitialEvents(ad);
        });
    }

    private void RegisterInterstitialEvents(InterstitialAd ad)
    {
        ad.OnAdPaid += value => Logger.Info(Paid("Interstitial ad paid {0} {1}.", value));
        ad.OnAdImpressionRecorded += () => Logger.Info("Interstitial ad recorded an impression.");
        ad.OnAdClicked += () => Logger.Info("Interstitial ad was clicked.");
        ad.OnAdFullScreenContentOpened += () => Logger.Info("Interstitial ad full screen content opened.");
        ad.OnAdFullScreenContentClosed += () =>
        {
            Logger.Info("Interstitial ad full screen content closed.");
            // The callback runs before the fields are cleared, since clearing first would lose it.
            // The check one second later also loads the next interstitial.
            _onCompleteInterstitialAdCallBack?.Invoke(InterstitialShown);
            ClearInterstitialCallbacks();
            Invoke(nameof(EnableAppOpenCheck), 1f);
        };
        ad.OnAdFullScreenContentFailed += error =>
        {
            Logger.Error("Interstitial ad failed to open full screen content with error : " + error);
            _onFailedInterstitialAdCallBack?.Invoke(InterstitialFailedToShow);
            ClearInterstitialCallbacks();
        };
    }

    private void ClearInterstitialCallbacks()
    {
        _onCompleteInterstitialAdCallBack = null;
        _onFailedInterstitialAdCallBack = null;
        _onSkippedInterstitialAdCallBack = null;
    }

    public bool ShowInterstitialAd(Action<string>? onCompleteCallBack, Action<string>? onSkippedCallBack, Action<string>? onFailedCallBack)
    {
        // An ad may be held and yet no longer showable, so both are checked. On false the
        // callbacks are not stored and none will run, so the caller has to carry on by itself.
        if (_interstitialAd == null || !_interstitialAd.CanShowAd())
        {
            LoadInterstitialAD();
            return false;
        }
        _onCompleteInterstitialAdCallBack = onCompleteCallBack;
        _onFailedInterstitialAdCallBack = onFailedCallBack;
        _onSkippedInterstitialAdCallBack = onSkippedCallBack;
        // no app-open advertisement over or right after the interstitial
        _isAbleToShowAppOpenAd = false;
        Logger.Info("Showing Interstitial AD");
        _interstitialAd.Show();
        return true;
    }

    public bool CheckInterstitialIsAvailable() => _interstitialAd != null && _interstitialAd.CanShowAd();

    // ---------- rewarded ----------

    public void LoadRewardedAD()
    {
        string id = Settings.admobRewardedID;
        if (_rewardedAd != null)
        {
            Logger.Info("Destroying rewarded ad.");
            _rewardedAd.Destroy();
            _rewardedAd = null;
        }
        Logger.Info("Loading rewarded ad.");
        // Works like the interstitial load: the old ad is already gone, and the field stays null
        // unless the callback brings an ad without an error.
        Network.LoadRewarded(id, CreateAdRequest(), (ad, error) =>
        {
            if (error != null)
            {
                Logger.Error("Rewarded ad failed to load an ad with error : " + error);
                return;
            }
            if (ad == null)
            {
                Logger.Error("Unexpected error: Rewarded load event fired with null ad and null error.");
                return;
            }
            Logger.Info("Rewarded ad loaded with response : " + ad.GetResponseInfo());
            _rewardedAd = ad;
            RegisterRewardedEvents(ad);
        });
    }

    private void RegisterRewardedEvents(RewardedAd ad)
    {
        ad.OnAdPaid += value => Logger.Info(Paid("Rewarded ad paid {0} {1}.", value));
        ad.OnAdImpressionRecorded += () => Logger.Info("Rewarded ad recorded an impression.");
        ad.OnAdClicked += () => Logger.Info("Rewarded ad was clicked.");
        ad.OnAdFullScreenContentOpened += () => Logger.Info("Rewarded ad full screen content opened.");
        ad.OnAdFullScreenContentClosed += () => Logger.Info("Rewarded ad full screen content closed.");
        ad.OnAdFullScreenContentFailed += error => Logger.Error("Rewarded ad failed to open full screen content with error : " + error);
    }

    public bool ShowRewardedAd(Action<string>? onCompleteCallBack, Action<string>? onSkippedCallBack, Action<string>? onFailedCallBack)
    {
        // each display keeps its own completion callback
        var onComplete = onCompleteCallBack;
        if (_rewardedAd == null || !_rewardedAd.CanShowAd())
        {
            Logger.Error("Rewarded ad is not ready yet.");
            LoadRewardedAD();
            return false;
        }
        _isAbleToShowAppOpenAd = false;
        // This callback runs when the reward is earned. It reports completion first, then
        // schedules the check that loads the next ad 2 s later.
        _rewardedAd.Show(_ =>
        {
            onComplete?.Invoke(RewardedCompleted);
            Invoke(nameof(EnableAppOpenCheck), 2f);
        });
        return true;
    }

    public bool CheckRewardIsAvailable() => _rewardedAd != null && _rewardedAd.CanShowAd();

    // ---------- app-open ----------

    public void LoadAppOpenAD()
    {
        if (_appOpenAd != null)
        {
            _appOpenAd.Destroy();
            _appOpenAd = null;
        }
        Logger.Info("Loading app open ad.");
        var ids = Settings.admobAppOpenID;
        if (ids == null || ids.Count == 0)
        {
            // nothing to load: say so once and go on without an app-open advertisement
            Logger.Error("App open ad has no ad unit id to load; skipped.");
            return;
        }
        // The list may have become shorter since the index was last moved. With index 2 and only
        // two ids left, loading starts again from the first.
        if (_appOpenTierIndex < 0 || _appOpenTierIndex >= ids.Count) _appOpenTierIndex = 0;
        string id = ids[_appOpenTierIndex];
        Network.LoadAppOpen(id, Engine.Screen.AdOrientation(), CreateAdRequest(), OnAppOpenLoaded);
    }

    private void OnAppOpenLoaded(AppOpenAd? ad, AdError? error)
    {
        // Read again because the settings may have changed while the ad was loading. A missing
        // list counts as 0, which sends the index back to 0 below.
        int count = Settings.admobAppOpenID?.Count ?? 0;
        if (ad != null && error == null)
        {
            Logger.Info("App open ad loaded with response : " + ad.GetResponseInfo());
            _appOpenAd = ad;
            // A success also moves on, so successive loads rotate through the ids. With three ids,
            // successes use 0, 1, 2 and then 0 again.
            _appOpenTierIndex++;
            if (_appOpenTierIndex >= count) _appOpenTierIndex = 0;
            RegisterAppOpenEvents(ad);
            if (!_showAppOpenOnFirstOpen && !Settings.isSceneSwitchedForAppOpen)
            {
                // Set before the call, because ShowAppOpenAD may fall back to another load whose
                // callback returns to this method. With the flag still false, that result would
                // trigger the automatic show again.
                _showAppOpenOnFirstOpen = true;
                ShowAppOpenAD();
            }
            return;
        }
        Logger.Error(error != null
            ? "App open ad failed to load an ad with error : " + error
            : "Unexpected error: App open ad load event fired with  null ad and null error.");
        _appOpenTierIndex++;
        // one failure chain tries each remaining id once, then gives up until something else loads
        if (_appOpenTierIndex < count) LoadAppOpenAD();
        else _appOpenTierIndex = 0;
    }

    private void RegisterAppOpenEvents(AppOpenAd ad)
    {
        ad.OnAdPaid += value => Logger.Info(Paid("App open ad paid {0} {1}.", value));
        ad.OnAdImpressionRecorded += () => Logger.Info("App open ad recorded an impression.");
        ad.OnAdClicked += () => Logger.Info("App open ad was clicked.");
        ad.OnAdFullScreenContentOpened += () => Logger.Info("App open ad full screen content opened.");
        ad.OnAdFullScreenContentClosed += () =>
        {
            Logger.Info("App open ad full screen content closed.");
            // The gate stays closed for 2 s after closing, so the focus change that comes with
            // returning to the game does not bring up another app-open ad. The replacement is
            // requested right away.
            Invoke(nameof(EnableAppOpenCheck), 2f);
            LoadAppOpenAD();
        };
        ad.OnAdFullScreenContentFailed += error => Logger.Error("App open ad failed to open full screen content with error : " + error);
    }

    private void ShowAppOpenAD()
    {
        // The gate, a held ad and its readiness must all agree. If any of them fails, the fallback
        // below destroys the held ad and requests a new one.
        if (_isAbleToShowAppOpenAd && _appOpenAd != null && _appOpenAd.CanShowAd())
        {
            _isAbleToShowAppOpenAd = false;
            Logger.Info("Showing App Open AD");
            _appOpenAd.Show();
            return;
        }
        LoadAppOpenAD();
        Logger.Error("App open ad is not ready yet.");
    }

    /// <summary>
    /// The gate is tested here as well as in ShowAppOpenAD. Without this test, regaining focus
    /// after an interstitial would reach that method's fallback and throw away an app-open ad that
    /// is still good.
    /// </summary>
    protected override void OnFocusChanged(bool hasFocus)
    {
        // coming back to the game is seen through focus alone
        if (hasFocus && _isAbleToShowAppOpenAd) ShowAppOpenAD();
    }

    protected override void OnPauseChanged(bool paused) { }

    /// <summary>
    /// Called by name through Invoke after a full-screen ad, so it must keep taking no parameters.
    /// Each load replaces the ad held at that moment, even one not yet shown.
    /// </summary>
    private void EnableAppOpenCheck()
    {
        Logger.Info("MY LOG: Activating App Open Check");
        // With rewarded ads as the only placement, the rewarded ad alone is reloaded and the gate
        // is left as it is.
        if (Settings.admobAdPlacement == AdsManager.AdmobAdPlacements.RewardedPlacement)
        {
            LoadRewardedAD();
            return;
        }
        _isAbleToShowAppOpenAd = true;
        LoadRewardedAD();
        LoadInterstitialAD();
    }
}
