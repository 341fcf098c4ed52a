/*
 * Checks the timeline of the spraying activity, from the rig sliding in to the Next button ending
 * it, and how the tap hint follows the finger. Build wires a SprayModule by hand with a brush,
 * paper, hints, a button and optionally a cube, and the tests then advance the host in fixed steps
 * and look at what is active, where it stands and how often the probe saw an end. Leaving out the
 * cube or the tap hint covers scenes that lack them.
 */
using System.Numerics;
using Slumbrio.Game;
using Slumbrio.Game.Tests.Support;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Activities;

[Collection(GameSingletons.Name)]
public sealed class SprayingTests : IDisposable
{
    /// <summary>
    /// 1/64 is exact in binary, so adding up frame times brings no rounding drift and a check can
    /// sit one frame either side of a deadline.
    /// </summary>
    private const float Step = 1f / 64f;
    private readonly HeadlessHost _host = new() { Step = Step };
    private ActivityProbe _probe = null!;
    private SprayModule _spray = null!;
    private SceneObject _rig = null!;
    private Material _finish = null!;

    public SprayingTests() => UIManager.isSettingOpen = false;
    public void Dispose() { UIManager.isSettingOpen = false; _host.Dispose(); }

    private void Build(bool withCube = true, bool withTapHint = true)
    {
        _host.Scene(e =>
        {
            DragFixture.Camera(e, new Vector3(0, 0, 10), Vector3.Zero);
            _probe = new ActivityProbe(_host, e);
            var parent = e.CreateObject("Spraying");
            _rig = e.CreateObject("Spray Rig", parent);
            _rig.Transform.LocalPosition = new Vector3(3, 1, 0);
            _spray = _rig.AddComponent<SprayModule>();
            var brush = e.CreateObject("Spray Brush", _rig);
            brush.AddComponent<SphereBrush>().radius = 0.2f;
            // The brush and the Next button start hidden, so that seeing them active later proves
            // the module switched them on.
            brush.SetActive(false);
            _spray.paint = brush;
            _spray.paper = e.CreateObject("Paper");
            _spray.indication = e.CreateObject("Spray Hint");
            if (withTapHint) _spray.tapIndicate = e.CreateObject("Tap Hint");
            if (withCube)
            {
                _spray.yellowCube = e.CreateObject("Yellow Block");
                _spray.yellowCube.AddComponent<MeshRenderer>().Material = new Material(ColorF.Hex("#FFE08A"));
            }
            _finish = new Material(ColorF.Hex("#FF8FB1"));
            _spray.material = _finish;
            var next = e.CreateObject("Spray Next");
            next.AddComponent<UiElement>();
            _spray.nextButtonClick = next.AddComponent<UiButton>();
            next.SetActive(false);
            _spray.particleSystem = parent.AddComponent<ParticleEmitter>();
        });
    }

    /// <summary>
    /// Rounds to whole frames: 4.1 s is 262.4 steps and runs 262 frames, 0.2 s is 12.8 steps and
    /// runs 13.
    /// </summary>
    private void Seconds(float s) => _host.Frames((int)MathF.Round(s / Step));
    private bool NextShown => _spray.nextButtonClick!.SceneObject.ActiveSelf;

    /// <summary>
    /// The checks bracket each deadline by a frame. One second is 64 frames: the brush is still off
    /// after 1 + 62 = 63 and on after 65. Four seconds is 256 frames: Next is hidden after 255 and
    /// shown after 257.
    /// </summary>
    [Fact]
    public void The_rig_slides_in_over_a_second_then_the_brush_comes_on_and_Next_follows_at_four_seconds_untouched()
    {
        Build();
        _host.Frame();
        Assert.True(_spray.tapIndicate!.ActiveSelf);
        Seconds(1f - 2 * Step);
        Assert.False(_spray.paint!.ActiveSelf);
        Seconds(2 * Step);
        Assert.True(_spray.paint.ActiveSelf);
        Assert.Equal(0.077f, _rig.Transform.LocalPosition.X, 4);
        Seconds(3f - 2 * Step);
        Assert.False(NextShown);
        Seconds(2 * Step);
        Assert.True(NextShown);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Next_ends_the_spraying_once_after_0_4_s_even_when_pressed_again_meanwhile(bool withCube)
    {
        Build(withCube);
        Seconds(4.1f);
        _spray.nextButtonClick!.Click();
        Assert.True(_spray.isDone);
        Assert.False(_spray.tapIndicate!.ActiveSelf);
        Assert.False(_spray.indication!.ActiveSelf);
        // Next widens the brush from the 0.2 set in Build to 5.
        Assert.Equal(5f, _spray.paint!.GetComponent<SphereBrush>()!.radius);
        if (withCube) Assert.Same(_finish, _spray.yellowCube!.GetComponent<MeshRenderer>()!.Material);
        Seconds(0.2f);
        Assert.Equal(50f, _spray.paper!.Transform.Position.X, 3);
        _spray.nextButtonClick.Click(); // still shown during the ending
        // Runs 12 frames after the earlier 13, so 25 in all, or 0.391 s. The single frame that
        // follows makes 26, or 0.406 s, the first to pass 0.4 s.
        Seconds(0.2f - Step);
        Assert.Equal(0, _probe.Ends);
        if (withCube) Assert.True(_spray.yellowCube!.ActiveSelf);
        Assert.True(NextShown);
        _host.Frame();
        Assert.Equal(1, _probe.Ends);
        Assert.False(NextShown);
        if (withCube)
        {
            Assert.False(_spray.yellowCube!.ActiveSelf);
            Assert.True(_spray.yellowCube.Transform.Position.X is > 0 and < 20, "hidden early in its slide");
        }
        // The extra second would expose a second ending started by the repeated press.
        Seconds(1f);
        Assert.Equal(1, _probe.Ends);
    }

    [Theory]
    // settings open while the finger lifts, Next already pressed, tap hint shown after the release
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void The_tap_hint_hides_while_the_finger_is_down_and_comes_back_on_release_unless_settings_are_open_or_Next_was_pressed(bool settings, bool done, bool shown)
    {
        Build();
        Seconds(4.1f);
        // Stopping the routines right after the press holds back the ending, so the row tests the
        // release with isDone set and nothing else going on.
        if (done) { _spray.nextButtonClick!.Click(); _spray.StopAllRoutines(); }
        _host.Press(300, 300);
        _host.Frames(2);
        Assert.False(_spray.tapIndicate!.ActiveSelf);
        // Set between press and release, because the flag matters at the moment the finger lifts.
        UIManager.isSettingOpen = settings;
        _host.Release();
        _host.Frames(2);
        Assert.Equal(shown, _spray.tapIndicate.ActiveSelf);
    }

    [Fact]
    public void Without_a_tap_hint_the_spraying_still_runs()
    {
        Build(withTapHint: false);
        _host.Press(300, 300);
        _host.Frames(2);
        _host.Release();
        Seconds(4.1f);
        Assert.True(NextShown);
    }
}
