/*
 * Runs three hold activities (a blade cutting cardboard, a cone, a mattress) in a headless host
 * and checks when their clips run, stop and end the activity. A test first calls one of the Build
 * methods, which fills the fields the test reads, then moves or presses a simulated pointer and
 * steps frames. Pointer positions come from projecting a part's centre to the screen, so the scene
 * must exist before any press. The clips report their end through an event naming a method, and
 * the probe counts how often the activity ended. The settings flag is static and is cleared around
 * each test.
 */
using System.Numerics;
using Slumbrio.Game;
using Slumbrio.Game.Tests.Support;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Activities;

/// <summary>The blade on the cardboard, the cone and the mattress: clips that run only while the finger (or pointer) is on the part.</summary>
[Collection(GameSingletons.Name)]
public sealed class HoldActivityTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private ActivityProbe _probe = null!;

    /// <summary>
    /// xUnit makes a new instance for each test, but this flag is static and would carry a value
    /// left by another test, so it is cleared here and again in Dispose.
    /// </summary>
    public HoldActivityTests() => UIManager.isSettingOpen = false;
    public void Dispose() { UIManager.isSettingOpen = false; _host.Dispose(); }

    private BladeController _blade = null!;
    private BladeAnimation _cut = null!;
    private SceneObject _cardboard = null!, _elsewhere = null!;

    /// <summary>
    /// Clip length in seconds; the end event sits at this time, so the 3 s limit used when waiting
    /// for the cut leaves ample room.
    /// </summary>
    private const float CutSeconds = 1.5f;

    /// <summary>
    /// Puts the cardboard at the origin and a second labelled part three units to its right, so a
    /// press can hit a part with the wrong label instead of hitting nothing. Both blade components
    /// get the same tap hint object.
    /// </summary>
    private void BuildBlade()
    {
        _host.Scene(e =>
        {
            DragFixture.Camera(e, new Vector3(0, 0, 10), Vector3.Zero);
            _probe = new ActivityProbe(_host, e);
            var activity = e.CreateObject("Blade Activity");
            _cardboard = HoldFixture.Part(e, "Cardboard", Vector3.Zero, GameTags.CardBoard, activity);
            _elsewhere = HoldFixture.Part(e, "Frame", new Vector3(3, 0, 0), GameTags.Matress, activity);
            var bladeObj = e.CreateObject("Blade", activity);
            bladeObj.Transform.LocalPosition = new Vector3(-2, 0, 0);
            var cutter = e.CreateObject("Cutter", activity);
            cutter.Transform.Position = new Vector3(0.4f, 0.2f, 0);
            var hint = e.CreateObject("Blade Hint", activity);
            hint.SetActive(false);
            var tap = e.CreateObject("Tap Hint", activity);
            var mark = e.CreateObject("Thunder", activity);
            // Starts at alpha 0, so any alpha read later comes from the fade.
            mark.AddComponent<MeshRenderer>().Material = new Material(ColorF.White.WithAlpha(0f));
            var particles = e.CreateObject("Cut Sparkles", activity).AddComponent<ParticleEmitter>();

            _blade = activity.AddComponent<BladeController>();
            _blade.indication = hint;
            _blade.blade = bladeObj;
            // The clip sits on the cutter, the object that also gets BladeAnimation below, because
            // the end event is delivered to components of the animator's own object.
            _blade.bladeAnimator = HoldFixture.Clip(cutter, "Cut", CutSeconds, nameof(BladeAnimation.OnCompleteAnimation));
            _blade.audio = HoldFixture.Sound(activity);
            _blade.tapIndication = tap;

            _cut = cutter.AddComponent<BladeAnimation>();
            _cut.cardBoard = _cardboard;
            _cut.thunder = mark;
            _cut.tapIndication = tap;
            _cut.particleSystem = particles;
        });
    }

    /// <summary>
    /// Takes the screen point from the part's current position, so it must be worked out again if a
    /// part or the camera moves.
    /// </summary>
    private void PressOn(SceneObject o) { var p = HoldFixture.Screen(_host.Engine, o); _host.Press(p.X, p.Y); }
    private void MoveOnto(SceneObject o) { var p = HoldFixture.Screen(_host.Engine, o); _host.Move(p.X, p.Y); }
    // A clip started by enabling its animator first advances on the frame after.
    private static float ClipTime(int framesHeld) => (framesHeld - 1) / 60f;

    private float ThunderAlpha => _cut.thunder!.GetComponent<MeshRenderer>()!.Material!.Color.A;

    [Fact]
    public void The_blade_slides_in_over_a_second_and_then_shows_its_hint()
    {
        BuildBlade();
        _host.Seconds(0.5f);
        // Half-way through a linear slide from -2 to 0.1255: -2 + 2.1255 * 0.5 = -0.937, compared
        // to two decimals.
        Assert.Equal(-2f + (0.1255f + 2f) * 0.5f, _blade.blade!.Transform.LocalPosition.X, 2);
        Assert.False(_blade.indication!.ActiveSelf);
        // Brings the total to 1.05 s, just past the one-second slide.
        _host.Seconds(0.55f);
        Assert.Equal(0.1255f, _blade.blade.Transform.LocalPosition.X, 4);
        Assert.True(_blade.indication.ActiveSelf);
    }

    [Fact]
    public void The_cut_runs_on_after_the_finger_slides_off_the_cardboard_until_release()
    {
        BuildBlade();
        _host.Frame();
        PressOn(_cardboard);
        _host.Frames(10);
        Assert.True(_blade.bladeAnimator!.Enabled);
        Assert.True(_blade.audio!.IsPlaying);
        // The line is logged once per frame held on the cardboard, so ten frames give ten lines.
        Assert.Equal(10, _host.LogLines.Count("hello"));

        MoveOnto(_elsewhere);
        _host.Frames(20);
        Assert.True(_blade.bladeAnimator.Enabled);
        Assert.True(_blade.audio.IsPlaying);
        // Ten frames on the cardboard and twenty off it count alike: (30 - 1) / 60 = 0.483 s.
        Assert.Equal(ClipTime(30), _blade.bladeAnimator.StateTime, 3);
        Assert.Equal(10, _host.LogLines.Count("hello")); // only frames on the cardboard say it

        _host.Release();
        _host.Frame();
        Assert.False(_blade.bladeAnimator.Enabled);
        Assert.False(_blade.audio.IsPlaying);
        // Kept to show two things: no time passes in the clip while released, and the next press
        // goes on from here instead of from 0.
        float frozen = _blade.bladeAnimator.StateTime;
        _host.Seconds(1f);
        Assert.Equal(frozen, _blade.bladeAnimator.StateTime);

        // pressing again resumes where it stopped
        PressOn(_cardboard);
        _host.Frames(6);
        // All six frames count on resuming, adding 0.1 s; the one-frame lag of ClipTime applies to
        // the first start.
        Assert.Equal(frozen + 6f / 60f, _blade.bladeAnimator.StateTime, 3);
    }

    [Fact]
    public void Holding_anywhere_but_the_cardboard_or_behind_the_settings_panel_never_starts_the_cut()
    {
        BuildBlade();
        _host.Frame();
        PressOn(_elsewhere);
        _host.Frames(10);
        Assert.False(_blade.bladeAnimator!.Enabled);
        MoveOnto(_cardboard);
        // Set before another frame runs, so the pointer spends no frame on the cardboard with the
        // panel closed.
        UIManager.isSettingOpen = true;
        _host.Frames(10);
        Assert.False(_blade.bladeAnimator!.Enabled);
        Assert.Equal(0, _host.LogLines.Count("hello"));
        Assert.False(_blade.audio!.IsPlaying);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Releasing_shows_the_tap_hint_again_only_with_the_settings_panel_closed(bool panelOpen, bool shown)
    {
        BuildBlade();
        _host.Frame();
        Assert.True(_cut.tapIndication!.ActiveSelf);
        // The press lands off the cardboard on purpose: the tap hint hides for a press on another
        // part too.
        PressOn(_elsewhere);
        _host.Frames(3);
        Assert.False(_cut.tapIndication.ActiveSelf);
        // Changed between press and release, so the hint was hidden with the panel closed in both
        // cases and the release alone makes the difference.
        UIManager.isSettingOpen = panelOpen;
        _host.Release();
        _host.Frame();
        Assert.Equal(shown, _cut.tapIndication.ActiveSelf);
    }

    [Fact]
    public void The_end_of_the_cut_removes_the_cardboard_fades_the_mark_in_and_ends_the_activity_once_a_second_later()
    {
        BuildBlade();
        _host.Frame();
        PressOn(_cardboard);
        Assert.True(_host.RunUntil(() => _cut.isDone, 3f));
        Assert.False(_cardboard.ActiveSelf);
        Assert.False(_cut.tapIndication!.ActiveSelf);
        Assert.True(_cut.particleSystem!.IsPlaying);
        // The cutter was placed at (0.4, 0.2, 0), so equal positions show that the emitter was
        // brought to the cutter.
        Assert.Equal(_cut.Transform.Position, _cut.particleSystem.Transform.Position);
        _host.Release();
        _host.Frame();
        Assert.False(_cut.tapIndication.ActiveSelf); // no release shows it once the cut is complete

        _host.Seconds(0.5f);
        Assert.Equal(0, _probe.Ends);
        Assert.True(ThunderAlpha > 0.5f); // out-back is past halfway early
        // With the release frame and the 0.5 s above, this passes one second after the cut, when
        // the fade completes and the activity ends.
        _host.Seconds(0.55f);
        Assert.Equal(1f, ThunderAlpha, 3);
        Assert.Equal(1, _probe.Ends);

        // more holding and releasing ends nothing again
        PressOn(_cardboard);
        _host.Frames(5);
        _host.Release();
        _host.Seconds(2f);
        Assert.Equal(1, _probe.Ends);
        Assert.False(_cut.tapIndication.ActiveSelf);
    }

    private ConeModule _cone = null!;
    private SceneObject _conePart = null!;

    /// <summary>
    /// The clip and ConeModule share the cone object so that the end event finds its method. The
    /// hint and the mark are left active, which lets the test see the module hide them.
    /// </summary>
    private void BuildCone()
    {
        _host.Scene(e =>
        {
            DragFixture.Camera(e, new Vector3(0, 0, 10), Vector3.Zero);
            _probe = new ActivityProbe(_host, e);
            var activity = e.CreateObject("Cones");
            _conePart = HoldFixture.Part(e, "Cone", Vector3.Zero, GameTags.Cone, activity);
            _elsewhere = HoldFixture.Part(e, "Post", new Vector3(3, 0, 0), GameTags.CardBoard, activity);
            _cone = _conePart.AddComponent<ConeModule>();
            _cone.coneAnimator = HoldFixture.Clip(_conePart, "Cone", 1f, nameof(ConeModule.OnAnimationComplete));
            _cone.indication = e.CreateObject("Cone Hint", activity);
            _cone.thunder = e.CreateObject("Cone Mark", activity);
            _cone.audio = HoldFixture.Sound(activity);
        });
    }

    [Fact]
    public void The_cone_runs_while_held_on_it_even_behind_the_settings_panel_and_ends_once()
    {
        BuildCone();
        _host.Frame();
        Assert.False(_cone.indication!.ActiveSelf);
        Assert.False(_cone.thunder!.ActiveSelf);

        UIManager.isSettingOpen = true;
        PressOn(_conePart);
        _host.Frames(30);
        Assert.True(_cone.coneAnimator!.Enabled);
        Assert.True(_cone.audio!.IsPlaying);
        Assert.Equal(ClipTime(30), _cone.coneAnimator.StateTime, 3);

        _host.Release();
        _host.Frame();
        Assert.False(_cone.coneAnimator.Enabled);
        Assert.False(_cone.audio.IsPlaying);

        // a finger held on another part does not run it
        PressOn(_elsewhere);
        _host.Frames(30);
        Assert.False(_cone.coneAnimator.Enabled);
        _host.Release();
        _host.Frame();

        PressOn(_conePart);
        // The first hold left the clip at 0.483 s, so 0.55 s more reaches its 1 s end. A clip that
        // restarted from 0 would not get there.
        _host.Seconds(0.55f);
        Assert.Equal(1, _probe.Ends);
        _host.Release();
        _host.Frame();
        PressOn(_conePart);
        // Longer than the whole clip, so a replay would have time to report a second end.
        _host.Seconds(1.5f);
        Assert.Equal(1, _probe.Ends);
    }

    private MatressController _mattress = null!;
    private SceneObject _mattressPart = null!, _plain = null!;

    /// <summary>
    /// The wall gets a null label: it has a collider the pointer can hit but no HitInformation,
    /// which sets it apart from both empty space and the pillow.
    /// </summary>
    private void BuildMattress()
    {
        _host.Scene(e =>
        {
            DragFixture.Camera(e, new Vector3(0, 0, 10), Vector3.Zero);
            _probe = new ActivityProbe(_host, e);
            var activity = e.CreateObject("Mattress");
            _mattressPart = HoldFixture.Part(e, "Mattress", Vector3.Zero, GameTags.Matress, activity);
            _elsewhere = HoldFixture.Part(e, "Pillow", new Vector3(3, 0, 0), GameTags.Pilow, activity);
            _plain = HoldFixture.Part(e, "Wall", new Vector3(-3, 0, 0), null, activity);
            // the clip's end event reaches the components of the animator's own object
            _mattress = _mattressPart.AddComponent<MatressController>();
            _mattress.matressAnimator = HoldFixture.Clip(_mattressPart, "Settle", 1f, nameof(MatressController.OnAnimationComplete));
        });
    }

    /// <summary>
    /// Where the pointer goes after the mattress, and whether the clip keeps running there.
    /// </summary>
    public static TheoryData<string, bool> PointerMoves => new()
    {
        { "empty space", true },
        { "another labelled part", true },
        { "an unlabelled object", false },
    };

    [Theory]
    [MemberData(nameof(PointerMoves))]
    public void The_mattress_runs_under_a_resting_pointer_and_freezes_only_over_an_unlabelled_object(string onto, bool keepsRunning)
    {
        BuildMattress();
        MoveOnto(_mattressPart); // no press: hovering is enough
        _host.Frames(12);
        Assert.True(_mattress.matressAnimator!.Enabled);
        switch (onto)
        {
            // A point near the screen's corner, away from the three parts, so nothing is hit.
            case "empty space": _host.Move(5, 5); break;
            case "another labelled part": MoveOnto(_elsewhere); break;
            default: MoveOnto(_plain); break;
        }
        _host.Frames(12);
        Assert.Equal(keepsRunning, _mattress.matressAnimator.Enabled);
        // Kept running, the clip reads 23 / 60 = 0.383 s; frozen after the first twelve frames, it
        // stays at 11 / 60 = 0.183 s.
        Assert.Equal(ClipTime(keepsRunning ? 24 : 12), _mattress.matressAnimator.StateTime, 3);
    }

    [Fact]
    public void The_mattress_ends_once_at_the_end_of_its_clip_however_long_the_pointer_stays()
    {
        BuildMattress();
        MoveOnto(_mattressPart);
        // 54 frames put the clip at 53 / 60 = 0.883 s, short of its end; the nine frames that
        // follow take it past 1 s.
        _host.Seconds(0.9f);
        Assert.Equal(0, _probe.Ends);
        _host.Seconds(0.15f);
        Assert.Equal(1, _probe.Ends);
        // Leaving for the unlabelled wall stops the animator and coming back starts it again, then
        // it gets twice the clip's length to report a second end.
        MoveOnto(_plain);
        _host.Frames(3);
        MoveOnto(_mattressPart);
        _host.Seconds(2f);
        Assert.Equal(1, _probe.Ends);
    }
}
