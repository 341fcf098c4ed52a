/*
 * Drives MovementController through scripted pointer presses, moves and releases, and checks where
 * the part ends up. Build sets up a camera and one part, and a test aims by projecting a world
 * point with DragFixture.Screen. Pointer input takes effect only when the host advances a frame,
 * so each step is followed by Frame or Frames before anything is asserted. The cases cover the
 * drag plane, clamping, rays that miss, release, parts without a drag object and the open settings
 * panel.
 */
using System.Numerics;
using Slumbrio.Game;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Interaction;

[Collection(GameSingletons.Name)]
public sealed class MovementControllerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private Engine E => _host.Engine;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The set callback runs while the scene is being built, before the first frame, so the
    /// controller's first update already sees the changed fields.
    /// </summary>
    private MovementController Build(Vector3 partAt, Action<MovementController>? set = null)
    {
        MovementController m = null!;
        // looking down at the part from the front, above and the side, so every plane is met by the rays
        _host.Scene(e =>
        {
            DragFixture.Camera(e, new Vector3(3f, 4f, 8f), new Vector3(-25f, 20f, 0f));
            m = DragFixture.Part(e, "Part", partAt);
            set?.Invoke(m);
        });
        _host.Frame();
        return m;
    }

    [Theory]
    [InlineData(false, false, 2)] // plane z = 0: world z is kept
    [InlineData(true, false, 1)]  // plane y = 0: world y is kept
    [InlineData(false, true, 0)]  // plane x = 0: world x is kept
    [InlineData(true, true, 1)]   // isUp wins over isXLock
    public void The_part_keeps_the_coordinate_along_the_chosen_plane_normal(bool isUp, bool isXLock, int keptAxis)
    {
        var start = new Vector3(0.4f, 0.6f, 0.5f);
        var m = Build(start, c => { c.isUp = isUp; c.isXLock = isXLock; });
        var from = DragFixture.Screen(E, start);
        _host.Press(from.X, from.Y);
        _host.Frame();
        // The press lands on the part's own projection and must not move it, even though the part
        // is off the drag plane: in the first case it sits at z = 0.5 while the plane is z = 0.
        Assert.True(Vector3.Distance(start, m.Transform.Position) < 1e-4f, "no jump at the press");

        _host.Move(from.X + 120, from.Y - 90);
        _host.Frame();
        var p = m.Transform.Position;
        Assert.Equal(Axis(start, keptAxis), Axis(p, keptAxis), 3);
        Assert.True(Vector3.Distance(start, p) > 0.1f, "the part follows the finger");
        // The other two coordinates must both change, which shows that the drag runs in a plane
        // and not along a single axis.
        for (int a = 0; a < 3; a++)
            if (a != keptAxis) Assert.NotEqual(Axis(start, a), Axis(p, a), 3);
    }

    private static float Axis(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    /// <summary>
    /// With bounds 0 to 1, resting at exactly x = 1 logs nothing. Aiming at 1.5 clamps to 1 and
    /// logs once per frame, so three frames give three lines. Aiming at -0.7 clamps to 0 and leaves
    /// the count at three.
    /// </summary>
    [Fact]
    public void Only_a_push_past_xMax_logs_Greater_and_a_bound_itself_is_left_alone()
    {
        var m = Build(new Vector3(1f, 0, 0), c => { c.xMin = 0; c.xMax = 1; });
        var at = DragFixture.Screen(E, new Vector3(1f, 0, 0));
        _host.Press(at.X, at.Y);
        _host.Frame();
        Assert.Equal(1f, m.Transform.LocalPosition.X, 4);
        Assert.Equal(0, _host.LogLines.Count("Greater"));

        var far = DragFixture.Screen(E, new Vector3(1.5f, 0, 0));
        _host.Move(far.X, far.Y);
        _host.Frames(3);
        Assert.Equal(1f, m.Transform.LocalPosition.X);
        Assert.Equal(3, _host.LogLines.Count("Greater"));

        var left = DragFixture.Screen(E, new Vector3(-0.7f, 0, 0));
        _host.Move(left.X, left.Y);
        _host.Frame();
        Assert.Equal(0f, m.Transform.LocalPosition.X);
        Assert.Equal(3, _host.LogLines.Count("Greater"));
    }

    [Fact]
    public void A_minimum_above_its_maximum_wins()
    {
        // Both ranges are inverted: x has 2 above 1 and y has 3 above -1. The results are the
        // minimums, 2 and 3, so swapping the order of the clamps would break this.
        var m = Build(new Vector3(0.5f, 0.5f, 0), c => { c.xMin = 2; c.xMax = 1; c.yMin = 3; c.yMax = -1; });
        _host.Press(540, 960);
        _host.Frame();
        Assert.Equal(2f, m.Transform.LocalPosition.X);
        Assert.Equal(3f, m.Transform.LocalPosition.Y);
    }

    [Fact]
    public void When_the_ray_misses_the_plane_the_part_stays_at_the_last_valid_point()
    {
        MovementController m = null!;
        _host.Scene(e =>
        {
            // a level camera above the floor: rays through the upper half never meet y = 0
            DragFixture.Camera(e, new Vector3(0, 2, 6), Vector3.Zero);
            m = DragFixture.Part(e, "Part", new Vector3(0, 0, 0));
            m.isUp = true;
        });
        _host.Frame();
        var at = DragFixture.Screen(E, Vector3.Zero);
        _host.Press(at.X, at.Y);
        _host.Frame();
        _host.Move(at.X + 50, at.Y);
        _host.Frame();
        // Taken after a first move that does hit the floor, so the check below tells staying at
        // the last dragged point from returning to the start.
        var valid = m.Transform.Position;
        // Screen y grows downward, so y = 100 is near the top, where rays pass above the floor.
        _host.Move(at.X + 400, 100);
        _host.Frames(2);
        Assert.Equal(valid, m.Transform.Position);
    }

    [Fact]
    public void Release_returns_the_part_unless_an_activity_took_it_over()
    {
        var start = new Vector3(0.2f, 0.3f, 0);
        var m = Build(start, c => { c.indication = c.Engine.CreateObject("Hint"); });
        var at = DragFixture.Screen(E, start);
        _host.Press(at.X, at.Y);
        _host.Frame();
        Assert.False(m.indication!.ActiveSelf);
        Assert.True(m.dragObjectCollider!.Enabled);
        _host.Move(at.X + 100, at.Y);
        _host.Frame();
        _host.Release();
        _host.Frame();
        // The part goes back to defaultPos, which DragFixture.Part took from its local position;
        // without a parent that equals start.
        Assert.Equal(start, m.Transform.LocalPosition);
        Assert.False(m.dragObjectCollider.Enabled);
        Assert.Null(m.selectedObject);
        Assert.True(m.indication.ActiveSelf);

        _host.Press(at.X, at.Y);
        _host.Frame();
        _host.Move(at.X + 100, at.Y);
        _host.Frame();
        var taken = m.Transform.Position;
        // Clearing selectedObject during the drag is the signal that the part has been claimed.
        // The release then skips the return and leaves it where it was dropped, but still shows
        // the hint again.
        m.selectedObject = null; // what an activity does at the target
        _host.Release();
        _host.Frame();
        Assert.Equal(taken, m.Transform.Position);
        Assert.True(m.indication.ActiveSelf);
    }

    [Fact]
    public void A_press_without_a_drag_object_only_toggles_hint_sound_and_animator()
    {
        var m = Build(Vector3.Zero, c =>
        {
            c.dragObject = null;
            c.isPaintable = true;
            c.animation = c.SceneObject.AddComponent<Animator>();
            // Disabled up front so that the press is what turns it on.
            c.animation.Enabled = false;
            c.indication = c.Engine.CreateObject("Hint");
            // 44100 samples at a rate of 44100 last one second, longer than the frames run here,
            // so silence after the release means the sound was stopped and did not simply run out.
            c.SceneObject.AddComponent<AudioSource>().Clip = new AudioClip("loop", new float[44100], 44100);
        });
        var audio = m.GetComponent<AudioSource>()!;
        _host.Press(700, 700);
        _host.Frame();
        Assert.Null(m.selectedObject);
        Assert.True(m.animation!.Enabled);
        Assert.True(audio.IsPlaying);
        Assert.False(m.indication!.ActiveSelf);
        Assert.Equal(Vector3.Zero, m.Transform.Position);
        _host.Release();
        _host.Frame();
        Assert.False(m.animation.Enabled);
        Assert.False(audio.IsPlaying);
        Assert.True(m.indication.ActiveSelf);
    }

    [Fact]
    public void The_settings_panel_suspends_dragging_and_silences_the_part()
    {
        var start = new Vector3(0.2f, 0.3f, 0);
        var m = Build(start, c => c.SceneObject.AddComponent<AudioSource>().Clip = new AudioClip("loop", new float[44100], 44100));
        var audio = m.GetComponent<AudioSource>()!;
        var at = DragFixture.Screen(E, start);
        _host.Press(at.X, at.Y);
        _host.Frame();
        Assert.True(audio.IsPlaying);

        // The panel counts as open until the using scope ends. In that time a move and a release
        // change nothing: the part stays selected at start, and only its sound stops.
        using (SettingsPanel.Open())
        {
            _host.Frame();
            Assert.False(audio.IsPlaying);
            _host.Move(at.X + 200, at.Y);
            _host.Release();
            _host.Frame();
            Assert.Same(m.SceneObject, m.selectedObject);
            Assert.Equal(start, m.Transform.Position);
            // Pressing again leaves the pointer down when the panel closes, so the release after
            // the scope is a new one that the controller can act on.
            _host.Press(at.X, at.Y);
            _host.Frame();
            Assert.False(audio.IsPlaying);
        }

        _host.Release();
        _host.Frame();
        // The drag begun before the panel opened is still pending and is ended by this release.
        Assert.Null(m.selectedObject);
    }
}
