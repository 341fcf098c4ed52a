using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Slumbrio.Runtime;

namespace Slumbrio.Benchmarks.Runtime;

/// <summary>
/// One whole frame of a busy scene: 1,000 active objects with a per-frame component, 300 tweens looping
/// forever, 50 routines waiting on scaled time, plus a small interface and a few trigger volumes so the
/// pointer and trigger passes do real work.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class FrameBenchmarks
{
    private sealed class Drifter : Component
    {
        public float Phase;
        protected internal override void OnFrame() => Phase += Time.DeltaTime;
    }

    private sealed class Waiter : Component
    {
        public int Ticks;
        protected internal override void OnStarted() => StartRoutine(Loop());

        private IEnumerator Loop()
        {
            // the wait is kept: game code that cares about garbage does the same
            var wait = Wait.Seconds(0.25f + (Ticks % 7) * 0.01f);
            while (true)
            {
                yield return wait;
                Ticks++;
            }
        }
    }

    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Scene(e =>
        {
            var cam = e.CreateObject("Main Camera");
            cam.Tag = Camera.MainTag;
            cam.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 2, 12);
            for (int i = 0; i < 1000; i++)
            {
                var o = e.CreateObject("Object " + i);
                o.Transform.LocalPosition = new Vector3(i % 40 - 20, i / 40, 0);
                o.AddComponent<Drifter>();
                if (i < 300) o.Transform.TweenMoveY(o.Transform.LocalPosition.Y + 1, 0.7f + i % 5 * 0.1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
                if (i >= 300 && i < 350) o.AddComponent<Waiter>().Ticks = i;
                if (i >= 350 && i < 370)
                {
                    var box = o.AddComponent<BoxCollider>();
                    box.IsTrigger = i < 352;
                }
            }
            var canvas = e.CreateObject("Canvas");
            canvas.AddComponent<UiCanvas>();
            canvas.AddComponent<UiElement>().Stretch();
            for (int i = 0; i < 10; i++)
            {
                var b = e.CreateObject("Button " + i, canvas);
                b.AddComponent<UiElement>().At(new Vector2(0.5f, 0.1f * i), Vector2.Zero, new Vector2(300, 120));
                b.AddComponent<UiImage>();
                b.AddComponent<UiButton>();
            }
        });
        // warm up: starts run, lists reach their steady size; then the pointer is held on a button
        _host.Frames(120);
        _host.Press(540, 192 + 60);
        _host.Frames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "Engine.Step, 1000 objects / 300 tweens / 50 routines")]
    public void Step() => _host.Engine.Step(HeadlessHost.DefaultStep);
}
