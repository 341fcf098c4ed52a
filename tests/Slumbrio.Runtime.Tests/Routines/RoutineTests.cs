/*
 * Checks routines and calls delayed by name, both driven by the frames of a HeadlessHost. Make
 * supplies a started host with one Host component, whose counters show what ran. A routine runs up
 * to its first yield inside StartRoutine and continues during later frames, so the expected counts
 * include that first step. Frames last 1/60 second, which turns delays into frame counts: 0.5
 * seconds is 30 frames.
 */
using System.Collections;

namespace Slumbrio.Runtime.Tests.Routines;

public class RoutineTests
{
    /// <summary>
    /// Target for the calls made by name. Throws and NotVoid are there for the failure cases: one
    /// fails when run, the other is refused when scheduled.
    /// </summary>
    public sealed class Host : Component
    {
        public List<string> Journal = new();
        public int Calls, Other;
        public void Op() { Calls++; Journal.Add("op@" + Engine.Time.FrameCount); }
        public void OtherOp() => Other++;
        public void Throws() => throw new InvalidOperationException("boom");
        public int NotVoid() => 1;
    }

    /// <summary>
    /// Runs one frame before returning, so tests start from a settled scene. The caller must
    /// dispose the host.
    /// </summary>
    private static (HeadlessHost, Host) Make()
    {
        var host = new HeadlessHost();
        Host c = null!;
        host.Scene(e => c = e.CreateObject("Owner").AddComponent<Host>());
        host.Frame();
        return (host, c);
    }

    public enum Kind { Scaled, Real, NextFrame, Null, EndOfFrame }

    /// <summary>
    /// Attribute arguments must be constants, so the rows carry a Kind and the wait is built here.
    /// Kind.Null falls to the last arm and yields a plain null.
    /// </summary>
    private static Wait? WaitOf(Kind k) => k switch
    {
        Kind.Scaled => Wait.Seconds(0.5f),
        Kind.Real => Wait.RealSeconds(0.5f),
        Kind.NextFrame => Wait.NextFrame,
        Kind.EndOfFrame => Wait.EndOfFrame,
        _ => null,
    };

    /// <summary>Frames until the routine resumes (counted from the frame it started in), by time scale.</summary>
    [Theory]
    [InlineData(Kind.Scaled, 1f, 30)]
    [InlineData(Kind.Scaled, 0.5f, 60)]
    [InlineData(Kind.Scaled, 0f, -1)]
    [InlineData(Kind.Real, 1f, 30)]
    [InlineData(Kind.Real, 0f, 30)]
    [InlineData(Kind.NextFrame, 1f, 1)]
    [InlineData(Kind.Null, 0f, 1)]
    [InlineData(Kind.EndOfFrame, 0f, 0)]
    public void Waits_resume_when_they_end(Kind kind, float scale, int frames)
    {
        var (host, c) = Make();
        using var _ = host;
        host.Engine.Time.TimeScale = scale;
        int resumedAt = -1;
        int startFrame = host.Engine.Time.FrameCount;
        IEnumerator Body() { yield return WaitOf(kind); resumedAt = host.Engine.Time.FrameCount; }
        c.StartRoutine(Body());
        // The limit of 100 frames ends the rows that never resume, and leaves room for the slowest
        // one, which needs 60 at half speed.
        for (int i = 0; i < 100 && resumedAt < 0; i++) host.Frame();
        // An end-of-frame wait resumes within the first frame run, whose number is already
        // startFrame + 1. Taking one off makes that row 0, while a next-frame wait stays at 1.
        Assert.Equal(frames, resumedAt < 0 ? -1 : resumedAt - startFrame - (kind == Kind.EndOfFrame ? 1 : 0));
    }

    [Fact]
    public void End_of_frame_waits_resume_after_the_draw()
    {
        var (host, c) = Make();
        using var _ = host;
        var order = new List<string>();
        host.Engine.Renderer = () => order.Add("draw");
        IEnumerator Body()
        {
            // Moves the rest of the body into a frame, so all three entries come from the single
            // Frame call below.
            yield return null;
            order.Add("routine");
            yield return Wait.EndOfFrame;
            order.Add("end of frame");
        }
        c.StartRoutine(Body());
        host.Frame();
        Assert.Equal(new[] { "routine", "draw", "end of frame" }, order);
    }

