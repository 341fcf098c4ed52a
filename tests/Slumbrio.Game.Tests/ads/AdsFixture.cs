/*
 * Sets up advertisement tests on a headless host. A recorder wraps the simulated network and notes
 * banner, interstitial, rewarded and app-open requests before passing them on, and a fixture
 * builds a scene with an AdsManager on top of it. Constructing the fixture clears the static run
 * state, creates the host with the given fill and open-failure rates, then builds the scene unless
 * told to wait. Tests then advance the host's time and read the log, the recorded requests or the
 * full-screen object. Disposing clears the static state again, so no facade is left for the next
 * test.
 */
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Ads;

/// <summary>The simulated network with a record of what was asked of it.</summary>
internal sealed class RecordingNetwork(SimulatedAdNetwork inner) : IAdNetwork
{
    public SimulatedAdNetwork Inner { get; } = inner;
    /// <summary>
    /// An entry is the kind, a space and the ad unit id, such as "rewarded rewarded" for the
    /// fixture's own id. It is added before the inner call, so a load that fails afterwards still
    /// counts.
    /// </summary>
    public List<string> Requests { get; } = new();
    public List<(string Id, AdOrientation Orientation)> AppOpenRequests { get; } = new();
    public List<BannerView> BannersMade { get; } = new();

    public bool PauseAppWhileCovered { get => Inner.PauseAppWhileCovered; set => Inner.PauseAppWhileCovered = value; }
    public bool RaiseAdEventsOnMainThread { get => Inner.RaiseAdEventsOnMainThread; set => Inner.RaiseAdEventsOnMainThread = value; }
    public RequestConfiguration Configuration { get => Inner.Configuration; set => Inner.Configuration = value; }
    public bool IsShowingFullScreen => Inner.IsShowingFullScreen;

    public void Initialize(Action<InitializationStatus?> done) => Inner.Initialize(done);

    public BannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        Requests.Add("banner " + adUnitId);
        var b = Inner.CreateBanner(adUnitId, size, position);
        BannersMade.Add(b);
        return b;
    }

    public BannerView CreateBanner(string adUnitId, AdSize size, int x, int y)
    {
        Requests.Add("banner " + adUnitId);
        var b = Inner.CreateBanner(adUnitId, size, x, y);
        BannersMade.Add(b);
        return b;
    }

    public void LoadInterstitial(string adUnitId, AdRequest request, Action<InterstitialAd?, AdError?> done)
    {
        Requests.Add("interstitial " + adUnitId);
        Inner.LoadInterstitial(adUnitId, request, done);
    }

    public void LoadRewarded(string adUnitId, AdRequest request, Action<RewardedAd?, AdError?> done)
    {
        Requests.Add("rewarded " + adUnitId);
        Inner.LoadRewarded(adUnitId, request, done);
    }

    public void LoadAppOpen(string adUnitId, AdOrientation orientation, AdRequest request, Action<AppOpenAd?, AdError?> done)
    {
        Requests.Add("app-open " + adUnitId);
        AppOpenRequests.Add((adUnitId, orientation));
        Inner.LoadAppOpen(adUnitId, orientation, request, done);
    }

    /// <summary>
    /// The space added to the kind makes it match a whole word: "banner" counts "banner rect" but
    /// would not count a kind that merely began with those letters.
    /// </summary>
    public int Count(string kind) => Requests.Count(r => r.StartsWith(kind + " ", StringComparison.Ordinal));
}

/// <summary>
/// A facade on the headless host, talking to the simulated network: fill, latency and open failures are set
/// per test. The facade is built with the scene, so its settings are in place before it is created.
/// </summary>
internal sealed class AdsFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    /// <summary>
    /// Each Build replaces this, even when the new facade goes on to remove itself, so a test that
    /// builds twice must keep the first one in a local.
    /// </summary>
    public AdsManager Ads { get; private set; } = null!;
    public RecordingNetwork Net => (RecordingNetwork)Engine.AdNetwork;
    /// <summary>
    /// Null when the facade made no provider, since casting null succeeds; tests of that case look
    /// at Ads.Provider directly.
    /// </summary>
    public AdMobAdsProvider Provider => (AdMobAdsProvider)Ads.Provider!;
    public AdNetworkSettings Network => Engine.Services.AdNetwork;

    public AdsFixture(Action<AdsManager>? settings = null, float fill = 1f, float openFail = 0f, bool start = true)
    {
        // Must come before the scene is built: a facade that finds another in place removes
        // itself, so one left over from an earlier test would displace this one.
        AdsManager.ResetRun();
        AdMobAdsProvider.ResetRun();
        Host = new HeadlessHost(configure: s =>
        {
            s.AdNetwork.Fill = fill;
            s.AdNetwork.OpenFail = openFail;
            s.AdNetworkFactory = e => new RecordingNetwork(new SimulatedAdNetwork(e, s.AdNetwork));
        });
        // With start false, Ads stays null until the test calls Build itself, which leaves room to
        // register scenes first; settings passed here are then unused.
        if (start) Build(settings);
    }

    public void Build(Action<AdsManager>? settings = null, string scene = "Ads")
    {
        Host.Scene(e =>
        {
            var ads = e.CreateObject("AdsManager").AddComponent<AdsManager>();
            ads.accountName = AdsManager.Account.GooglePlay;
            ads.admobAdPlacement = AdsManager.AdmobAdPlacements.AllPlacements;
            ads.admobBannerID = "banner";
            ads.admobRectBannerID = "rect";
            ads.admobInterstitialID = "interstitial";
            ads.admobRewardedID = "rewarded";
            ads.admobAppOpenID.AddRange(new[] { "open-0", "open-1", "open-2" });
            // Runs after the defaults so that a test can override any of them, for instance with
            // an account of None.
            settings?.Invoke(ads);
            Ads = ads;
        }, scene);
        Host.Frame();
    }

    public bool Logged(string exact) => Host.LogLines.Count(exact) > 0;
    public int Count(string exact) => Host.LogLines.Count(exact);
    public IEnumerable<string> Lines => Host.LogLines.Lines.Select(l => l.Text);
    public IEnumerable<string> Errors => Host.LogLines.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    public SceneObject? FullScreen => Engine.Find(SimulatedAdNetwork.FullScreenName);

    /// <summary>Runs until an advertisement covers the screen.</summary>
    public void WaitForFullScreen(float maxSeconds = 5f) =>
        Assert.True(Host.RunUntil(() => FullScreen != null, maxSeconds), "no full-screen advertisement came up:\n" + string.Join("\n", Lines));

    /// <summary>Waits for the close control and taps it through the pointer, as a player would.</summary>
    public void TapClose(float maxSeconds = 8f)
    {
        // Assigned inside the polled condition, so after the wait it holds the control found by
        // the last poll.
        SceneObject? close = null;
        // The pattern fails both for null and for an inactive object, so the wait goes on while
        // there is no advertisement and while its close control is still hidden.
        Assert.True(Host.RunUntil(() => (close = FullScreen?.FindChild(SimulatedAdNetwork.CloseButtonName)) is { ActiveInHierarchy: true }, maxSeconds),
            "the close control never came");
        // The rectangle is in interface units and the pointer in screen pixels: a centre at x =
        // 100 with a scale of 0.5 is tapped at x = 50.
        var c = close!.GetComponent<UiElement>()!.Rect.Center * Engine.Screen.UiScale;
        Host.Tap(c.X, c.Y);
    }

    public void Dispose()
    {
        AdsManager.ResetRun();
        AdMobAdsProvider.ResetRun();
        Host.Dispose();
    }
}
