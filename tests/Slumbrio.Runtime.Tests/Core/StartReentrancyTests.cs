/*
 * Checks that hooks and routines stay consistent when they switch, destroy or stop things while
 * the engine is still going through them. Starter journals its start and frame hooks and can run
 * an action from the start hook, while SelfStopper offers a routine that ends its own object
 * halfway. Each test arranges the interference, runs frames and compares the recorded order.
 */
using System.Collections;

namespace Slumbrio.Runtime.Tests.Core;

public class StartReentrancyTests
{
    private sealed class Starter : Component
    {
        public Action? OnStart;
        public List<string> Journal = null!;
        /// <summary>
        /// The entry is written before the action runs, so whatever the action triggers is
        /// journaled after it.
        /// </summary>
        protected internal override void OnStarted() { Journal.Add(Name + ":started"); OnStart?.Invoke(); }
        protected internal override void OnFrame() => Journal.Add(Name + ":frame");
    }

    [Fact]
    public void A_start_hook_that_switches_objects_still_gives_each_one_start_before_its_first_frame()
    {
        using var host = new HeadlessHost();
        var j = new List<string>();
        Starter a = null!, b = null!, c = null!;
        host.Scene(e =>
        {
            // C is added first and therefore leads the frame order, although it is off when the
            // first frame begins.
            c = (Starter)e.CreateObject("C").AddComponent(new Starter { Journal = j });
            a = (Starter)e.CreateObject("A").AddComponent(new Starter { Journal = j });
            b = (Starter)e.CreateObject("B").AddComponent(new Starter { Journal = j });
            c.SceneObject.SetActive(false);
        });
        // B is switched off before its turn to start, so it gets neither a start nor a frame. C
        // goes live and is called ahead of A.
        a.OnStart = () => { b.SceneObject.SetActive(false); c.SceneObject.SetActive(true); };
        host.Frame();
        // C was switched on from A's start: it starts in the same pass, and its frame follows
        Assert.Equal(new[] { "A:started", "C:started", "C:frame", "A:frame" }, j);
        j.Clear();
        b.SceneObject.SetActive(true);
        host.Frame();
        // B's postponed start runs before all frame callbacks, not just before its own.
        Assert.Equal(new[] { "B:started", "C:frame", "A:frame", "B:frame" }, j);
        j.Clear();
        b.SceneObject.SetActive(false);
        b.SceneObject.SetActive(true);
        host.Frame();
        Assert.DoesNotContain("B:started", j);
    }

    private sealed class SelfStopper : Component
    {
        public List<string> Journal = new();
        public bool Destroy;
        public IEnumerator Body()
        {
            Journal.Add("one");
            yield return null;
            Journal.Add("two");
            // The iterator can't be cut short between yields, so "after" is still written; only
            // the resumption that would write "three" is withheld.
            if (Destroy) Engine.Destroy(SceneObject); else SceneObject.SetActive(false);
            Journal.Add("after");
            yield return null;
            Journal.Add("three");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_routine_that_switches_off_or_destroys_its_own_object_goes_no_further(bool destroy)
    {
        using var host = new HeadlessHost();
        SelfStopper s = null!;
        host.Scene(e => s = e.CreateObject("S").AddComponent<SelfStopper>());
        s.Destroy = destroy;
        s.StartRoutine(s.Body());
        // Four frames are more than the body needs to reach "three", so its absence isn't a matter
        // of waiting too briefly.
        host.Frames(4);
        Assert.Equal(new[] { "one", "two", "after" }, s.Journal);
        Assert.Equal(0, host.Engine.Routines.Count);
    }

    [Fact]
    public void A_routine_that_stops_a_later_one_keeps_it_from_resuming_that_frame()
    {
        using var host = new HeadlessHost();
        SelfStopper s = null!;
        host.Scene(e => s = e.CreateObject("S").AddComponent<SelfStopper>());
        var log = new List<string>();
        // Declared ahead of First, which captures the variable and reads it only when resumed; by
        // then it holds the handle of the second routine.
        RoutineHandle second = default;
        IEnumerator First() { yield return null; log.Add("first"); s.StopRoutine(second); }
        IEnumerator Second() { yield return null; log.Add("second"); }
        s.StartRoutine(First());
        second = s.StartRoutine(Second());
        host.Frames(3);
        Assert.Equal(new[] { "first" }, log);
    }
}
