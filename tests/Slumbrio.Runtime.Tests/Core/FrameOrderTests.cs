/*
 * Pins down the order of steps within one frame, and what happens when a scene is replaced in the
 * middle of one. Stepper queues a routine, a delayed call and a tween as it starts, and each
 * writes a word to a shared list as it runs, with the renderer adding its own. The second test
 * reads the Recorder's journal in the same way.
 */
using System.Collections;

namespace Slumbrio.Runtime.Tests.Core;

public class FrameOrderTests
{
    private sealed class Stepper : Component
    {
        public List<string> Order = null!;
        protected internal override void OnStarted()
        {
            Order.Add("start");
            StartRoutine(Body());
            Invoke(nameof(Later), 0);
            // Lasting 0 s, the tween completes in the frame that starts it, so its place among
            // that frame's steps can be seen.
            Transform.TweenLocalMoveX(1, 0).OnComplete(() => Order.Add("tween"));
        }
        protected internal override void OnFrame() => Order.Add("frame");
        private IEnumerator Body() { yield return null; Order.Add("routine"); yield return Wait.EndOfFrame; Order.Add("end of frame"); }
        public void Later() => Order.Add("delayed");
        protected internal override void OnTriggerEntered(Collider other) => Order.Add("trigger");
        protected internal override void OnDestroyed() => Order.Add("destroyed");
    }

    [Fact]
    public void One_frame_runs_its_steps_in_the_documented_order()
    {
        using var host = new HeadlessHost();
        var order = new List<string>();
        Stepper s = null!;
        host.Scene(e =>
        {
            var o = e.CreateObject("S");
            s = (Stepper)o.AddComponent(new Stepper { Order = order });
            // Both spheres are left at the default position, so they overlap from the first frame
            // and the trigger fires in it.
            o.AddComponent<SphereCollider>().IsTrigger = true;
            e.CreateObject("Other").AddComponent<SphereCollider>();
        });
        host.Engine.Renderer = () => order.Add("draw");
        host.Frame();
        // The routine is missing because its first yield puts it off to the next frame.
        Assert.Equal(new[] { "start", "frame", "tween", "trigger", "delayed", "draw" }, order);
        order.Clear();
        host.Engine.Destroy(s.SceneObject);
        host.Frame();
        // Destroy only marks the object: it still gets its frame and routine steps, and is removed
        // before drawing. The routine's end-of-frame step never runs, because its owner is gone by
        // then.
        Assert.Equal(new[] { "frame", "routine", "destroyed", "draw" }, order);
    }

    [Fact]
    public void Loading_a_scene_at_once_from_a_frame_callback_leaves_the_frame_list_whole()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        var j = new List<string>();
        int loads = 0;
        e.Scenes.Register("A", en =>
        {
            loads++;
            en.CreateObject("First").AddComponent(new Recorder { Journal = j, Frame = r => { if (r.Engine.Time.FrameCount == 3) r.Engine.LoadSceneNow("B"); } });
            for (int i = 0; i < 3; i++) en.CreateObject("Next" + i).AddComponent(new Recorder { Journal = j });
        });
        // the new scene is smaller than the frame list being walked
        e.Scenes.Register("B", en => { loads++; en.CreateObject("Only").AddComponent(new Recorder { Journal = j }); });
        e.LoadSceneNow("A");
        host.Frames(2);
        j.Clear();
        // This is the third frame, in which First loads scene B from its own callback. The journal
        // must show no frame for the Next objects, and none for Only until the frame after.
        host.Frame();
        host.Frame();
        Assert.Equal(2, loads);
        // after the load only the new scene's components run, each once
        Assert.Equal(new[] { "First:frame", "First:disabled", "First:destroyed", "Next0:disabled", "Next0:destroyed", "Next1:disabled", "Next1:destroyed",
            "Next2:disabled", "Next2:destroyed", "Only:created", "Only:enabled", "Only:started", "Only:frame" }, j);
    }
}
