/*
 * Measures that a repeating frame allocates no managed memory on the calling thread. The test
 * fills a scene with cameras, tweens, routines, repeating calls, colliders and interface elements,
 * sets the pointer state, and runs a warm-up before comparing the thread's allocation counter over
 * 100 steps. The components and the Step function must not allocate either, as their garbage would
 * be counted too.
 */
using System.Collections;
using System.Numerics;

namespace Slumbrio.Runtime.Tests.Core;

/// <summary>Garbage made by the runtime itself in a frame that repeats (no timing involved).</summary>
public class SteadyFrameAllocationTests
{
    private sealed class Busy : Component
    {
        public float Sum;
        protected internal override void OnFrame() => Sum += Time.DeltaTime + (Engine.MainCamera != null ? 1 : 0);
    }

    private sealed class Waiter : Component
    {
        /// <summary>
        /// One instance is kept for the whole loop, because creating a new Wait on each pass would
        /// itself show up in the measurement.
        /// </summary>
        private readonly Wait _wait = Wait.Seconds(0.1f);
        protected internal override void OnStarted() => StartRoutine(Loop());
        private IEnumerator Loop() { while (true) { yield return _wait; yield return null; yield return Wait.EndOfFrame; } }
        public void Tick() { }
        protected internal override void OnTriggerEntered(Collider other) { }
    }

    public enum Pointer { Up, HeldOnButton, DraggingScroll }

    [Theory]
    [InlineData(Pointer.Up)]
    [InlineData(Pointer.HeldOnButton)]
    [InlineData(Pointer.DraggingScroll)]
    public void A_steady_frame_allocates_nothing(Pointer pointer)
    {
        using var host = new HeadlessHost();
        SceneObject mover = null!;
        host.Scene(e =>
        {
            var cam = e.CreateObject("Cam");
            cam.Tag = Camera.MainTag;
            cam.AddComponent<Camera>();
            for (int i = 0; i < 100; i++)
            {
                var o = e.CreateObject("O" + i);
                o.AddComponent<Busy>();
                // Endless loops keep the 30 tweens running through all 300 steps.
                if (i < 30) o.Transform.TweenLocalMoveX(1, 0.5f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.OutBack);
                if (i < 5) o.AddComponent<Waiter>().InvokeRepeating(nameof(Waiter.Tick), 0.1f, 0.1f);
                if (i < 10) o.AddComponent<BoxCollider>().IsTrigger = i < 2;
                // Object 5 has a collider that isn't a trigger, so it can be moved against the
                // trigger volumes of objects 0 and 1.
                if (i == 5) mover = o;
            }
            var canvas = e.CreateObject("Canvas");
            canvas.AddComponent<UiCanvas>();
            var b = e.CreateObject("Button", canvas);
            b.AddComponent<UiElement>().At(Vector2.Zero, new Vector2(100, 100), new Vector2(300, 100));
            b.AddComponent<UiImage>();
            b.AddComponent<UiButton>();
            var v = e.CreateObject("View", canvas);
            v.AddComponent<UiElement>().At(Vector2.Zero, new Vector2(100, 400), new Vector2(400, 400));
            var sv = v.AddComponent<UiScrollView>();
            var content = e.CreateObject("Content", v);
            // The drag covers 3 × 300 = 900 units in all, so a content height of 100000 leaves it
            // far from the end.
            sv.Content = content.AddComponent<UiElement>().At(Vector2.Zero, Vector2.Zero, new Vector2(400, 100000));
        });
        // The press is never released, so the pointer stays down during warm-up and measurement.
        if (pointer == Pointer.HeldOnButton) host.Press(200, 150);
        if (pointer == Pointer.DraggingScroll) host.Press(200, 700);
        float y = 700;
        void Step()
        {
            if (pointer == Pointer.DraggingScroll) host.Move(200, y -= 3);
            // a collider moving in and out of a trigger volume
            mover.Transform.LocalPosition = new Vector3((host.Engine.Time.FrameCount % 20) < 10 ? 0 : 5, 0, 0);
            host.Frame();
        }
        // One-time costs, such as compiling methods and growing buffers, have to fall in these
        // steps, before the counter is read.
        for (int i = 0; i < 200; i++) Step();
        // The counter covers the current thread only, so tests running on other threads don't
        // disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Step();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