    [Fact]
    public void Nested_routines_and_conditions()
    {
        var (host, c) = Make();
        using var _ = host;
        var order = new List<string>();
        bool go = false;
        IEnumerator Inner() { order.Add("inner"); yield return null; order.Add("inner done"); }
        IEnumerator Outer()
        {
            // Yielding another enumerator runs it to its end before Outer goes on.
            yield return Inner();
            order.Add("outer");
            yield return Wait.Until(() => go);
            order.Add("went");
        }
        var h = c.StartRoutine(Outer());
        // No frame has run yet: starting Outer also ran Inner up to its first yield.
        Assert.Equal(new[] { "inner" }, order);
        host.Frames(3);
        Assert.Equal(new[] { "inner", "inner done", "outer" }, order);
        Assert.True(host.Engine.Routines.IsRunning(h));
        // The condition reads this variable each time it is checked, so the next frame lets the
        // routine finish.
        go = true;
        host.Frame();
        Assert.Equal("went", order[^1]);
        Assert.False(host.Engine.Routines.IsRunning(h));
    }

    [Fact]
    public void A_stale_handle_does_not_stop_a_newer_routine()
    {
        var (host, c) = Make();
        using var _ = host;
        int a = 0, b = 0;
        IEnumerator Count(Action step) { while (true) { step(); yield return null; } }
        var first = c.StartRoutine(Count(() => a++));
        // The first routine has already stepped once on starting, which is why a ends at 1.
        c.StopRoutine(first);
        host.Frame();
        var second = c.StartRoutine(Count(() => b++));
        // The old handle must match nothing now, even though a newer routine is running on the
        // same component.
        c.StopRoutine(first);
        c.StopRoutine(default);
        host.Frames(2);
        Assert.Equal(1, a);
        // One step on starting and one in each of the two frames.
        Assert.Equal(3, b);
        Assert.True(host.Engine.Routines.IsRunning(second));
        c.StopAllRoutines();
        host.Frame();
        Assert.Equal(3, b);
    }

    public enum Ending { Deactivate, DeactivateParent, Destroy, DestroyParent }

