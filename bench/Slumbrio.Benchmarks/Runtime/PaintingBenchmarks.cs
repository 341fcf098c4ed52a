using System.Numerics;
using BenchmarkDotNet.Attributes;
using Slumbrio.Runtime;

namespace Slumbrio.Benchmarks.Runtime;

/// <summary>
/// One frame of a brush stroke on a bed's back wall with a 512 x 512 canvas, and the packing of the rectangle it
/// changed for the upload.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PaintingBenchmarks
{
    private HeadlessHost _host = null!;
    private SphereBrush _brush = null!;
    private PaintableTexture _wall = null!;
    private Texture2D _stripes = null!, _dots = null!;
    private readonly byte[] _staging = new byte[512 * 512 * 4];
    private int _step;
    private PixelRect _strokeRect;

    [GlobalSetup]
    public void Setup()
    {
        _stripes = Pattern((x, y) => (x / 8) % 2 == 0);
        _dots = Pattern((x, y) => ((x % 16) - 8) * ((x % 16) - 8) + ((y % 16) - 8) * ((y % 16) - 8) < 20);
        _host = new HeadlessHost();
        _host.Scene(e =>
        {
            var wall = e.CreateObject("Back Wall");
            wall.Transform.Position = new Vector3(0, 1.45f, -0.6f);
            var r = wall.AddComponent<MeshRenderer>();
            r.Mesh = Primitives.RoundedBox(new Vector3(2.2f, 2.5f, 0.08f), 0.04f);
            r.Material = new Material(ColorF.Hex("#BFE8D6"));
            wall.AddComponent<Paintable>();
            _wall = wall.AddComponent<PaintableTexture>();
            _wall.size = 512;
            var brush = e.CreateObject("Brush");
            brush.SetActive(false); // stepped by hand below
            _brush = brush.AddComponent<SphereBrush>();
            _brush.radius = 0.3f;
            _brush.blendMode = new PaintBlendMode { mode = PaintMode.ReplaceCustomTexture, texture = _stripes, color = ColorF.White, kernel = 0.25f };
        });
        _host.Frame();
        // the rectangle one frame of the stroke changes
        _wall.Canvas!.TakeChangedRect();
        _brush.Transform.Position = new Vector3(0, 1.45f, -0.5f);
        _brush.PaintNow();
        _strokeRect = _wall.Canvas.TakeChangedRect();
    }

    private static Texture2D Pattern(Func<int, int, bool> ink)
    {
        var t = new Texture2D(64, 64);
        for (int y = 0; y < 64; y++) for (int x = 0; x < 64; x++) t.SetPixel(x, y, ink(x, y) ? ColorF.Hex("#FF8FB1") : ColorF.White);
        return t;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>The brush moves 3 cm a frame across the wall, laying a fresh texture on each pass.</summary>
    [Benchmark]
    public int BrushFrame()
    {
        int i = _step++ % 60;
        if (i == 0) _brush.blendMode.texture = _brush.blendMode.texture == _stripes ? _dots : _stripes;
        _brush.Transform.Position = new Vector3(-0.9f + i * 0.03f, 1.45f + 0.4f * MathF.Sin(i * 0.2f), -0.5f);
        return _brush.PaintNow();
    }

    /// <summary>A spray a metre across moving 5 cm a frame, laying a fresh texture on each pass.</summary>
    [Benchmark]
    public int SprayFrame()
    {
        int i = _step++ % 40;
        if (i == 0) _brush.blendMode.texture = _brush.blendMode.texture == _stripes ? _dots : _stripes;
        return PaintAt(new Vector3(-1f + i * 0.05f, 1.45f, -0.5f), 0.5f);
    }

    /// <summary>
    /// A brush big enough to hold the whole wall, resting on it frame after frame once the wall took its paint (a
    /// bed's small parts sit inside the brush like this while they are painted).
    /// </summary>
    [Benchmark]
    public int RestingBrushFrame() => PaintAt(new Vector3(0, 1.45f, -0.5f), 2f);

    // one frame of the brush at another radius; the moving stroke keeps its own
    private int PaintAt(Vector3 at, float radius)
    {
        _brush.Transform.Position = at;
        float kept = _brush.radius;
        _brush.radius = radius;
        int painted = _brush.PaintNow();
        _brush.radius = kept;
        return painted;
    }

    /// <summary>What the host does before sending one frame's change: take the rectangle and pack its rows.</summary>
    [Benchmark]
    public int PackChangedRect()
    {
        var c = _wall.Canvas!;
        c.MarkChanged(_strokeRect.X, _strokeRect.Y, _strokeRect.Width, _strokeRect.Height);
        var r = c.TakeChangedRect();
        c.CopyRect(r, _staging);
        return r.Width * r.Height;
    }
}
