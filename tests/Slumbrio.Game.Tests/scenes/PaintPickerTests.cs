/*
 * Builds one bed without a window, with a painting whose bed does not turn and a confetti finale,
 * then taps swatches by screen position. The constructor leaves the painting activity active and
 * its module in a field, so each test starts with the picker open. The tests then read the brush's
 * texture and which objects are active.
 */
using System.Numerics;
using Slumbrio.Game.Scenes;
using Slumbrio.Game.Tests.Support;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Scenes;

/// <summary>The picker as the player meets it: taps on free and locked prints, through the interface.</summary>
[Collection(GameSingletons.Name)]
public sealed class PaintPickerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private PaintModule _module = null!;

    public PaintPickerTests()
    {
        // This flag is static and outlives a test, so it is cleared before the scene is built.
        UIManager.isSettingOpen = false;
        _host.Scene(e =>
        {
            var refs = new MainSceneRefs { Engine = e, Ui = new UiKit(e, null), MainCamera = Room.CameraAndLight(e) };
            var style = BedContent.Styles[2] with { Activities = new ActivitySpec[] { new Painting(3, BedTurns: false), new Confetti() } };
            var (root, beds) = BedContent.BuildBed(e, null, refs, style, "Test Bed");
            root.SetActive(true);
            beds.bedActivities[0].bunkerBed!.SetActive(true);
        });
        // The module is read only once its activity is active and a frame has run.
        _host.Frame();
        _module = PaintModule.Instance!;
    }

    public void Dispose() => _host.Dispose();

    private SceneObject Swatch(string name) => _module.scrollView!.FindChild("Swatch " + name)!;

    private void TapSwatch(string name)
    {
        var view = _module.scrollView!.FindChild("Swatches")!.GetComponent<UiScrollView>()!;
        var el = Swatch(name).GetComponent<UiElement>()!;
        // bring the swatch into the row's view first, as the player scrolls to it
        var viewRect = view.SceneObject.GetComponent<UiElement>()!.Rect;
        // Scrolls by the distance between centres: a swatch centred at 900 in a view centred at
        // 540 gives 360.
        view.ScrollBy(new Vector2(el.Rect.Center.X - viewRect.Center.X, 0));
        _host.Frame();
        // The rectangle is read again because the scroll has moved it, then scaled from interface
        // units to window pixels: at a scale of 0.5, (600, 400) is tapped at (300, 200).
        var at = el.Rect.Center * _host.Engine.Screen.UiScale;
        _host.Tap(at.X, at.Y);
    }

    [Fact]
    public void A_free_print_tapped_in_the_picker_loads_the_first_brush_and_starts_the_back_wall()
    {
        Assert.True(_module.scrollView!.ActiveInHierarchy);
        TapSwatch("Polka dots");
        Assert.Equal("Polka dots", _module.paint[0].GetComponent<SphereBrush>()!.blendMode.texture!.Name);
        Assert.True(_module.paint[0].ActiveSelf, "the bed does not turn here, so the brush comes out at once");
        Assert.True(_module.defualtCamera!.ActiveSelf);
    }

    [Theory]
    [InlineData("Clouds")]
    [InlineData("Wood")]
    [InlineData("Checks")]
    [InlineData("Rainbow")]
    public void A_locked_print_cannot_be_chosen_yet(string print)
    {
        TapSwatch(print);
        Assert.Null(_module.paint[0].GetComponent<SphereBrush>()!.blendMode.texture);
        Assert.False(_module.defualtCamera!.ActiveSelf);
        Assert.True(_module.scrollView!.ActiveSelf);
    }
}
