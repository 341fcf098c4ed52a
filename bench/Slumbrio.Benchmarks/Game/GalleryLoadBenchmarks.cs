using BenchmarkDotNet.Attributes;
using Slumbrio.Game;
using Slumbrio.Runtime;

namespace Slumbrio.Benchmarks.Game;

/// <summary>
/// A level start (the main scene loaded again, as every level end does) with a number of saved pictures in the
/// gallery folder, the gallery closed: what the listing costs per picture once the process has started.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class GalleryLoadBenchmarks
{
    private HeadlessHost _host = null!;
    private SceneDefinition _main = null!;

    [Params(0, 200)]
    public int Pictures;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var folder = Path.Combine(_host.DataFolder, GalleryPaths.FolderName);
        Directory.CreateDirectory(folder);
        // the size of the game's own captures (a 540 × 960 window)
        var picture = new Texture2D(540, 960, TextureFormat.Rgb24);
        for (int y = 0; y < picture.Height; y++)
            for (int x = 0; x < picture.Width; x++) picture.SetPixel(x, y, new ColorF(x / 540f, y / 960f, 0.5f));
        var png = picture.EncodeToPng();
        var start = new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        for (int i = 0; i < Pictures; i++)
        {
            var path = Path.Combine(folder, $"Image{i:000}.png");
            File.WriteAllBytes(path, png);
            File.SetLastWriteTimeUtc(path, start.AddMinutes(i));
        }
        GameEntry.Register(_host.Engine);
        _main = _host.Engine.Scenes.ByIndex(1)!;
        LoadMain();
    }

    [Benchmark]
    public void LoadMain()
    {
        _host.LogLines.Clear();
        _host.Engine.LoadSceneNow(_main);
        _host.Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
