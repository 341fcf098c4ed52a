/*
 * Checks the Animator's playback of clips: poses, timed events, looping, enabling and disabling,
 * path interpolation and the resting of attention loops. Build makes the scene that most tests
 * share, a hammer whose child is moved by a short clip and whose EventCounter is called halfway
 * through. A test starts the clip with Play, or by enabling an animator that has a DefaultState,
 * then advances the host and compares the child's height and the hit count. The clip times are
 * round numbers, so the expected values can be worked out by hand.
 */
using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Runtime.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class EventCounter : Component
    {
        public int Hits;
        public readonly List<float> At = new();
        /// <summary>
        /// The clip finds this method by its name on the animator's own object. Naming it with
        /// nameof in Build keeps the two together through a rename.
        /// </summary>
        public void OnHit() { Hits++; At.Add(Engine.Time.Time); }
    }

    /// <summary>
    /// The head goes from y 0 to -1 in 0.5 s in a straight line, so its height at time t is -2t
    /// until the clip ends, and the event falls at 0.25 s.
    /// </summary>
    private (Animator Anim, EventCounter Counter, SceneObject Child) Build(bool loop = false)
    {
        Animator anim = null!;
        EventCounter counter = null!;
        SceneObject child = null!;
        _host.Scene(e =>
        {
            var o = e.CreateObject("Hammer");
            child = e.CreateObject("Head", o);
            anim = o.AddComponent<Animator>();
            counter = o.AddComponent<EventCounter>();
            anim.AddState(new AnimationClip("hammer") { Length = 0.5f, Loop = loop }
                .Track("Head", AnimatedProperty.LocalPosition, KeyInterpolation.Linear,
                    new Keyframe(0, Vector3.Zero), new Keyframe(0.5f, new Vector3(0, -1, 0)))
                .Event(0.25f, nameof(EventCounter.OnHit)));
        });
        return (anim, counter, child);
    }

    [Fact]
    public void A_state_moves_its_track_and_fires_its_event_once_at_its_time()
    {
        var (anim, counter, head) = Build();
        anim.Play("hammer");
        _host.Seconds(0.2f);
        Assert.Equal(0, counter.Hits);
        // After 0.2 s of 0.5 s the head has covered 0.4 of its way, and the event at 0.25 s is
        // still ahead.
        Assert.Equal(-0.4f, head.Transform.LocalPosition.Y, 2);
        _host.Seconds(0.1f);
        Assert.Equal(1, counter.Hits);
        _host.Seconds(1f);
        Assert.Equal(1, counter.Hits);
        Assert.Equal(-1f, head.Transform.LocalPosition.Y, 4);
        Assert.False(anim.IsPlaying);

        anim.Play("hammer"); // playing again rewinds and fires again
        // No frame runs between Play and this check, so Play itself must put the first pose in
        // place.
        Assert.Equal(0f, head.Transform.LocalPosition.Y, 4);
        _host.Seconds(0.5f);
        Assert.Equal(2, counter.Hits);
    }

    [Fact]
    public void A_disabled_animator_holds_its_pose_and_its_events()
    {
        var (anim, counter, head) = Build();
        anim.Play("hammer");
        _host.Seconds(0.1f);
        anim.Enabled = false;
        var pose = head.Transform.LocalPosition;
        _host.Seconds(1f);
        Assert.Equal(pose, head.Transform.LocalPosition);
        Assert.Equal(0, counter.Hits);
        anim.Enabled = true;
        // Clip time resumes at 0.1 s and reaches 0.3 s, which passes the event at 0.25 s. The
        // second spent disabled adds nothing.
        _host.Seconds(0.2f);
        Assert.Equal(1, counter.Hits);
    }

    [Fact]
    public void A_looping_state_fires_once_per_cycle_and_the_default_state_starts_on_enable()
    {
        var (anim, counter, _) = Build(loop: true);
        // AddComponent has already enabled the animator with no default state set, so it must be
        // turned off and on again for the default to start. Other tests here use the same steps.
        anim.Enabled = false;
        anim.DefaultState = "hammer";
        anim.Enabled = true;
        Assert.Equal("hammer", anim.CurrentState);
        // The event falls at 0.25, 0.75 and 1.25 s. The next would come at 1.75 s, after this wait
        // has ended.
        _host.Seconds(1.6f);
        Assert.Equal(3, counter.Hits);
    }

    [Fact]
    public void A_clip_that_reached_its_end_stays_there_when_its_animator_is_enabled_again()
    {
        var (anim, counter, head) = Build();
        anim.Enabled = false;
        anim.DefaultState = "hammer";
        anim.Enabled = true;
        _host.Seconds(0.7f);
        Assert.True(anim.IsFinished);
        Assert.Equal(1, counter.Hits);
        anim.Enabled = false;
        anim.Enabled = true; // a finger pressing again on a finished part
        _host.Seconds(1f);
        Assert.Equal(1, counter.Hits);
        Assert.Equal(-1f, head.Transform.LocalPosition.Y, 4);
    }

    private sealed class PoseAtEnd : Component
    {
        /// <summary>
        /// NaN marks an event that never fired; a start value of 0 could be mistaken for a pose
        /// that was really seen.
        /// </summary>
        public float SeenY = float.NaN;
        public void OnEnd() => SeenY = SceneObject.FindChild("Head")!.Transform.LocalPosition.Y;
    }

    [Fact]
    public void The_end_event_of_a_clip_sees_its_last_pose()
    {
        var (anim, _, head) = Build();
        var probe = anim.SceneObject.AddComponent<PoseAtEnd>();
        // The event sits exactly at the clip's length. Were it fired before the last pose was
        // applied, the probe would see the height left by the frame before, short of -1.
        anim.States["hammer"].Events.Add(new AnimationEvent(0.5f, nameof(PoseAtEnd.OnEnd)));
        anim.Play("hammer");
        _host.Seconds(0.6f);
        Assert.Equal(-1f, probe.SeenY, 4);
        Assert.Equal(-1f, head.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void A_path_track_passes_through_every_key_without_stopping_at_the_middle_ones()
    {
        var track = new TransformTrack
        {
            Interpolation = KeyInterpolation.Path,
            Keys = new[] { new Keyframe(0, Vector3.Zero), new Keyframe(1, new Vector3(1, 1, 0)), new Keyframe(2, new Vector3(2, 0, 0)) },
        };
        Assert.Equal(new Vector3(1, 1, 0), track.Evaluate(1f));
        Assert.Equal(new Vector3(2, 0, 0), track.Evaluate(2f));
        // moving through the middle key: the same step just before and just after it
        var before = track.Evaluate(1f) - track.Evaluate(0.99f);
        var after = track.Evaluate(1.01f) - track.Evaluate(1f);
        Assert.True(before.X > 0.005f && after.X > 0.005f);
        // Straight lines between the keys would give steps of (0.01, 0.01) and (0.01, -0.01),
        // which lie 0.02 apart and fail here. A curve that eased to a halt at the key would fail
        // the check above, which wants more than 0.005 of movement on X.
        Assert.True(Vector3.Distance(before, after) < 0.002f);
    }

    [Fact]
    public void An_unknown_state_is_logged_and_changes_nothing()
    {
        var (anim, _, _) = Build();
        anim.Play("nope");
        Assert.Null(anim.CurrentState);
        Assert.True(_host.LogLines.Contains("no state \"nope\""));
    }

    /// <summary>
    /// Two attention loops of different lengths share one engine, to show that their rests follow
    /// the engine's clock and not the length of their own clips.
    /// </summary>
    [Fact]
    public void A_hint_loop_rests_in_its_first_pose_between_showings_and_every_hint_rests_at_once()
    {
        Animator a = null!, b = null!;
        SceneObject ha = null!, hb = null!;
        _host.Scene(e =>
        {
            foreach (var (name, length) in new[] { ("Tap", 0.9f), ("Hold", 1.8f) })
            {
                var o = e.CreateObject(name);
                var head = e.CreateObject("Head", o);
                var anim = o.AddComponent<Animator>();
                anim.AddState(new AnimationClip(name) { Length = length, Loop = true, Attention = true }
                    .Track("Head", AnimatedProperty.LocalPosition, KeyInterpolation.Linear,
                        new Keyframe(0, Vector3.Zero), new Keyframe(length / 2, Vector3.UnitY), new Keyframe(length, Vector3.Zero)));
                anim.Play(name);
                if (name == "Tap") (a, ha) = (anim, head); else (b, hb) = (anim, head);
            }
        });
        var seenA = new HashSet<float>();
        bool bothStillLate = true;
        // two whole cycles: both move while showing; both stand still on their first key in the rest of the cycle
        // once their round in progress has ended
        while (_host.Engine.Time.TimeD < 2 * Animator.ShowCycle)
        {
            _host.Seconds(1f / 60);
            double inCycle = _host.Engine.Time.TimeD % Animator.ShowCycle;
            // The 1.8 is the longer clip's length: a round begun just before showing ends may
            // still run that long, and 0.05 s is slack. Frames between the two limits are not
            // judged.
            if (inCycle < Animator.ShowSeconds) seenA.Add(MathF.Round(ha.Transform.LocalPosition.Y, 2));
            else if (inCycle > Animator.ShowSeconds + 1.8 + 0.05)
                bothStillLate &= ha.Transform.LocalPosition == Vector3.Zero && hb.Transform.LocalPosition == Vector3.Zero;
        }
        Assert.True(seenA.Count > 10, "the hint did not move while showing");
        Assert.True(bothStillLate, "a hint moved between showings");
        Assert.True(a.IsPlaying && b.IsPlaying);
    }

    [Fact]
    public void A_plain_loop_never_rests()
    {
        var (anim, _, head) = Build(loop: true);
        anim.Play("hammer");
        var seen = new HashSet<float>();
        while (_host.Engine.Time.TimeD < Animator.ShowCycle)
        {
            _host.Seconds(1f / 60);
            // A round lasts 0.5 s, so by 0.6 s after the showing time a loop that rests would be
            // standing still. More than ten different heights in this window prove that the plain
            // loop keeps moving.
            if (_host.Engine.Time.TimeD % Animator.ShowCycle > Animator.ShowSeconds + 0.6) seen.Add(MathF.Round(head.Transform.LocalPosition.Y, 2));
        }
        Assert.True(seen.Count > 10);
    }
}
