/*
 * Runs one small scene through the headless host to see that component hooks, routines, tweens,
 * the camera and ray casts work together. The steps build on one another: the tween moves the box
 * out of the camera's ray, and moving it back makes the same ray hit.
 */
using System.Collections;
using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Runtime.Tests;

public class SmokeTests
{
    private sealed class Counter : Component
    {
        public List<string> Calls = new();
        protected internal override void OnCreated() => Calls.Add("created");
        protected internal override void OnEnabled() => Calls.Add("enabled");
        /// <summary>
        /// The routine begins at the first frame, so its half second counts from there and not from
        /// creation.
        /// </summary>
        protected internal override void OnStarted() { Calls.Add("started"); StartRoutine(Run()); }
        protected internal override void OnFrame() => Calls.Add("frame");
        protected internal override void OnDisabled() => Calls.Add("disabled");
        protected internal override void OnDestroyed() => Calls.Add("destroyed");
        IEnumerator Run() { yield return Wait.Seconds(0.5f); Calls.Add("waited"); }
    }

    [Fact]
    public void Lifecycle_routine_tween_and_pick_work_together()
    {
        using var host = new HeadlessHost();
        Counter c = null!;
        SceneObject box = null!;
        host.Scene(e =>
        {
            var o = e.CreateObject("Thing");
            c = o.AddComponent<Counter>();
            var cam = e.CreateObject("Camera");
            cam.Tag = Camera.MainTag;
            cam.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 0, 10);
            box = e.CreateObject("Box");
            box.AddComponent<BoxCollider>();
        });
        // Building the scene runs these two hooks at once; "started" waits for the first frame.
        Assert.Equal(new[] { "created", "enabled" }, c.Calls);
        host.Frame();
        Assert.Equal(new[] { "created", "enabled", "started", "frame" }, c.Calls);
        host.Seconds(0.5f);
        Assert.Contains("waited", c.Calls);

        box.Transform.TweenMoveX(2f, 1f);
        // Slightly more than the tween's one second, so rounding in the frame times cannot leave
        // it unfinished.
        host.Seconds(1.05f);
        Assert.Equal(2f, box.Transform.Position.X, 3);

        var ray = host.Engine.MainCamera!.ScreenPointToRay(new Vector2(540, 960));
        Assert.False(host.Engine.Physics.Raycast(ray, out _));
        box.Transform.Position = Vector3.Zero;
        Assert.True(host.Engine.Physics.Raycast(ray, out var hit));
        Assert.Equal("Box", hit.SceneObject.Name);
        // The camera stands at z = 10 and the near face of the box at z = 0.5, which leaves 9.5.
        Assert.Equal(9.5f, hit.Distance, 3);

        host.Engine.Destroy(c.SceneObject);
        host.Frame();
        // The number of "frame" entries before these depends on the frames run, so just the last
        // two calls are compared.
        Assert.Equal(new[] { "disabled", "destroyed" }, c.Calls.TakeLast(2));
    }
}
