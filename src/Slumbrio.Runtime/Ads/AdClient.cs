namespace Slumbrio.Runtime;

/// <summary>
/// The ad network's client: start-up, request configuration, banner views and the three full-screen kinds.
/// Every callback and event arrives on the main thread, from the frame.
/// </summary>
public interface IAdNetwork
{
    /// <summary>Pause the application while an advertisement covers it (only phones of one maker honour it).</summary>
    bool PauseAppWhileCovered { get; set; }
    /// <summary>Raise ad events on the main thread; the simulation always does, the flag is kept for the caller's intent.</summary>
    bool RaiseAdEventsOnMainThread { get; set; }
    RequestConfiguration Configuration { get; set; }

    /// <summary>Starts the network; <paramref name="done"/> receives a status, or null when it could not start.</summary>
    void Initialize(Action<InitializationStatus?> done);

    BannerView CreateBanner(string adUnitId, AdSize size, AdPosition position);
    /// <summary>A banner whose top-left corner sits at (x, y) in the network's screen units.</summary>
    BannerView CreateBanner(string adUnitId, AdSize size, int x, int y);

    void LoadInterstitial(string adUnitId, AdRequest request, Action<InterstitialAd?, AdError?> done);
    void LoadRewarded(string adUnitId, AdRequest request, Action<RewardedAd?, AdError?> done);
    void LoadAppOpen(string adUnitId, AdOrientation orientation, AdRequest request, Action<AppOpenAd?, AdError?> done);

    /// <summary>True while a full-screen advertisement covers the game.</summary>
    bool IsShowingFullScreen { get; }
}

/// <summary>A banner on screen. A loaded banner shows by itself unless hidden; a destroyed one ignores every call.</summary>
public abstract class BannerView
{
    public string AdUnitId { get; }
    public AdSize Size { get; }
    /// <summary>The fixed position, or null for a banner placed at <see cref="CustomX"/>, <see cref="CustomY"/>.</summary>
    public AdPosition? Position { get; }
    public int CustomX { get; }
    public int CustomY { get; }
    public bool IsDestroyed { get; protected set; }
    public bool IsLoaded { get; protected set; }
    public bool IsHidden { get; protected set; }

    protected BannerView(string adUnitId, AdSize size, AdPosition? position, int x, int y)
    {
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
        CustomX = x;
        CustomY = y;
    }

    public event Action? OnBannerAdLoaded;
    public event Action<AdError>? OnBannerAdLoadFailed;
    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;

    public abstract void LoadAd(AdRequest request);
    public abstract void Show();
    public abstract void Hide();
    public abstract void Destroy();
    /// <summary>About the last successful load, or null.</summary>
    public abstract ResponseInfo? GetResponseInfo();

    protected void RaiseLoaded() => OnBannerAdLoaded?.Invoke();
    protected void RaiseLoadFailed(AdError e) => OnBannerAdLoadFailed?.Invoke(e);
    protected void RaisePaid(AdValue v) => OnAdPaid?.Invoke(v);
    protected void RaiseImpression() => OnAdImpressionRecorded?.Invoke();
    protected void RaiseClicked() => OnAdClicked?.Invoke();
    protected void RaiseOpened() => OnAdFullScreenContentOpened?.Invoke();
    protected void RaiseClosed() => OnAdFullScreenContentClosed?.Invoke();
}

/// <summary>An advertisement that covers the whole screen; each one can be shown once.</summary>
public abstract class FullScreenAd
{
    public string AdUnitId { get; }
    public bool IsDestroyed { get; protected set; }

    protected FullScreenAd(string adUnitId) => AdUnitId = adUnitId;

    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;

    /// <summary>Loaded, not shown yet and not destroyed.</summary>
    public abstract bool CanShowAd();
    public abstract void Destroy();
    public abstract ResponseInfo? GetResponseInfo();

    protected void RaisePaid(AdValue v) => OnAdPaid?.Invoke(v);
    protected void RaiseImpression() => OnAdImpressionRecorded?.Invoke();
    protected void RaiseClicked() => OnAdClicked?.Invoke();
    protected void RaiseOpened() => OnAdFullScreenContentOpened?.Invoke();
    protected void RaiseClosed() => OnAdFullScreenContentClosed?.Invoke();
    protected void RaiseFailed(AdError e) => OnAdFullScreenContentFailed?.Invoke(e);
}

public abstract class InterstitialAd(string adUnitId) : FullScreenAd(adUnitId)
{
    public abstract void Show();
}

public abstract class RewardedAd(string adUnitId) : FullScreenAd(adUnitId)
{
    /// <summary>Shows it; <paramref name="onReward"/> is called when the viewer has earned the reward.</summary>
    public abstract void Show(Action<AdReward> onReward);
}

public abstract class AppOpenAd(string adUnitId, AdOrientation orientation) : FullScreenAd(adUnitId)
{
    public AdOrientation Orientation { get; } = orientation;
    public abstract void Show();
}

public static class ScreenOrientationExtensions
{
    /// <summary>Portrait when the view is at least as tall as it is wide; every other orientation reads landscape-left.</summary>
    public static AdOrientation AdOrientation(this ScreenInfo screen) =>
        screen.Height >= screen.Width ? Runtime.AdOrientation.Portrait : Runtime.AdOrientation.LandscapeLeft;
}
