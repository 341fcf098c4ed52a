/*
 * Measures one camera pick against a crowd of 200 box and sphere colliders. Setup builds the scene
 * once and keeps the camera, and each measured call turns the same screen point into a ray and
 * asks the physics for a hit.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Slumbrio.Runtime;

namespace Slumbrio.Benchmarks.Runtime;

/// <summary>A picking ray from the main camera through a screen point against 200 colliders.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class PickingBenchmarks
{
    private HeadlessHost _host = null!;
    private Camera _camera = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Scene(e =>
        {
            var cam = e.CreateObject("Main Camera");
            cam.Tag = Camera.MainTag;
            _camera = cam.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 0, 20);
            // The fixed seed repeats the same layout in each run, so timings can be compared. The
            // draws are taken in order, so one more or one fewer call here moves every later
            // collider.
            var rng = new Random(7);
            for (int i = 0; i < 200; i++)
            {
                var o = e.CreateObject("Collider " + i);
                // The upper bound of Next is exclusive: x and y run from -10 to 10 and z from -10
                // to 4.
                o.Transform.Position = new Vector3(rng.Next(-10, 11), rng.Next(-10, 11), rng.Next(-10, 5));
                o.Transform.EulerAngles = new Vector3(rng.Next(360), rng.Next(360), rng.Next(360));
                o.Transform.LocalScale = new Vector3(0.5f + (float)rng.NextDouble(), 0.5f + (float)rng.NextDouble(), 1f);
                if (i % 2 == 0) o.AddComponent<BoxCollider>();
                else o.AddComponent<SphereCollider>().Radius = 0.4f;
            }
        });
        _host.Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "Camera ray through a screen point, nearest of 200 colliders")]
    public bool Pick()
    {
        var ray = _camera.ScreenPointToRay(new Vector2(560, 930));
        return _host.Engine.Physics.Raycast(ray, out _);
    }
}
