/*
 * Builds a horizontal row of eight buttons, wider than its viewport, and checks that the autoplay
 * player scrolls to a hidden button and taps only that one. Each case starts with the target out
 * of view: the last button from the near end, the first from the far end. Clicks are recorded by
 * index, so a swipe that presses another button shows up.
 */
using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Autoplay;

[Collection(GameSingletons.Name)]
public sealed class ScrolledButtonTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(7)]
    [InlineData(0)]
    public void The_player_swipes_a_row_until_the_button_shows_then_taps_it_alone(int target)
    {
        var clicks = new List<int>();
        var buttons = new List<SceneObject>();
        UiScrollView scroll = null!;
        _host.Scene(e =>
        {
            var canvas = e.CreateObject("Canvas");
            canvas.AddComponent<UiCanvas>();
            canvas.AddComponent<UiElement>().Stretch();
            var viewport = e.CreateObject("Row", canvas);
            viewport.AddComponent<UiElement>().At(new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(960, 270));
            viewport.AddComponent<UiImage>();
            scroll = viewport.AddComponent<UiScrollView>();
            scroll.Vertical = false;
            scroll.Horizontal = true;
            var content = e.CreateObject("Content", viewport);
            var ce = content.AddComponent<UiElement>();
            // Each item takes 254 units, 230 of button and 24 of gap, so the content is 8 × 254 +
            // 24 = 2056 wide in a 960 viewport. Item 7 starts at 24 + 7 × 254 = 1802, far outside
            // it at first.
            ce.At(Vector2.Zero, Vector2.Zero, new Vector2(8 * 254 + 24, 270));
            scroll.Content = ce;
            for (int i = 0; i < 8; i++)
            {
                // The handler needs its own copy: a for loop shares one i among its lambdas, and
                // each click would record 8.
                int index = i;
                var b = e.CreateObject("Item " + i, content);
                b.AddComponent<UiElement>().At(Vector2.Zero, new Vector2(24 + i * 254, 20), new Vector2(230, 230));
                b.AddComponent<UiImage>();
                b.AddComponent<UiButton>().OnClick.AddListener(() => clicks.Add(index));
                buttons.Add(b);
            }
        });
        // start scrolled to the far end when the first button is wanted
        if (target == 0) scroll.ScrollTo(new Vector2(10_000, 0));
        var player = new AutoPlayer(_host.Engine);
        player.Begin(AutoplayGoal.Activity, 1, _host.Pointer);
        // The request is repeated because one call may only swipe. Each round runs its 30 frames
        // to the end even after a click, so a second click in that time is recorded too.
        for (int round = 0; round < 8 && clicks.Count == 0; round++)
        {
            player.TapScrolledButton(buttons[target], "item");
            for (int f = 0; f < 30; f++)
            {
                player.Tick();
                _host.Frame();
            }
        }
        Assert.Equal(new[] { target }, clicks);
    }
}
