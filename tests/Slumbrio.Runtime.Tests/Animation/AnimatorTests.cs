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
        public void OnHit() { Hits++; At.Add(Engine.Time.Time); }
    }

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
        Assert.Equal(-0.4f, head.Transform.LocalPosition.Y, 2);
        _host.Seconds(0.1f);
        Assert.Equal(1, counter.Hits);
        _host.Seconds(1f);
        Assert.Equal(1, counter.Hits);
        Assert.Equal(-1f, head.Transform.LocalPosition.Y, 4);
        Assert.False(anim.IsPlaying);

        anim.Play("hammer"); // playing again rewinds and fires again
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
        _host.Seconds(0.2f);
        Assert.Equal(1, counter.Hits);
    }

    [Fact]
    public void A_looping_state_fires_once_per_cycle_and_the_default_state_starts_on_enable()
    {
        var (anim, counter, _) = Build(loop: true);
        anim.Enabled = false;
        anim.DefaultState = "hammer";
        anim.Enabled = true;
        Assert.Equal("hammer", anim.CurrentState);
        _host.Seconds(1.6f);
        Assert.Equal(3, counter.Hits);
    }

    [Fact]
    public void An_unknown_state_is_logged_and_changes_nothing()
    {
        var (anim, _, _) = Build();
        anim.Play("nope");
        Assert.Null(anim.CurrentState);
        Assert.True(_host.LogLines.Contains("no state \"nope\""));
    }
}
