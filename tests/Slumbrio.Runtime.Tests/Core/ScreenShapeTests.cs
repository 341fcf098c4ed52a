using System.Numerics;

namespace Slumbrio.Runtime.Tests.Core;

/// <summary>The interface's reference frame and the camera's view angle follow the window's shape.</summary>
public sealed class ScreenShapeTests
{
    [Theory]
    [InlineData(540, 960, 1080, 1920, false)]    // 9:16, the portrait design frame
    [InlineData(720, 960, 1440, 1920, false)]    // 3:4 keeps 1920 down and gains width
    [InlineData(1000, 1000, 1920, 1920, false)]  // square is still laid out in portrait
    [InlineData(1024, 768, 1920, 1440, true)]    // 4:3, the narrowest landscape
    [InlineData(1280, 720, 2560, 1440, true)]    // 16:9
    [InlineData(1680, 720, 3360, 1440, true)]    // 21:9
    [InlineData(432, 1008, 1080, 2520, false)]   // narrower than 9:16 keeps 1080 across
    public void The_reference_frame_follows_the_aspect(int w, int h, float rw, float rh, bool landscape)
    {
        var s = new ScreenInfo { Width = w, Height = h };
        Approx.Equal(new Vector2(rw, rh), s.Reference, 0.5f);
        Assert.Equal(landscape, s.Landscape);
        Assert.Equal(h / rh, s.UiScale, 4);
    }

    [Fact]
    public void An_unset_or_degenerate_screen_reads_as_the_portrait_frame()
    {
        Approx.Equal(new Vector2(1080, 1920), ScreenInfo.ReferenceFor(0));
        Approx.Equal(new Vector2(1080, 1920), ScreenInfo.ReferenceFor(float.NaN));
        Assert.False(new ScreenInfo { Width = 0, Height = 0 }.Landscape);
    }

    [Fact]
    public void An_element_stretched_over_the_screen_takes_the_reference_frame()
    {
        using var host = new HeadlessHost();
        UiElement el = null!;
        host.Scene(e => el = e.CreateObject("Screen").AddComponent<UiElement>().Stretch());
        host.Engine.Screen.Width = 1280;
        host.Engine.Screen.Height = 720;
        Assert.Equal(new RectF(0, 0, 2560, 1440), el.Rect);
    }

    [Theory]
    [InlineData(9f / 16f, 50f)]
    [InlineData(16f / 9f, 50f)]
    [InlineData(21f / 9f, 50f)]
    public void From_its_narrowest_aspect_up_the_camera_keeps_its_vertical_angle(float aspect, float expected)
    {
        var cam = new Camera { FieldOfView = 50, MinAspect = 9f / 16f };
        Assert.Equal(expected, cam.FieldOfViewAt(aspect), 3);
    }

    [Fact]
    public void A_narrower_view_keeps_the_width_of_its_narrowest_aspect()
    {
        var cam = new Camera { FieldOfView = 50, MinAspect = 9f / 16f };
        float half = 9f / 16f * MathF.Tan(25 * MathUtil.Deg2Rad);
        // the horizontal half-angle's tangent is the same at 9:21 as at 9:16
        Assert.Equal(half, cam.TanHalfHeight(9f / 21f) * (9f / 21f), 4);
        Assert.True(cam.FieldOfViewAt(9f / 21f) > 50f);
        // without a narrowest aspect the vertical angle holds everywhere
        Assert.Equal(50f, new Camera { FieldOfView = 50 }.FieldOfViewAt(0.3f), 3);
    }
}
