using System.Diagnostics;
using System.Text.Json;
using Slumbrio.Game.Scenes;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Ads;

/// <summary>One promoted game of a test catalogue: its id and the paths of its two pictures on the test server.</summary>
public sealed record PromotedGame(string StoreID, string Portrait, string Landscape);

/// <summary>Catalogue text and small distinct pictures for the tests.</summary>
public static class Catalogue
{
    public static string Json(IEnumerable<PromotedGame> interstitials, IEnumerable<PromotedGame> banners, Func<string, string> url, int refresh = 10) =>
        JsonSerializer.Serialize(new
        {
            interstitialGamesList = new { interstitialDataList = interstitials.Select(g => Record(g, url)).ToArray() },
            bannerGamesList = new { bannerRefreshTime = refresh, bannerDataList = banners.Select(g => Record(g, url)).ToArray() },
        });

    private static object Record(PromotedGame g, Func<string, string> url) =>
        new { storeID = g.StoreID, portraitImagePath = url(g.Portrait), landscapeImagePath = url(g.Landscape) };

    /// <summary>Games "com.example.{name}{i}" whose pictures live at "/{name}/{i}.png" and "/{name}/{i}-land.png".</summary>
    public static PromotedGame[] Games(string name, int count) =>
        Enumerable.Range(0, count).Select(i => new PromotedGame($"com.example.{name}{i}", $"/{name}/{i}.png", $"/{name}/{i}-land.png")).ToArray();

    /// <summary>A picture whose size tells which path it was served for: portrait 8+i × 12+i, landscape 12+i × 8+i.</summary>
    public static byte[] Picture(string path)
    {
        var file = Path.GetFileNameWithoutExtension(path);
        bool land = file.EndsWith("-land", StringComparison.Ordinal);
        int i = int.Parse(land ? file[..^5] : file);
        var tex = land ? new Texture2D(12 + i, 8 + i) : new Texture2D(8 + i, 12 + i);
        tex.Fill(new ColorF(0.2f + 0.1f * i, 0.5f, 0.8f, 1f));
        return tex.EncodeToPng();
    }

    /// <summary>Serves the catalogue at "/catalogue.json" and every picture path; other paths 404.</summary>
    public static Func<string, int, Reply> Route(Func<string> catalogue) => (path, _) =>
        path == "/catalogue.json" ? Reply.Text(catalogue())
        : path.EndsWith(".png", StringComparison.Ordinal) ? Reply.Ok(Picture(path), "image/png")
        : Reply.Code(404);
}

/// <summary>
/// A run of the game as far as cross-promotion goes: a headless engine over a data folder that outlives the
/// run (so a second run finds the cache), the cross-promotion screen, and the provider that starts the load.
/// </summary>
public sealed class PromoWorld : IDisposable
{
    public HeadlessHost Host { get; }
    public CrossPromotionManager Manager { get; private set; } = null!;
    public CrossPromotionAdsProvider Provider { get; private set; } = null!;
    public Engine Engine => Host.Engine;
    public MemoryLogSink Log => Host.LogLines;

    /// <param name="wallClock">The wall clock retries wait on; the engine's real-time clock when null, so stepped frames pass it.</param>
    public PromoWorld(string folder, string? url, IWebRequests? web = null, string[]? installed = null, int seed = 1, int width = 540, int height = 960, Func<double>? wallClock = null)
    {
        Host = new HeadlessHost(folder, seed, configure: s =>
        {
            s.WallClock = wallClock ?? (() => Host!.Engine.Time.UnscaledTimeD);
            s.App.CrossPromotionUrl = url;
            // short waits, so a stalled test server is given up on quickly
            s.Web = web ?? new HttpWebRequests(TimeSpan.FromSeconds(2), TimeSpan.FromMilliseconds(300), TimeSpan.FromSeconds(5));
            s.Packages = new InstalledPackageList(installed);
        });
        Engine.Screen.Width = width;
        Engine.Screen.Height = height;
        Host.Scene(e =>
        {
            Manager = CrossPromotionScreen.Build(e);
            Provider = e.CreateObject("Ads").AddComponent<CrossPromotionAdsProvider>();
        });
    }

    public string CacheFolder => Manager.CacheFolder;
    public string CacheFile(string name) => Path.Combine(CacheFolder, name);

    /// <summary>Starts the load and steps frames (a millisecond apart, so real downloads can land) until it reports.</summary>
    public void Initialize(double realSeconds = 20)
    {
        Provider.Initialize();
        Assert.True(RunUntil(Provider.IsAdProviderInitialized, realSeconds), "the cross-promotion load did not report");
    }

    public bool RunUntil(Func<bool> condition, double realSeconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < realSeconds)
        {
            if (condition()) return true;
            Host.Frame();
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>The log lines that start with "CrossPromotion" or tell of a loaded picture, in order.</summary>
    public List<string> PromoLines() =>
        Log.Lines.Select(l => l.Text).Where(t => t.StartsWith("CrossPromotion", StringComparison.Ordinal) || t.StartsWith("Image ", StringComparison.Ordinal)).ToList();

    public void Dispose() => Host.Dispose();
}

/// <summary>A temporary data folder shared by the runs of one test.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "slumbrio-promo-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Answers from a table at once (no network), and notes when each address was asked for on the engine's real clock.</summary>
public sealed class TableWeb(Func<Engine> engine) : IWebRequests
{
    public Func<string, WebResponse> Answer { get; set; } = _ => WebResponse.Fail("offline");
    public List<(string Url, double At)> Asked { get; } = new();

    public Task<WebResponse> Get(string url, long maxBytes, CancellationToken cancel = default)
    {
        Asked.Add((url, engine().Time.UnscaledTimeD));
        return Task.FromResult(Answer(url));
    }
}
