/*
 * Runs tweens in a headless host with a simulated clock and checks the values, states and counts
 * they leave behind. A typical test builds a small scene, starts a tween on a transform, material
 * or UI part, or through the engine's Tweens, advances time with Seconds or Frames, then reads the
 * target and the returned handle. TweenTests takes a parent and child from Host, while
 * FloatTweenOwnerTests builds a single object for tweens of a plain float. A frame lasts 1/60 s,
 * so 30 frames make half a second.
 */
using System.Numerics;

namespace Slumbrio.Runtime.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// Builds a child under a parent that is moved to X 10 and turned by 90°, so world and local
    /// values differ and a tween that mixes them up fails. The child starts at local zero, which is
    /// world (10, 0, 0). The caller owns the returned host and disposes it.
    /// </summary>
    private static HeadlessHost Host(out SceneObject o, out SceneObject parent)
    {
        var host = new HeadlessHost();
        // A lambda cannot capture out parameters, so the scene callback fills these locals and
        // they are copied out once Scene has run it.
        SceneObject a = null!, p = null!;
        host.Scene(e =>
        {
            p = e.CreateObject("Parent");
            p.Transform.Position = new Vector3(10, 0, 0);
            p.Transform.EulerAngles = new Vector3(0, 90, 0);
            a = e.CreateObject("Thing", p);
        });
        o = a; parent = p;
        return host;
    }

    /// <summary>
    /// Picks the property a row animates. Float has no arm of its own in the switches below and
    /// takes the discard arm, so a new kind needs an arm in both Read and the tween switch, or its
    /// row would test the plain float instead.
    /// </summary>
    public enum Kind { Move, MoveX, MoveY, MoveZ, LocalMove, LocalMoveX, LocalMoveY, LocalMoveZ, Scale, ScaleUniform, Fade, AnchorPos, AnchorPosX, AnchorPosY, Fill, GraphicFade, Float }

    /// <summary>Linear tween over 1 s: halfway at 0.5 s, the end value at 1 s, other axes untouched.</summary>
    [Theory]
    [InlineData(Kind.Move, 4f, 2f, 6f, 7f, 1f, 3f)]
    [InlineData(Kind.MoveX, 4f, 0f, 0f, 7f, 0f, 0f)]
    [InlineData(Kind.MoveY, 0f, 4f, 0f, 10f, 2f, 0f)]
    [InlineData(Kind.MoveZ, 0f, 0f, 4f, 10f, 0f, 2f)]
    [InlineData(Kind.LocalMove, 4f, 2f, 6f, 2f, 1f, 3f)]
    [InlineData(Kind.LocalMoveX, 4f, 0f, 0f, 2f, 0f, 0f)]
    [InlineData(Kind.LocalMoveY, 0f, 4f, 0f, 0f, 2f, 0f)]
    [InlineData(Kind.LocalMoveZ, 0f, 0f, 4f, 0f, 0f, 2f)]
    [InlineData(Kind.Scale, 3f, 5f, 1f, 2f, 3f, 1f)]
    [InlineData(Kind.ScaleUniform, 3f, 3f, 3f, 2f, 2f, 2f)]
    [InlineData(Kind.Fade, 0f, 0f, 0f, 0.5f, 0f, 0f)]
    [InlineData(Kind.AnchorPos, 100f, -50f, 0f, 50f, -25f, 0f)]
    [InlineData(Kind.AnchorPosX, 100f, 0f, 0f, 50f, 0f, 0f)]
    [InlineData(Kind.AnchorPosY, 0f, 100f, 0f, 0f, 50f, 0f)]
    [InlineData(Kind.Fill, 0.2f, 0f, 0f, 0.6f, 0f, 0f)]
    [InlineData(Kind.GraphicFade, 0.2f, 0f, 0f, 0.6f, 0f, 0f)]
    [InlineData(Kind.Float, 10f, 0f, 0f, 5f, 0f, 0f)]
    public void Every_kind_reaches_its_end_value(Kind kind, float x, float y, float z, float hx, float hy, float hz)
    {
        using var host = Host(out var o, out _);
        var e = host.Engine;
        var tr = o.Transform;
        var mat = new Material();
        var el = o.AddComponent<UiElement>();
        var img = o.AddComponent<UiImage>();
        float value = 0;
        // Packs the animated property into a vector, scalars in X with zeros behind them, so one
        // comparison serves all kinds. As a local function it reads the current state at the time
        // of the call.
        Vector3 Read() => kind switch
        {
            Kind.Move or Kind.MoveX or Kind.MoveY or Kind.MoveZ => tr.Position,
            Kind.LocalMove or Kind.LocalMoveX or Kind.LocalMoveY or Kind.LocalMoveZ => tr.LocalPosition,
            Kind.Scale or Kind.ScaleUniform => tr.LocalScale,
            Kind.Fade => new Vector3(mat.Color.A, 0, 0),
            Kind.AnchorPos or Kind.AnchorPosX or Kind.AnchorPosY => new Vector3(el.AnchoredPosition, 0),
            Kind.Fill => new Vector3(img.FillAmount, 0, 0),
            Kind.GraphicFade => new Vector3(img.Color.A, 0, 0),
            _ => new Vector3(value, 0, 0),
        };
        // The material and float tweens take o as an extra argument, because neither a material
        // nor a captured variable belongs to a scene object. The tests further down show that this
        // argument ties the tween to the object's life.
        var h = kind switch
        {
            Kind.Move => tr.TweenMove(new Vector3(x, y, z), 1),
            Kind.MoveX => tr.TweenMoveX(x, 1),
            Kind.MoveY => tr.TweenMoveY(y, 1),
            Kind.MoveZ => tr.TweenMoveZ(z, 1),
            Kind.LocalMove => tr.TweenLocalMove(new Vector3(x, y, z), 1),
            Kind.LocalMoveX => tr.TweenLocalMoveX(x, 1),
            Kind.LocalMoveY => tr.TweenLocalMoveY(y, 1),
            Kind.LocalMoveZ => tr.TweenLocalMoveZ(z, 1),
            Kind.Scale => tr.TweenScale(new Vector3(x, y, z), 1),
            Kind.ScaleUniform => tr.TweenScale(x, 1),
            Kind.Fade => mat.TweenFade(x, 1, o),
            Kind.AnchorPos => el.TweenAnchorPos(new Vector2(x, y), 1),
            Kind.AnchorPosX => el.TweenAnchorPosX(x, 1),
            Kind.AnchorPosY => el.TweenAnchorPosY(y, 1),
            Kind.Fill => img.TweenFill(x, 1),
            Kind.GraphicFade => img.TweenFade(x, 1),
            _ => e.Tweens.To(() => value, v => value = v, x, 1, o),
        };
        host.Seconds(0.5f);
        // Halfway is counted from the scene's state: X goes from world 10 to 4 and passes 7, while
        // a fill from 1 to 0.2 passes 0.6.
        Approx.Equal(new Vector3(hx, hy, hz), Read(), 1e-3f);
        Assert.True(h.IsActive);
        host.Seconds(0.5f);
        // Rows for a single world axis hold 0 for the axes they leave alone, but the object keeps
        // its world X of 10. MoveY to 4 must therefore end at (10, 4, 0), not at the row's (0, 4,
        // 0).
        var expectEnd = kind switch
        {
            Kind.MoveX => new Vector3(x, 0, 0),
            Kind.MoveY => new Vector3(10, y, 0),
            Kind.MoveZ => new Vector3(10, 0, z),
            _ => new Vector3(x, y, z),
        };
        Approx.Equal(expectEnd, Read(), 1e-3f);
        Assert.False(h.IsActive);
    }

    /// <summary>
    /// By the short arc, 350° to 10° covers 20 degrees and passes 0° halfway, where interpolating
    /// the plain numbers would pass 180°. Likewise 0° to 270° goes 90° backwards, through 315°.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0f)]
    [InlineData(10f, 350f, 0f)]
    [InlineData(0f, 270f, 315f)]
    [InlineData(90f, 180f, 135f)]
    public void Rotation_tweens_take_the_shortest_way(float fromYaw, float toYaw, float halfway)
    {
        using var host = Host(out var o, out var parent);
        var tr = o.Transform;
        tr.EulerAngles = new Vector3(0, fromYaw, 0);
        var h = tr.TweenRotate(new Vector3(0, toYaw, 0), 1);
        host.Seconds(0.5f);
        // Compared as orientations, since the same turn can be written with different Euler
        // angles.
        Approx.SameRotation(MathUtil.FromEuler(0, halfway, 0), tr.Rotation, 1e-3f);
        host.Seconds(0.5f);
        Approx.SameRotation(MathUtil.FromEuler(0, toYaw, 0), tr.Rotation, 1e-3f);
        Assert.False(h.IsActive);

        // local: relative to the parent's 90° turn
        tr.LocalEulerAngles = new Vector3(0, fromYaw, 0);
        // The world tween has ended by now, so it cannot write over this one.
        tr.TweenLocalRotate(new Vector3(0, toYaw, 0), 1);
        host.Seconds(0.5f);
        Approx.SameRotation(MathUtil.FromEuler(0, halfway, 0), tr.LocalRotation, 1e-3f);
        host.Seconds(0.5f);
        Approx.SameRotation(MathUtil.FromEuler(0, toYaw, 0), tr.LocalRotation, 1e-3f);
        // The parent's turn adds to the local yaw: a local 10° must read as 100° in the world.
        Approx.SameRotation(MathUtil.FromEuler(0, toYaw + 90, 0), tr.Rotation, 1e-3f);
        _ = parent;
    }

    /// <summary>
    /// At 0.5 s the wait is just over and X is still 0. At 1 s the tween is halfway and InQuad
    /// gives 0.5 × 0.5 = 0.25. At 1.5 s it is done.
    /// </summary>
    [Fact]
    public void Delay_then_ease_then_completion_step_once()
    {
        using var host = Host(out var o, out _);
        var tr = o.Transform;
        int done = 0;
        tr.TweenLocalMoveX(1, 1).SetDelay(0.5f).SetEase(Ease.InQuad).OnComplete(() => done++);
        host.Seconds(0.5f);
        Assert.Equal(0f, tr.LocalPosition.X, 4);
        host.Seconds(0.5f);
        Assert.Equal(0.25f, tr.LocalPosition.X, 3);
        host.Seconds(0.5f);
        Assert.Equal(1f, tr.LocalPosition.X, 4);
        Assert.Equal(1, done);
        // A further second would expose a completion callback that runs again on later frames.
        host.Seconds(1f);
        Assert.Equal(1, done);
    }

    /// <summary>A 1 s tween 0 → 1 with loops: the value after some seconds, and whether it still runs.</summary>
    [Theory]
    [InlineData(3, LoopType.Restart, 2.5f, 0.5f, true)]
    [InlineData(3, LoopType.Restart, 3.2f, 1f, false)]
    [InlineData(2, LoopType.Yoyo, 1.25f, 0.75f, true)]
    [InlineData(2, LoopType.Yoyo, 2.5f, 0f, false)]
    [InlineData(3, LoopType.Yoyo, 3.5f, 1f, false)]
    [InlineData(-1, LoopType.Yoyo, 10.25f, 0.25f, true)]
    [InlineData(-1, LoopType.Restart, 20.75f, 0.75f, true)]
    public void Loops_count_restart_or_go_back_and_forth(int loops, LoopType type, float seconds, float value, bool running)
    {
        // The whole loops in the elapsed time give the pass, the remainder the place in it. Yoyo
        // runs its first pass forward and its second back: 1.25 s is a quarter into the second
        // pass, so X is 0.75. It therefore ends at 0 after two loops and at 1 after three. A count
        // of -1 runs without end.
        using var host = Host(out var o, out _);
        var tr = o.Transform;
        int done = 0;
        var h = tr.TweenLocalMoveX(1, 1).SetLoops(loops, type).OnComplete(() => done++);
        host.Seconds(seconds);
        Assert.Equal(value, tr.LocalPosition.X, 3);
        Assert.Equal(running, h.IsActive);
        // Completion belongs to the whole run, not to a loop: three finished loops still give one
        // call, and a tween that is still looping gives none.
        Assert.Equal(running ? 0 : 1, done);
    }

    /// <summary>
    /// The steps build on each other, since the count a kill or pause returns depends on which
    /// tweens the earlier calls left. Four tweens start: slide and grow on the child, a fade owned
    /// by the child, and another slide on the parent.
    /// </summary>
    [Fact]
    public void Kill_by_target_and_id_play_pause_and_kill_all()
    {
        using var host = Host(out var o, out var parent);
        var e = host.Engine;
        var tr = o.Transform;
        var mat = new Material();
        var a = tr.TweenLocalMoveX(1, 1).SetId("slide");
        var b = tr.TweenScale(2, 1).SetId("grow");
        var c = mat.TweenFade(0, 1, o);
        var d = parent.Transform.TweenLocalMoveY(1, 1).SetId("slide");
        // One frame moves the tweens off their start, so the paused X below is not simply the
        // initial value.
        host.Frame();

        Assert.Equal(1, e.Tweens.Kill(tr, "grow"));
        Assert.False(b.IsActive);
        Assert.True(a.IsActive);
        // The parent's tween has the same id, yet the count is 1 because the target narrows the
        // match.
        Assert.Equal(1, e.Tweens.Pause(tr, "slide"));
        float x = tr.LocalPosition.X;
        host.Frames(5);
        Assert.Equal(x, tr.LocalPosition.X);
        // A paused tween stays active; IsPlaying is what tells it from a running one.
        Assert.True(a.IsActive);
        Assert.False(a.IsPlaying);
        e.Tweens.Play(tr, "slide");
        host.Frame();
        Assert.True(tr.LocalPosition.X > x);

        // killing by the scene object ends what it owns, including the material fade
        Assert.Equal(2, e.Tweens.Kill(o));
        // The two killed are the child's slide and the fade. Its grow tween was gone already, and
        // the parent's slide does not belong to the child.
        Assert.False(c.IsActive);
        // Just the parent's slide still carries this id. Completing it writes the end value, so Y
        // reads 1 although the tween had run for only a few frames.
        Assert.Equal(1, e.Tweens.KillById("slide", complete: true));
        Assert.Equal(1f, parent.Transform.LocalPosition.Y, 5);

        int done = 0;
        var f = tr.TweenLocalMoveZ(5, 1).OnComplete(() => done++);
        var g = mat.TweenFade(0.5f, 1, o);
        host.Frame();
        float z = tr.LocalPosition.Z;
        e.Tweens.KillAll();
        // 70 frames go past the one second both tweens would have needed, so a survivor would have
        // moved Z or run the completion.
        host.Frames(70);
        Assert.False(f.IsActive || g.IsActive);
        Assert.Equal(0, done);
        Assert.Equal(z, tr.LocalPosition.Z);
        Assert.Equal(0, e.Tweens.ActiveCount);
    }

    [Fact]
    public void Restart_rewinds_to_the_start_and_waits_the_delay_again()
    {
        using var host = Host(out var o, out _);
        var e = host.Engine;
        var tr = o.Transform;
        tr.TweenLocalMoveX(1, 1).SetDelay(0.5f).SetId("nudge").SetLoops(-1);
        host.Seconds(1f);
        // Half of the elapsed second was delay, which leaves 0.5 s of movement.
        Assert.Equal(0.5f, tr.LocalPosition.X, 3);
        Assert.Equal(1, e.Tweens.Restart(tr, "nudge", includeDelay: true));
        // No frame runs between the restart and this check, so the rewind has to write the start
        // value at once.
        Assert.Equal(0f, tr.LocalPosition.X, 4);
        host.Seconds(0.5f);
        Assert.Equal(0f, tr.LocalPosition.X, 3);
        host.Seconds(0.25f);
        Assert.Equal(0.25f, tr.LocalPosition.X, 3);
        // X stands at 0.25 here, and 0.25 s from a fresh start gives 0.25 again. A restart that
        // waited for the delay would give 0, and one that did not rewind would give 0.5.
        e.Tweens.Restart(tr, "nudge", includeDelay: false);
        host.Seconds(0.25f);
        Assert.Equal(0.25f, tr.LocalPosition.X, 3);
    }

    [Fact]
    public void A_stale_handle_leaves_the_tween_that_reused_its_slot_alone()
    {
        using var host = Host(out var o, out _);
        var tr = o.Transform;
        var old = tr.TweenLocalMoveX(1, 0.1f);
        // The first tween must be over before the second starts, so that its slot is free to be
        // taken again.
        host.Seconds(0.2f);
        Assert.False(old.IsActive);
        var fresh = tr.TweenLocalMoveY(1, 1);
        // Calls through the old handle must have no effect. If they reached the new tween, the
        // pause or kill would show in the next two checks, and the endless loop would keep it
        // active after its second is up.
        old.SetEase(Ease.InExpo).SetLoops(-1).Pause();
        old.Kill();
        Assert.True(fresh.IsActive);
        Assert.True(fresh.IsPlaying);
        host.Seconds(1f);
        Assert.Equal(1f, tr.LocalPosition.Y, 4);
        Assert.False(fresh.IsActive);
    }

    [Fact]
    public void Time_scale_zero_pauses_scaled_tweens_but_not_unscaled_ones()
    {
        using var host = Host(out var o, out var parent);
        host.Engine.Time.TimeScale = 0;
        o.Transform.TweenLocalMoveX(1, 1);
        parent.Transform.TweenScale(2, 1).SetUnscaled();
        // 30 frames are 0.5 s of unscaled time, which takes the parent from 1 to 1.5 on its way to
        // 2. The scaled tween receives no time at all.
        host.Frames(30);
        Assert.Equal(0f, o.Transform.LocalPosition.X);
        Assert.Equal(1.5f, parent.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Destroying_the_owner_ends_its_tweens_and_relative_tweens_add_to_the_start()
    {
        using var host = Host(out var o, out var parent);
        // Starting at 1 makes relative and absolute differ: 1 + 2 = 3, where a plain tween to 2
        // would end at 2.
        parent.Transform.LocalPosition = new Vector3(1, 1, 1);
        var h = parent.Transform.TweenLocalMoveY(2, 1).SetRelative();
        var k = o.Transform.TweenScale(3, 1);
        // Destroying the child leaves its parent alone, so h ends by running its full second while
        // k ends with its object.
        host.Engine.Destroy(o);
        host.Seconds(1f);
        Assert.Equal(3f, parent.Transform.LocalPosition.Y, 4);
        Assert.False(k.IsActive);
        Assert.False(h.IsActive);
    }

    public enum Second { Same, OtherAxis, LocalOfWorld, OtherTarget, Alongside, FadeOfColour, RotateOfMove, Value }

    /// <summary>
    /// A second tween started while a first moves X to 4 over 1 s: writing the same property of the same target
    /// ends the first (its completion never runs); other axes, targets, properties and the opt-out leave it running.
    /// </summary>
    [Theory]
    [InlineData(Second.Same, true)]
    [InlineData(Second.LocalOfWorld, true)]
    [InlineData(Second.OtherAxis, false)]
    [InlineData(Second.OtherTarget, false)]
    [InlineData(Second.Alongside, false)]
    [InlineData(Second.RotateOfMove, false)]
    [InlineData(Second.Value, false)]
    public void A_new_tween_on_the_same_property_replaces_the_running_one(Second second, bool replaced)
    {
        using var host = Host(out var o, out var parent);
        var tr = o.Transform;
        int firstDone = 0;
        var first = tr.TweenLocalMoveX(4, 1).OnComplete(() => firstDone++);
        // The first tween is a quarter of the way in, so the second one meets it in motion.
        host.Seconds(0.25f);
        float y = 0;
        // Local X and world position both write where the object is, so a world move counts as the
        // same property although the call differs. The float tween is given the same target, tr,
        // but writes through its own setter and does not clash.
        var next = second switch
        {
            Second.Same => tr.TweenLocalMoveX(-2, 1),
            Second.LocalOfWorld => tr.TweenMove(new Vector3(0, 0, 0), 1),
            Second.OtherAxis => tr.TweenLocalMoveY(3, 1),
            Second.OtherTarget => parent.Transform.TweenLocalMoveX(1, 1),
            Second.Alongside => tr.TweenLocalMoveX(-2, 2).Alongside(),
            Second.RotateOfMove => tr.TweenLocalRotate(new Vector3(0, 45, 0), 1),
            _ => host.Engine.Tweens.To(() => y, v => y = v, 1, 1, tr),
        };
        Assert.True(first.IsActive); // the swap happens at the next tween step
        host.Frame();
        Assert.Equal(!replaced, first.IsActive);
        Assert.True(next.IsActive);
        // 0.25 s, one frame and 1.1 s add up to more than the first tween's second, so a survivor
        // has completed by now and a replaced one has had time to show a stray completion.
        host.Seconds(1.1f);
        Assert.Equal(replaced ? 0 : 1, firstDone);
    }

    [Fact]
    public void A_colour_tween_replaces_a_fade_of_the_same_material_and_a_new_fade_replaces_a_breathing_one()
    {
        using var host = Host(out var o, out _);
        var mat = new Material();
        // With endless loops this fade cannot run out, so its handle going inactive proves the
        // replacement.
        var breathe = mat.TweenFade(0.5f, 1, o).SetLoops(-1, LoopType.Yoyo);
        host.Frame();
        var again = mat.TweenFade(0.2f, 1, o).SetLoops(-1, LoopType.Yoyo);
        host.Frame();
        Assert.False(breathe.IsActive);
        Assert.True(again.IsActive);
        // A colour tween writes alpha as well, so a fade left running would compete with it for
        // that channel.
        var colour = mat.TweenColor(new ColorF(1, 0, 0, 1), 0.5f, o);
        host.Frame();
        Assert.False(again.IsActive);
        // 0.6 s outlasts the 0.5 s tween. The exact colour and the count of zero then show that no
        // fade kept writing.
        host.Seconds(0.6f);
        Assert.False(colour.IsActive);
        Assert.Equal(new ColorF(1, 0, 0, 1), mat.Color);
        Assert.Equal(0, host.Engine.Tweens.ActiveCount);
    }
}

/// <summary>
/// Value tweens write through callbacks, so the object handed to To is what ties them to a
/// lifetime.
/// </summary>
public class FloatTweenOwnerTests
{
    [Theory]
    [InlineData("object")]
    [InlineData("transform")]
    [InlineData("component")]
    public void A_value_tween_ends_when_the_object_it_was_given_is_destroyed(string targetKind)
    {
        using var host = new HeadlessHost();
        SceneObject o = null!;
        host.Scene(e => o = e.CreateObject("Holder"));
        var comp = o.AddComponent<UiElement>();
        // A transform or component stands for the scene object it sits on: destroying that object
        // must end the tween in all three cases.
        object target = targetKind switch { "object" => o, "transform" => o.Transform, _ => comp };
        float v = 0;
        // It loops without end, so the destruction is the one thing here that can stop it.
        var h = host.Engine.Tweens.To(() => v, x => v = x, 1, 1, target).SetLoops(-1);
        host.Frames(3);
        host.Engine.Destroy(o);
        // The value is sampled after a frame in which the destruction can take effect; the frames
        // that follow must leave it untouched.
        host.Frame();
        float after = v;
        host.Frames(5);
        Assert.False(h.IsActive);
        Assert.Equal(after, v);
    }

    [Theory]
    [InlineData(-1, LoopType.Restart)]
    [InlineData(-1, LoopType.Yoyo)]
    [InlineData(3, LoopType.Yoyo)]
    public void A_looping_tween_keeps_up_when_one_frame_spans_billions_of_its_loops(int loops, LoopType type)
    {
        using var host = new HeadlessHost();
        SceneObject o = null!;
        host.Scene(e => o = e.CreateObject("Spinner"));
        float v = 0;
        var h = host.Engine.Tweens.To(() => v, x => v = x, 1, 0.5f, o).SetLoops(loops, type);
        // A frame at normal speed lets the tween start before time is stretched.
        host.Frame();
        // Neighbouring floats near 1.7e8 lie 16 apart, so taking off one 0.5 s loop leaves the
        // number as it was. The passed loops have to be worked out in one step.
        host.Engine.Time.TimeScale = 1e10f;

        // one frame is then 1.7e8 s: counted loop by loop, the float elapsed time would never shrink
        host.Frames(3);

        // The finite row has used up its three loops many times over, while the endless ones must
        // still run. The position inside a loop means nothing at this precision, so the value is
        // merely held to its range.
        Assert.Equal(loops < 0, h.IsActive);
        Assert.InRange(v, 0f, 1f);
    }
}
