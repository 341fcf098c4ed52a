using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Scenes;

/// <summary>The first scene: the title over a soft sky-to-blush background and a bar that fills in four seconds.</summary>
public static class SplashScene
{
    public const string Name = "Splash";

    public static void Build(Engine e)
    {
        Advertising(e);
        CrossPromotion(e);

        var cam = e.CreateObject("Main Camera");
        cam.Tag = Camera.MainTag;
        cam.AddComponent<Camera>().Background = Theme.Cream;

        var kit = new UiKit(e, null);
        var canvas = kit.Canvas("Splash", 0);
        kit.Backdrop("Sky", canvas, Theme.SkySoft, Theme.BlushSoft);

        // Soft floating bubbles in the palette.
        var bubbles = new (Vector2 Pos, float Size, ColorF Colour)[]
        {
            (new(160, 320), 180, Theme.MintSoft), (new(930, 250), 240, Theme.ButterSoft), (new(880, 1450), 300, Theme.MintSoft),
            (new(120, 1600), 220, Theme.ButterSoft), (new(540, 1780), 160, Theme.White), (new(980, 900), 120, Theme.White),
            (new(90, 980), 110, Theme.BlushSoft),
        };
        for (int i = 0; i < bubbles.Length; i++)
        {
            var (pos, size, colour) = bubbles[i];
            var b = kit.Shape("Bubble", canvas, UiKit.TopLeft, pos, new Vector2(size), colour.WithAlpha(0.75f), round: true, pivot: new Vector2(0.5f));
            var pulse = b.SceneObject.AddComponent<Pulse>();
            pulse.amount = 1.06f + 0.02f * (i % 3);
            pulse.period = 1.4f + 0.3f * (i % 4);
        }

        var logo = kit.Node("Logo", canvas, UiKit.Center, new Vector2(0, -200), new Vector2(900, 520));
        var pop = logo.AddComponent<PopIn>();
        pop.duration = 0.8f;
        pop.startScale = 0.3f;
        var moon = kit.Shape("Moon", logo, UiKit.Top, new Vector2(0, 0), new Vector2(200, 200), Theme.Butter, round: true, shadow: true);
        moon.GradientBottom = Theme.Gold;
        // The bite that makes the crescent takes the sky's colour at its height (about 0.3 of the way down),
        // so it reads as a cut-out rather than a second, bluer disc.
        kit.Shape("Moon Shade", moon.SceneObject, UiKit.Center, new Vector2(55, -35), new Vector2(150, 150), ColorF.Lerp(Theme.SkySoft, Theme.BlushSoft, 0.3f), round: true);
        kit.Label("Title", logo, "Slumbrio", Theme.TitleSize + 10, Theme.Ink, UiKit.Top, new Vector2(0, 220), new Vector2(900, 210), shadow: true);
        kit.Label("Tagline", logo, "splash.tagline", Theme.BodySize, Theme.InkSoft, UiKit.Top, new Vector2(0, 430), new Vector2(900, 80));

        var bar = kit.Bar("Loading Bar", canvas, UiKit.Bottom, new Vector2(0, -380), new Vector2(760, 90), Theme.Blush, ColorF.Hex("#EE7F9F"));
        kit.Label("Loading", canvas, "splash.loading", Theme.SmallSize, Theme.InkSoft, UiKit.Bottom, new Vector2(0, -270), new Vector2(600, 70));
        canvas.AddComponent<SplashLoading>().loadingBar = bar;
    }

    /// <summary>
    /// The build's advertising settings: published on the Play store, every kind preloaded, the banner at the
    /// bottom, three app-open ids tried in turn. Without advertising (--no-ads) there is no account.
    /// </summary>
    private static void Advertising(Engine e)
    {
        var ads = e.CreateObject("AdsManager").AddComponent<AdsManager>();
        ads.accountName = e.Services.App.AdsDisabled ? AdsManager.Account.None : AdsManager.Account.GooglePlay;
        ads.admobBannerID = "slumbrio/banner";
        ads.admobRectBannerID = "slumbrio/rect-banner";
        ads.admobInterstitialID = "slumbrio/interstitial";
        ads.admobRewardedID = "slumbrio/rewarded";
        ads.admobNativeID = "slumbrio/native";
        ads.admobAppOpenID.AddRange(new[] { "slumbrio/app-open-high", "slumbrio/app-open-medium", "slumbrio/app-open-all" });
        ads.admobAdPlacement = AdsManager.AdmobAdPlacements.AllPlacements;
        ads.gameBanner = AdsManager.GameBanner.AutoInitialize;
        ads.bannerPlacement = AdsManager.BannerPlacement.Bottom;
        ads.splashSceneSwitch = AdsManager.SplashSceneSwitcher.Disable;
    }

    /// <summary>
    /// With a catalogue address, our own games' pictures are loaded once per run (cache or server) and kept
    /// across loads; without one nothing is built, so a plain run stays as it was.
    /// </summary>
    private static void CrossPromotion(Engine e)
    {
        if (string.IsNullOrEmpty(e.Services.App.CrossPromotionUrl)) return;
        if (CrossPromotionManager.Instance is { IsDestroyed: false } live && live.Engine == e) return;
        var manager = CrossPromotionScreen.Build(e);
        manager.Initialize(() => e.Log.Info("CrossPromotion Initialized..."));
    }
}
