using System.Text;
using Slumbrio.Game.Tests.Support;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Ads;

[Collection(GameSingletons.Name)]
public sealed class CrossPromotionRetryTests : IDisposable
{
    private const string CatalogueUrl = "http://promo.test/catalogue.json";
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void The_delay_doubles_from_one_second_up_to_a_minute_and_starts_over_after_a_success()
    {
        var d = new RetryDelay();
        Assert.Equal(new[] { 1f, 2f, 4f, 8f, 16f, 32f, 60f, 60f }, Enumerable.Range(0, 8).Select(_ => d.Next()));
        d.Reset();
        Assert.Equal(1f, d.Next());
    }

    [Fact]
    public void An_offline_catalogue_download_is_tried_again_after_growing_waits_not_every_frame()
    {
        PromoWorld w = null!;
        var web = new TableWeb(() => w.Engine);
        using (w = new PromoWorld(_folder.Path, CatalogueUrl, web))
        {
            w.Provider.Initialize();
            w.Host.Seconds(200);
            Assert.Equal(new[] { 1.0, 2, 4, 8, 16, 32, 60, 60 }, Gaps(web), new Near());
            Assert.Equal(web.Asked.Count, w.Log.Count("CrossPromotion: Unable to Load Cross promotion! Check your URL!"));
            // still trying: nothing is reported yet
            Assert.False(w.Provider.IsAdProviderInitialized());
        }
    }

    [Fact]
    public void A_failing_picture_is_tried_again_after_growing_waits_and_the_wait_starts_over_after_it_loads()
    {
        PromoWorld w = null!;
        var web = new TableWeb(() => w.Engine);
        var text = Catalogue.Json(Catalogue.Games("i", 2), [], p => "http://promo.test" + p);
        int pictureTries = 0;
        web.Answer = url =>
        {
            if (url == CatalogueUrl) return new WebResponse(Encoding.UTF8.GetBytes(text), null);
            // the first picture fails four times, the second one fails twice
            bool first = url.EndsWith("/i/0.png", StringComparison.Ordinal);
            pictureTries++;
            bool fail = first ? pictureTries <= 4 : pictureTries <= 7;
            return fail ? WebResponse.Fail("HTTP 503") : new WebResponse(Catalogue.Picture(url), null);
        };
        using (w = new PromoWorld(_folder.Path, CatalogueUrl, web))
        {
            var timed = new TimedLog(w.Engine);
            w.Engine.Log.AddSink(timed);
            w.Initialize(realSeconds: BusyMachineSeconds);
            var pictures = web.Asked.Where(a => a.Url != CatalogueUrl).ToList();
            Assert.Equal(8, pictures.Count);
            var gaps = pictures.Zip(pictures.Skip(1), (a, b) => b.At - a.At).ToArray();
            // 1, 2, 4, 8 s for the first picture, then 1 and 2 s for the second
            Assert.Equal(new[] { 1.0, 2, 4, 8 }, gaps[..4], new Near());
            Assert.Equal(new[] { 1.0, 2 }, gaps[5..], new Near());
            // the second one is asked for as soon as the first is in (no wait of its own); its decoding runs on a
            // worker, which a busy machine makes take any number of stepped frames, so the wait is counted from the end
            double firstIn = timed.At("Image 0 Loaded Successfully.");
            Assert.Equal(firstIn, pictures[5].At, new Near());
            Assert.Equal(6, w.Log.Count("CrossPromotion: Unable to load Interstitial image from server!"));
            Assert.Equal(2, w.Manager.interstitialSprites.Count);
        }
    }

    [Fact]
    public void Retries_wait_on_the_wall_clock_however_fast_the_frames_are_stepped()
    {
        PromoWorld w = null!;
        double wall = 0;
        var web = new TableWeb(() => w.Engine);
        using (w = new PromoWorld(_folder.Path, CatalogueUrl, web, wallClock: () => wall))
        {
            w.Provider.Initialize();
            // ten minutes of frames while no real time passes: one request, not one every few frames
            w.Host.Seconds(600);
            Assert.Single(web.Asked);
            wall = 1.01;
            w.Host.Frames(2);
            Assert.Equal(2, web.Asked.Count);
        }
    }

    [Fact]
    public void A_picture_that_fails_five_times_in_a_row_is_dropped_for_the_run_and_the_others_still_load()
    {
        PromoWorld w = null!;
        var web = new TableWeb(() => w.Engine);
        var text = Catalogue.Json(Catalogue.Games("i", 3), Catalogue.Games("b", 2), p => "http://promo.test" + p);
        web.Answer = url =>
            url == CatalogueUrl ? new WebResponse(Encoding.UTF8.GetBytes(text), null)
            // the second interstitial's address always fails (a redirect loop, say)
            : url.EndsWith("/i/1.png", StringComparison.Ordinal) ? WebResponse.Fail("too many redirects")
            : new WebResponse(Catalogue.Picture(url), null);
        using (w = new PromoWorld(_folder.Path, CatalogueUrl, web))
        {
            w.Initialize(realSeconds: BusyMachineSeconds);
            Assert.Equal(5, web.Asked.Count(a => a.Url.EndsWith("/i/1.png", StringComparison.Ordinal)));
            Assert.Single(w.PromoLines(), "CrossPromotion: Interstitial record 1 dropped for this run: its picture failed 5 times in a row");
            Assert.Contains("CrossPromotion Initialized...", w.Log.Lines.Select(l => l.Text));
            Assert.Equal(new[] { "com.example.i0", "com.example.i2" }, w.Manager.interstitialStoreID);
            Assert.Equal(2, w.Manager.bannerSprites.Count);
            Assert.True(w.Manager.IsCrossPromotionInterstitialIsLoaded());
            Assert.False(File.Exists(w.CacheFile("Interstitial1.png")));
        }
    }

    // about 20 s of waits stepped a frame a millisecond apart: a busy machine may take far longer than that in real
    // time; the runs end as soon as the load reports
    private const double BusyMachineSeconds = 180;

    /// <summary>Log lines with the engine's real-time clock when they were written.</summary>
    private sealed class TimedLog(Engine engine) : ILogSink
    {
        private readonly List<(string Text, double At)> _lines = new();

        public void Write(LogLevel level, string text) => _lines.Add((text, engine.Time.UnscaledTimeD));

        public double At(string text) => _lines.Single(l => l.Text == text).At;
    }

    private static double[] Gaps(TableWeb web) =>
        web.Asked.Zip(web.Asked.Skip(1), (a, b) => b.At - a.At).ToArray();

    // within a frame of the expected wait
    private sealed class Near : IEqualityComparer<double>
    {
        public bool Equals(double a, double b) => Math.Abs(a - b) <= HeadlessHost.DefaultStep * 1.5;
        public int GetHashCode(double v) => 0;
    }
}