    [Theory]
    [InlineData(Ending.Deactivate)]
    [InlineData(Ending.DeactivateParent)]
    [InlineData(Ending.Destroy)]
    [InlineData(Ending.DestroyParent)]
    public void Routines_stop_with_their_object(Ending ending)
    {
        using var host = new HeadlessHost();
        host.Scene(_ => { });
        var e = host.Engine;
        var parent = e.CreateObject("Parent");
        var c = e.CreateObject("Child", parent).AddComponent<Host>();
        int n = 0;
        IEnumerator Count() { while (true) { n++; yield return null; } }
        c.StartRoutine(Count());
        host.Frame();
        // One step on starting and one in the frame.
        Assert.Equal(2, n);
        switch (ending)
        {
            case Ending.Deactivate: c.SceneObject.SetActive(false); break;
            case Ending.DeactivateParent: parent.SetActive(false); break;
            case Ending.Destroy: e.Destroy(c.SceneObject); break;
            case Ending.DestroyParent: e.Destroy(parent); break;
        }
        host.Frames(3);
        // a destroy takes effect after this frame's routines ran
        Assert.Equal(ending is Ending.Destroy or Ending.DestroyParent ? 3 : 2, n);
        if (ending is Ending.Deactivate or Ending.DeactivateParent)
        {
            // Both objects are switched on whichever case ran. The count stays at 2 because a
            // routine stopped by deactivation does not resume.
            parent.SetActive(true);
            c.SceneObject.SetActive(true);
            host.Frames(2);
            Assert.Equal(2, n);
        }
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object_and_a_failing_routine_is_logged()
    {
        var (host, c) = Make();
        using var _ = host;
        // The yield comes first so that the exception is thrown during a frame and not inside
        // StartRoutine.
        IEnumerator Fail() { yield return null; throw new InvalidOperationException("bad"); }
        c.StartRoutine(Fail());
        host.Frames(2);
        Assert.Contains(host.LogLines.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("bad"));
        c.SceneObject.SetActive(false);
        int n = 0;
        IEnumerator Count() { n++; yield break; }
        // The handle is invalid and not even the first step of the body runs.
        Assert.False(c.StartRoutine(Count()).IsValid);
        Assert.Equal(0, n);
    }

    [Fact]
    public void Delayed_calls_run_once_after_the_delay_on_scaled_time()
    {
        var (host, c) = Make();
        using var _ = host;
        c.Invoke(nameof(Host.Op), 0.5f);
        Assert.True(c.IsInvoking(nameof(Host.Op)));
        Assert.False(c.IsInvoking(nameof(Host.OtherOp)));
        // 29 frames are just short of the 0.5 second delay; the 30th completes it.
        host.Frames(29);
        Assert.Equal(0, c.Calls);
        host.Frame();
        Assert.Equal(1, c.Calls);
        Assert.False(c.IsInvoking(nameof(Host.Op)));
        host.Frames(60);
        Assert.Equal(1, c.Calls);

        host.Engine.Time.TimeScale = 0;
        c.Invoke(nameof(Host.Op), 0.1f);
        // With the time scale at 0 these 60 frames use up none of the delay, so all 6 frames of
        // the 0.1 seconds are still needed afterwards.
        host.Frames(60);
        Assert.Equal(1, c.Calls);
        host.Engine.Time.TimeScale = 1;
        host.Frames(6);
        Assert.Equal(2, c.Calls);
    }

    [Fact]
    public void Repeating_calls_keep_their_period_and_cancel_by_name()
    {
        var (host, c) = Make();
        using var _ = host;
        c.InvokeRepeating(nameof(Host.Op), 0.5f, 0.25f);
        c.InvokeRepeating(nameof(Host.OtherOp), 0f, 1f);
        host.Seconds(1.5f);
        // at 0.5, 0.75, 1.0, 1.25, 1.5
        Assert.Equal(5, c.Calls);
        Assert.True(c.IsInvoking(nameof(Host.Op)));
        c.CancelInvoke(nameof(Host.Op));
        Assert.False(c.IsInvoking(nameof(Host.Op)));
        Assert.True(c.IsInvoking(nameof(Host.OtherOp)));
        host.Seconds(1f);
        Assert.Equal(5, c.Calls);
        // With no initial delay and a period of 1, the calls fall near 0, 1 and 2 within the 2.5
        // seconds run, and cancelling Op leaves them alone.
        Assert.Equal(3, c.Other);
        // Names and periods are checked when the call is scheduled: a missing method, one that
        // returns a value, or a period of zero throws at once.
        Assert.Throws<ArgumentException>(() => c.Invoke("Missing", 1));
        Assert.Throws<ArgumentException>(() => c.Invoke(nameof(Host.NotVoid), 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => c.InvokeRepeating(nameof(Host.Op), 0, 0));
    }

    [Fact]
    public void Delayed_calls_end_with_their_component_and_failures_are_logged()
    {
        var (host, c) = Make();
        using var _ = host;
        c.Invoke(nameof(Host.Throws), 0f);
        // The exception is logged and does not come out of Frame.
        host.Frame();
        Assert.Contains(host.LogLines.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("boom"));
        c.InvokeRepeating(nameof(Host.Op), 0.1f, 0.1f);
        // Only the component is destroyed, not its object. It is gone before the first call is due
        // at 0.1 seconds, so the count stays at 0.
        host.Engine.Destroy(c);
        host.Seconds(1f);
        Assert.Equal(0, c.Calls);
        // Asking a destroyed component is allowed and gives false.
        Assert.False(c.IsInvoking(nameof(Host.Op)));
    }
}
