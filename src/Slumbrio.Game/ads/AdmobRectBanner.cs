/*
 * Creates the banner in OnEnabled, at a preset place or at custom coordinates, and destroys it in
 * OnDisabled. Both loaders take the id from the live AdsManager, replace any earlier view and hand
 * the new one to Attach, which stores it and requests the advertisement. Without a live AdsManager
 * no view is made.
 */
using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>A rectangle banner that exists exactly while this component is active.</summary>
public sealed class AdmobRectBanner : Component
{
    /// <summary>
    /// OnEnabled casts 0 to 6 straight to AdPosition, so these numbers must stay in step with that
    /// enum and Custom outside that range.
    /// </summary>
    public enum RectBannerPosition { Top = 0, Bottom = 1, TopLeft = 2, TopRight = 3, BottomLeft = 4, BottomRight = 5, Center = 6, Custom = 7 }

    internal static readonly AdSize FixedSize = new(250, 250);

    private BannerView? _rectBanner;
    public RectBannerPosition rectBannerPosition = RectBannerPosition.Top;
    /// <summary>Top-left corner in the network's screen units, with <see cref="RectBannerPosition.Custom"/>.</summary>
    public Vector2 customBannerPosition = Vector2.Zero;
    public Vector2 customBannerSize = new(320, 250);

    internal BannerView? Banner => _rectBanner;

    protected override void OnEnabled()
    {
        // For example, 3 is passed on as (AdPosition)3, 7 takes the custom path, and an undefined
        // 9 is only logged.
        int value = (int)rectBannerPosition;
        if (value is >= 0 and <= 6) LoadBanner((AdPosition)value);
        else if (rectBannerPosition == RectBannerPosition.Custom) LoadCustomPositionBanner(customBannerPosition);
        else
            // an unknown position is reported and no banner is made, rather than stopping the activation
            Engine.Log.Error($"ArgumentOutOfRangeException in AdmobRectBanner of '{Name}': no rectangle banner position {value}.");
    }

    protected override void OnDisabled()
    {
        // Null here when activation made no banner.
        _rectBanner?.Destroy();
        // a destroyed view is not used again
        _rectBanner = null;
    }

    private static string? BannerId => AdsManager.Live?.admobRectBannerID;

    private void LoadBanner(AdPosition adPosition)
    {
        if (BannerId is not { } id) return;
        _rectBanner?.Destroy();
        var view = Engine.AdNetwork.CreateBanner(id, FixedSize, adPosition);
        Attach(view);
    }

    private void LoadCustomPositionBanner(Vector2 customPosition)
    {
        if (BannerId is not { } id) return;
        _rectBanner?.Destroy();
        // The casts drop fractions, so a width of 320.9 becomes 320.
        var size = new AdSize((int)customBannerSize.X, (int)customBannerSize.Y);
        var view = Engine.AdNetwork.CreateBanner(id, size, (int)customPosition.X, (int)customPosition.Y);
        Attach(view);
    }

    private void Attach(BannerView view)
    {
        _rectBanner = view;
        // Subscribed before LoadAd so that a quick load is not missed.
        view.OnBannerAdLoaded += OnBannerAdLoaded;
        view.LoadAd(CreateAdRequest());
    }

    private static AdRequest CreateAdRequest() => new();

    private void OnBannerAdLoaded() => Engine.Log.Info("Rect Banner Loaded!");
}
