/*
 * Checks how scenes are registered, loaded, reloaded and torn down, and how changes made inside
 * Construct take effect. Host registers two scenes that each build one recorded object and loads
 * the first at once; tests then request a load and call Frame, since the switch happens at the end
 * of a frame. Object lookups, the recorders' journal and the engine's tween and routine counts
 * show what was discarded and what was built.
 */
using System.Collections;

namespace Slumbrio.Runtime.Tests.Core;

public class ScenesTests
{
    /// <summary>
    /// Runs an endless routine and counts each resumption, so a count that stands still shows that
    /// the routine was stopped.
    /// </summary>
    private sealed class Looper : Component
    {
        public int Resumes;
        protected internal override void OnStarted() => StartRoutine(Loop());
        private IEnumerator Loop() { while (true) { yield return null; Resumes++; } }
    }

    /// <summary>
    /// Registration order sets the indexes: Splash is 0 and Main is 1. The builds value is copied
    /// on return, so it is 1 and doesn't follow later loads.
    /// </summary>
    private static HeadlessHost Host(List<string> j, out int builds)
    {
        var host = new HeadlessHost();
        var e = host.Engine;
        int n = 0;
        e.Scenes.Register("Splash", en => { n++; en.CreateObject("SplashThing").AddComponent(new Recorder { Journal = j }); });
        e.Scenes.Register("Main", en => { n++; en.CreateObject("MainThing").AddComponent(new Recorder { Journal = j }); });
        e.LoadSceneNow("Splash");
        builds = n;
        return host;
    }

    [Theory]
    [InlineData("Main", -1, "Main", 1)]
    [InlineData(null, 1, "Main", 1)]
    [InlineData(null, 0, "Splash", 0)]
    [InlineData("Splash", -1, "Splash", 0)]
    public void Loading_by_name_or_index_happens_at_the_end_of_the_frame(string? name, int index, string expectName, int expectIndex)
    {
        var j = new List<string>();
        using var host = Host(j, out _);
        var e = host.Engine;
        Assert.Equal(2, e.Scenes.Count);
        var before = e.Find("SplashThing")!;
        // An index of -1 in the data only marks it as unused; a given name takes precedence.
        if (name != null) e.LoadScene(name); else e.LoadScene(index);
        Assert.Same(before, e.Find("SplashThing"));
        host.Frame();
        Assert.Equal(expectName, e.ActiveSceneName);
        Assert.Equal(expectIndex, e.ActiveSceneIndex);
        // This holds for the rows that load Splash again too: the scene is rebuilt, not kept.
        Assert.True(before.IsDestroyed);
        Assert.NotNull(e.Find(expectName + "Thing"));
        Assert.Single(e.Roots);
    }

    [Fact]
    public void Reloading_builds_the_active_scene_again_and_discarded_objects_get_their_hooks()
    {
        var j = new List<string>();
        using var host = Host(j, out _);
        var e = host.Engine;
        var old = e.Find("SplashThing")!;
        var looper = old.AddComponent<Looper>();
        // The tween and the routine both outlast the reload on their own, so they end only if
        // discarding the object stops them.
        old.Transform.TweenMoveX(5, 10);
        host.Frame();
        j.Clear();
        e.ReloadScene();
        host.Frame();
        // Read after the frame that discarded the looper, then compared after three more frames.
        int resumes = looper.Resumes;
        Assert.Equal(new[] { "SplashThing:frame", "SplashThing:disabled", "SplashThing:destroyed", "SplashThing:created", "SplashThing:enabled" }, j);
        Assert.NotSame(old, e.Find("SplashThing"));
        Assert.Equal(0, e.Tweens.ActiveCount);
        Assert.Equal(0, e.Routines.Count);
        host.Frames(3);
        Assert.Equal(resumes, looper.Resumes);
        Assert.Equal("Splash", e.ActiveSceneName);
    }

    [Fact]
    public void Unknown_scenes_and_duplicate_names_are_refused()
    {
        var j = new List<string>();
        using var host = Host(j, out _);
        var e = host.Engine;
        Assert.Throws<ArgumentException>(() => e.LoadScene("Nope"));
        // Indexes 0 and 1 exist, so 2 is the first one past the end. The refusal comes from the
        // call itself, before any frame runs.
        Assert.Throws<ArgumentException>(() => e.LoadScene(2));
        Assert.Throws<ArgumentException>(() => e.LoadScene(-1));
        Assert.Throws<InvalidOperationException>(() => e.Scenes.Register("Main", _ => { }));
        Assert.Equal("Splash", e.ActiveSceneName);
    }

    [Fact]
    public void The_headless_host_builds_each_scene_it_is_given()
    {
        using var host = new HeadlessHost();
        host.Scene(e => e.CreateObject("First"));
        host.Scene(e => e.CreateObject("Second"));
        // Scene replaces what was built before without needing a frame, and the reload below runs
        // the latest builder again.
        Assert.Null(host.Engine.FindIncludingInactive("First"));
        Assert.NotNull(host.Engine.Find("Second"));
        Assert.Equal("Test", host.Engine.ActiveSceneName);
        host.Engine.ReloadScene();
        host.Frame();
        Assert.NotNull(host.Engine.Find("Second"));
    }

    [Fact]
    public void Switching_a_live_object_during_a_construction_takes_effect_when_it_ends()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        var j = new List<string>();
        var live = e.CreateObject("Live");
        live.AddComponent(new Recorder { Journal = j });
        var holder = e.CreateObject("Holder");
        e.Construct(() =>
        {
            live.SetActive(false);
            var p = e.CreateObject("NewParent");
            p.SetActive(false);
            // Holder's own switch stays on; it turns inactive only by moving below a parent that
            // is off.
            holder.Transform.SetParent(p.Transform);
        });
        Assert.False(live.ActiveInHierarchy);
        Assert.False(holder.ActiveInHierarchy);
        Assert.Equal(new[] { "Live:created", "Live:enabled", "Live:disabled" }, j);
    }
}
