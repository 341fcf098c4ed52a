/*
 * Checks the rectangle banner component through a fixture with a test ad network, then two
 * neighbouring ad classes by reflection. The banner tests share one helper that sets the
 * component's fields while its holder is inactive and then activates it, because activation is
 * what makes the banner view. They then read the view's size and position, and some step the host
 * so that the loaded ad appears as an element whose rectangle can be measured. Deactivating the
 * holder must destroy the view again.
 */
using System.Numerics;
using System.Reflection;
using Slumbrio.Game.Tests.Support;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Ads;

[Collection(GameSingletons.Name)]
public sealed class RectBannerAndMediationTests
{
    /// <summary>
    /// Returns the fixture undisposed, so each caller takes it over with a using variable. The
    /// holder comes back too, for tests that switch it off and on.
    /// </summary>
    private static (AdsFixture S, AdmobRectBanner Banner, SceneObject Holder) WithRectBanner(Action<AdmobRectBanner> set)
    {
        var s = new AdsFixture(a => { a.admobAdPlacement = AdsManager.AdmobAdPlacements.None; a.isSceneSwitchedForAppOpen = true; });
        var holder = s.Engine.CreateObject("Rect Holder");
        // The holder must be inactive before the component is added; otherwise the banner would be
        // made from the default fields before set has run.
        holder.SetActive(false);
        var banner = holder.AddComponent<AdmobRectBanner>();
        set(banner);
        holder.SetActive(true);
        return (s, banner, holder);
    }

    [Fact]
    public void A_centred_rectangle_banner_is_250_square_in_the_middle_and_goes_when_deactivated()
    {
        var (s, banner, holder) = WithRectBanner(b => b.rectBannerPosition = AdmobRectBanner.RectBannerPosition.Center);
        using var _ = s;
        var view = banner.Banner!;
        Assert.Equal(new AdSize(250, 250), view.Size);
        Assert.Equal(AdPosition.Center, view.Position);
        Assert.Equal("rect", view.AdUnitId);
        // The ad appears only after a delay, so time is stepped before the log and the scene are
        // read.
        s.Host.Seconds(0.6f);
        Assert.Equal(1, s.Count("Rect Banner Loaded!"));
        var rect = s.Engine.Find("Test Ad Rectangle")!.GetComponent<UiElement>()!.Rect;
        // The interface here measures 3 units for each ad unit: 250 × 3 = 750 wide, centred on
        // (540, 960).
        Assert.Equal(new Vector2(540, 960), rect.Center);
        Assert.Equal(750, rect.Width);
        // a rectangle does not push the game's controls aside
        Assert.Equal(0, s.Engine.Ui.CoveredBottom + s.Engine.Ui.CoveredTop);
        holder.SetActive(false);
        Assert.True(view.IsDestroyed);
        Assert.Null(banner.Banner);
        // The view is destroyed at once on deactivation, but its scene object is looked for only
        // after one more frame.
        s.Host.Frame();
        Assert.Null(s.Engine.Find("Test Ad Rectangle"));
    }

    [Fact]
    public void A_custom_rectangle_banner_with_the_defaults_is_320_by_250_at_the_origin()
    {
        var (s, banner, _) = WithRectBanner(b => b.rectBannerPosition = AdmobRectBanner.RectBannerPosition.Custom);
        using var __ = s;
        var view = banner.Banner!;
        Assert.Equal(new AdSize(320, 250), view.Size);
        // A custom banner carries no named position; CustomX and CustomY place it instead.
        Assert.Null(view.Position);
        Assert.Equal((0, 0), (view.CustomX, view.CustomY));
        s.Host.Seconds(0.6f);
        var rect = s.Engine.Find("Test Ad Rectangle")!.GetComponent<UiElement>()!.Rect;
        // With the same factor of 3, 320 × 250 becomes 960 × 750, starting at the origin.
        Assert.Equal(new RectF(0, 0, 960, 750), rect);
    }

    [Fact]
    public void A_custom_position_and_size_are_truncated_to_whole_units()
    {
        var (s, banner, _) = WithRectBanner(b =>
        {
            b.rectBannerPosition = AdmobRectBanner.RectBannerPosition.Custom;
            b.customBannerPosition = new Vector2(10.9f, 20.2f);
            b.customBannerSize = new Vector2(200.7f, 100.99f);
        });
        using var _ = s;
        // Truncation, not rounding: 200.7 gives 200 and 100.99 gives 100, just as 10.9 gives 10
        // below.
        Assert.Equal(new AdSize(200, 100), banner.Banner!.Size);
        Assert.Equal((10, 20), (banner.Banner.CustomX, banner.Banner.CustomY));
    }

    [Fact]
    public void Reactivating_destroys_the_previous_view_before_making_the_next()
    {
        var (s, banner, holder) = WithRectBanner(b => b.rectBannerPosition = AdmobRectBanner.RectBannerPosition.BottomRight);
        using var _ = s;
        var first = banner.Banner!;
        holder.SetActive(false);
        holder.SetActive(true);
        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, banner.Banner);
        Assert.Equal(AdPosition.BottomRight, banner.Banner!.Position);
        // One entry after two activations shows that the destroyed view has left the network's
        // list and only the new one remains.
        Assert.Single(s.Net.Inner.Banners);
    }

    [Fact]
    public void An_unknown_position_makes_no_banner_and_says_so()
    {
        // The cast makes an enum value that the component does not handle. The exception ends up
        // in the fixture's error list instead of reaching the test.
        var (s, banner, _) = WithRectBanner(b => b.rectBannerPosition = (AdmobRectBanner.RectBannerPosition)8);
        using var __ = s;
        Assert.Null(banner.Banner);
        Assert.Contains(s.Errors, e => e.StartsWith("ArgumentOutOfRangeException in AdmobRectBanner", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_operation_of_the_mediation_provider_is_not_implemented()
    {
        using var host = new HeadlessHost();
        var provider = host.Engine.CreateObject("Mediation").AddComponent<AdmobMediationAdsProvider>();
        var operations = typeof(IAdsProvider).GetMethods();
        // Pins the size of the interface, so a new operation makes this test fail until someone
        // decides how the mediation provider answers it.
        Assert.Equal(14, operations.Length);
        foreach (var m in operations)
        {
            // Reflection turns a null argument into the default value for a value-type parameter,
            // so one array of nulls fits each signature. Invoke wraps what the method throws,
            // hence the look at InnerException.
            var args = m.GetParameters().Select(_ => (object?)null).ToArray();
            var ex = Assert.Throws<TargetInvocationException>(() => m.Invoke(provider, args));
            Assert.IsType<NotImplementedException>(ex.InnerException);
            Assert.Equal("not implemented", ex.InnerException!.Message);
        }
    }

    [Fact]
    public void The_native_view_only_holds_its_references()
    {
        var fields = typeof(AdmobNativeAD).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly).Select(f => f.Name);
        // The names are compared in order, and DeclaredOnly leaves out inherited fields, so adding
        // or renaming a public instance field on the class fails here.
        Assert.Equal(new[] { "adIcon", "adChoices", "adHeadline", "adCallToAction", "adAdvertiser", "_adsProvider" }, fields);
    }
}
