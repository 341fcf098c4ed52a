using BenchmarkDotNet.Attributes;
using Slumbrio.Game;
using Slumbrio.Runtime;

namespace Slumbrio.Benchmarks.Game;

/// <summary>
/// What making one cross-promotion picture ready costs: header check and decode of a full-screen portrait PNG
/// (1080 × 1920), and the same with the PNG encoding for the cache, as a downloaded picture goes through.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class PromoImageBenchmarks
{
    private byte[] _png = null!;

    [GlobalSetup]
    public void Setup()
    {
        var tex = new Texture2D(1080, 1920);
        for (int y = 0; y < tex.Height; y++)
            for (int x = 0; x < tex.Width; x++)
                tex.SetPixel(x, y, new ColorF(x / 1080f, y / 1920f, ((x ^ y) & 63) / 63f, 1f));
        _png = tex.EncodeToPng();
    }

    [Benchmark]
    public int DecodeCached() => PromoImage.Prepare(_png, encodePng: false).Texture!.Width;

    [Benchmark]
    public int DecodeAndEncodeDownloaded() => PromoImage.Prepare(_png, encodePng: true).Png!.Length;
}
