using System.Numerics;
using BenchmarkDotNet.Attributes;
using Slumbrio.Runtime;

namespace Slumbrio.Benchmarks.Runtime;

/// <summary>
/// One pressing frame of a morphing cushion of exactly 2,000 vertices (40 rings × 50 around): the first
/// blend-shape weight falls by a twentieth, the moved vertices and their normals are computed again, and the
/// changed range is taken as the host does before its upload.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class MorphBenchmarks
{
    private BlendShapeMesh _mesh = null!;
    private float _weight = 100f;

    [GlobalSetup]
    public void Setup()
    {
        _mesh = Primitives.Cushion(new Vector3(0.6f, 0.1f, 0.4f), 0.3f, quilt: 0.03f, rings: 39, sectors: 49);
        if (_mesh.Vertices.Length != 2000) throw new InvalidOperationException($"expected 2,000 vertices, got {_mesh.Vertices.Length}");
    }

    [Benchmark]
    public int MorphOneFrame()
    {
        _weight *= 0.95f;
        if (_weight < 1f) _weight = 100f;
        _mesh.SetWeight(0, _weight);
        return _mesh.TakeChanges().Count;
    }
}
