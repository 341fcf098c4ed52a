/*
 * Times the two loading bars: the overlay that hides itself after two seconds and the splash that
 * loads the main scene after four. Both tests build a tiny scene around a bar from the Bar helper,
 * then stop one frame before the deadline and step over it. The step of 1/64 s is exact in binary,
 * so whole and half seconds fall on whole frames.
 */
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Flow;

[Collection(GameSingletons.Name)]
public class LoadingTests
{
    private const float Step = 1f / 64f;

    private static UiImage Bar(Engine e, SceneObject parent)
    {
        var o = e.CreateObject("Bar", parent);
        o.AddComponent<UiElement>();
        var img = o.AddComponent<UiImage>();
        img.Fill = FillMethod.Horizontal;
        // Starts partly filled, so a reading of 0 later proves that the overlay emptied the bar
        // itself.
        img.FillAmount = 0.7f;
        return img;
    }

    [Fact]
    public void The_overlay_starts_from_an_empty_bar_every_time_and_hides_after_two_seconds()
    {
        using var host = new HeadlessHost { Step = Step };
        SceneObject overlay = null!;
        UiImage bar = null!;
        host.Scene(e =>
        {
            overlay = e.CreateObject("LoadingPanel");
            overlay.SetActive(false);
            bar = Bar(e, overlay);
            overlay.AddComponent<Loading>().loadingBar = bar;
        });

        overlay.SetActive(true);
        // No frame has run since the overlay was switched on, so the bar must be emptied during
        // activation; otherwise the old fill could be drawn once.
        Assert.Equal(0f, bar.FillAmount);
        host.Seconds(1f);
        Assert.InRange(bar.FillAmount, 0.45f, 0.55f);
        // Shown again half way: empty again, and a full two seconds more.
        overlay.SetActive(false);
        overlay.SetActive(true);
        Assert.Equal(0f, bar.FillAmount);
        host.Seconds(2f - Step);
        Assert.True(overlay.ActiveSelf);
        host.Frame();
        Assert.False(overlay.ActiveSelf);
        Assert.Equal(1f, bar.FillAmount);

        for (int i = 0; i < 3; i++)
        {
            overlay.SetActive(true);
            Assert.Equal(0f, bar.FillAmount);
            host.Seconds(2.1f);
            Assert.False(overlay.ActiveSelf);
        }
    }

    [Fact]
    public void The_splash_loads_the_main_scene_exactly_once_after_four_seconds()
    {
        using var host = new HeadlessHost { Step = Step };
        int loads = 0;
        UiImage bar = null!;
        host.Engine.Scenes.Register("Splash", e =>
        {
            var o = e.CreateObject("Splash");
            bar = Bar(e, o);
            bar.FillAmount = 0f;
            o.AddComponent<SplashLoading>().loadingBar = bar;
        });
        host.Engine.Scenes.Register(SplashLoading.MainSceneName, e => { loads++; e.CreateObject("Main"); });
        // Index 0 is the splash because it was registered first.
        host.Engine.LoadSceneNow(host.Engine.Scenes.ByIndex(0)!);

        // The scene is shown at time 0; its bar starts filling in the first frame.
        host.Seconds(2f);
        // Two of the four seconds have passed, so the bar is about half full.
        Assert.InRange(bar.FillAmount, 0.49f, 0.51f);
        host.Seconds(2f - Step);
        Assert.Equal(0, loads);
        host.Frame();
        Assert.Equal(1, loads);
        Assert.Equal(SplashLoading.MainSceneName, host.Engine.ActiveSceneName);
        // Waits longer than another full splash, so a timer that fired again would show up as a
        // second load.
        host.Seconds(6f);
        Assert.Equal(1, loads);
    }
}
