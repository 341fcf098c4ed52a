/*
 * Exercises the cross-promotion loader end to end: a loopback server hands out a catalogue and
 * pictures, a PromoWorld runs the loader against a temporary cache folder, and the tests compare
 * log lines, hit counts, cached files and the manager's lists. A test sets the catalogue, through
 * Serve or by writing _catalogue, before Run builds a world and drives its load. Requests pass
 * through Route, where _override can answer ahead of the normal catalogue routes. Folder and
 * server last for one test case, so a second world in the same test starts from the cache the
 * first one left, and hit counts add up over both.
 */
using System.Formats.Nrbf;
using Slumbrio.Game.Tests.Support;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Ads;

/// <summary>
/// xUnit runs the classes of one collection one after another, and creates a new instance of this
/// class per test case, so each case begins with its own server, an empty cache folder and no
/// override.
/// </summary>
[Collection(GameSingletons.Name)]
public sealed class CrossPromotionLoadTests : IDisposable
{
    /// <summary>
    /// The id that counts as the running game itself: a catalogue entry carrying it is passed over,
    /// just like a game that is already installed.
    /// </summary>
    private const string Own = "com.brindlewick.slumbrio";
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Read through a lambda while requests are answered, so replacing the text between two runs
    /// changes what the same server hands out.
    /// </summary>
    private string _catalogue = "";
    private readonly LoopbackServer _server;

    /// <summary>
    /// The lambda calls Route for every request, and Route looks up _override each time, so a test
    /// may swap the override after the server has been built.
    /// </summary>
    public CrossPromotionLoadTests() => _server = new LoopbackServer((path, attempt) => Route(path, attempt));

    // Tests swap this to break one address.
    private Func<string, int, Reply?> _override = (_, _) => null;

    /// <summary>
    /// A null from the override means "not mine" and falls through to the ordinary catalogue
    /// routes. The attempt number starts at 1 for each path, which lets an override break just the
    /// first try.
    /// </summary>
    private Reply Route(string path, int attempt) => _override(path, attempt) ?? Catalogue.Route(() => _catalogue)(path, attempt);

    public void Dispose()
    {
        _server.Dispose();
        _folder.Dispose();
    }

    private string Url => _server.Url("/catalogue.json");

    /// <summary>
    /// The catalogue needs absolute picture addresses, so the server's Url method is passed along
    /// to turn a path such as /i/0.png into a full address.
    /// </summary>
    private void Serve(PromotedGame[] interstitials, PromotedGame[] banners) => _catalogue = Catalogue.Json(interstitials, banners, _server.Url);

    /// <summary>
    /// Portrait is the default; swapping width and height gives landscape. A null url means the
    /// test server's catalogue, so a test that wants no address at all has to build its PromoWorld
    /// itself. The caller disposes the returned world.
    /// </summary>
    private PromoWorld Run(string[]? installed = null, string? url = null, int width = 540, int height = 960)
    {
        var w = new PromoWorld(_folder.Path, url ?? Url, installed: installed, width: width, height: height);
        w.Initialize();
        return w;
    }

    [Fact]
    public void The_first_run_downloads_the_catalogue_and_pictures_and_caches_them_in_their_exact_form()
    {
        Serve(Catalogue.Games("i", 2), Catalogue.Games("b", 2));
        using var w = Run();

        // Only the opening seven lines have a fixed order. The banner chain starts before the
        // first interstitial is in, so the later lines are counted rather than compared in
        // sequence.
        Assert.Equal(new[]
        {
            "CrossPromotion: No file found! Loading  from server",
            "CrossPromotion: Loading Data from server...",
            "CrossPromotion: Data loaded in object....",
            "CrossPromotion: Interstitial Data found! Loading started..",
            "CrossPromotion: Reading Interstitial AD Image from Server...",
            "CrossPromotion: Banner Data found! Loading started..",
            "CrossPromotion: Reading Banner AD Image from Server...",
        }, w.PromoLines().Take(7));
        foreach (var line in new[]
        {
            "Image 0 Loaded Successfully.", "Image 1 Loaded Successfully.",
            "CrossPromotion: Banner Image 0 Loaded Successfully.", "CrossPromotion: Banner Image 1 Loaded Successfully.",
            "CrossPromotion: All Interstitial AD Images Loaded From Server!", "CrossPromotion: All Banner AD Images Loaded From Server!",
            "CrossPromotion Initialized...",
        })
            Assert.Equal(1, w.Log.Count(line));
        Assert.True(w.Manager.IsCrossPromotionInterstitialIsLoaded());
        Assert.True(w.Manager.IsCrossPromotionBannerIsLoaded());
        Assert.Equal(new[] { "com.example.i0", "com.example.i1" }, w.Manager.interstitialStoreID);
        Assert.Equal(new[] { "com.example.b0", "com.example.b1" }, w.Manager.bannerStoreID);

        // the catalogue text exactly as served, as the one root string of an object stream
        using (var file = File.OpenRead(w.CacheFile("CommonLink.save")))
            Assert.Equal(_catalogue, ((PrimitiveTypeRecord<string>)NrbfDecoder.Decode(file)).Value);
        Assert.EndsWith("/CrossPromotionData/Harrowdene", w.CacheFolder);
        for (int i = 0; i < 2; i++)
        {
            var cached = ImageCodec.Decode(File.ReadAllBytes(w.CacheFile($"Interstitial{i}.png")));
            // Picture i is 8 + i wide and 12 + i high, so 8 × 12 and 9 × 13 here: the differing
            // sizes show that each file holds its own picture.
            Assert.Equal((8 + i, 12 + i), (cached.Width, cached.Height));
            Assert.True(File.Exists(w.CacheFile($"Banner{i}.png")));
        }
        Assert.Equal(0, _server.Hits("/i/0-land.png"));
    }

    [Fact]
    public void The_second_run_reads_the_cache_and_asks_the_network_nothing()
    {
        Serve(Catalogue.Games("i", 2), Catalogue.Games("b", 3));
        using (Run()) { }
        int hits = _server.TotalHits;

        using var w = new PromoWorld(_folder.Path, Url);
        // Calls the provider directly rather than the world's Initialize, so no frames are stepped
        // before the next assertion.
        w.Provider.Initialize();
        // the cache is read at once, within the call
        Assert.True(w.Provider.IsAdProviderInitialized());
        Assert.Equal(hits, _server.TotalHits);
        Assert.Equal("CrossPromotion: File Found! Loading from file", w.PromoLines()[0]);
        Assert.Equal(1, w.Log.Count("CrossPromotion: Interstitial Image 1 Loaded Successfully."));
        Assert.Equal(1, w.Log.Count("CrossPromotion: Banner Image 2 Loaded Successfully."));
        Assert.Equal(2, w.Log.Count("CrossPromotion: Reading Interstitial AD Image from local..."));
        Assert.Equal(3, w.Log.Count("CrossPromotion: Reading banner AD Image from local..."));
        Assert.Equal(1, w.Log.Count("CrossPromotion: All Interstitial AD Images Loaded From Local!"));
        Assert.Equal(1, w.Log.Count("CrossPromotion: All Banner AD Images Loaded From Local!"));
        Assert.Equal(3, w.Manager.bannerSprites.Count);
        Assert.Equal(new[] { "com.example.i0", "com.example.i1" }, w.Manager.interstitialStoreID);
    }

    /// <summary>
    /// Reading a list from the cache stops at its first unreadable picture, and the server takes
    /// over from that index. Deleting interstitial 0 therefore fetches 0 and 1 again although file
    /// 1 is intact, while damage to picture 1, the last of its list, costs one download. The two
    /// lists resume independently.
    /// </summary>
    public static TheoryData<string, string[]> Damage => new()
    {
        // what is done to the cache between the runs, and the pictures the second run downloads again
        // an unreadable catalogue: every picture again, since nothing was read from the cache
        { "catalogue is not an object stream", ["/b/0.png", "/b/1.png", "/i/0.png", "/i/1.png"] },
        { "catalogue does not parse", ["/b/0.png", "/b/1.png", "/i/0.png", "/i/1.png"] },
        { "banner 1 deleted", ["/b/1.png"] },
        { "interstitial 0 deleted", ["/i/0.png", "/i/1.png"] },
        { "interstitial 1 truncated", ["/i/1.png"] },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_cache_falls_back_to_the_server_which_resumes_where_the_cache_stopped(string damage, string[] downloadedAgain)
    {
        Serve(Catalogue.Games("i", 2), Catalogue.Games("b", 2));
        string folder;
        using (var first = Run()) folder = first.CacheFolder;
        switch (damage)
        {
            case "catalogue is not an object stream": File.WriteAllBytes(folder + "/CommonLink.save", [1, 2, 3, 4]); break;
            // A well-formed object stream around broken JSON, so this case gets past the stream
            // decoding and fails in the parser, unlike the case above.
            case "catalogue does not parse": File.WriteAllBytes(folder + "/CommonLink.save", GameSaver.Encode("{ not json")); break;
            case "banner 1 deleted": File.Delete(folder + "/Banner1.png"); break;
            case "interstitial 0 deleted": File.Delete(folder + "/Interstitial0.png"); break;
            case "interstitial 1 truncated":
                var bytes = File.ReadAllBytes(folder + "/Interstitial1.png");
                // The file is still there, so checking for its existence would not reveal the
                // damage; its contents have to be read.
                File.WriteAllBytes(folder + "/Interstitial1.png", bytes[..(bytes.Length / 2)]);
                break;
        }
        // A snapshot taken before the second run, since the server keeps counting. ToDictionary
        // throws on a repeated key, so this relies on Paths listing each path once.
        var before = _server.Paths.ToDictionary(p => p, _server.Hits);

        using var w = Run();
        Assert.Equal(1, w.Log.Count("CrossPromotion: <color=Red>Error while opening CommonLink.plist file locally!</color>"));
        // One request per run: any damage, even to a single picture, makes the second run fetch
        // the catalogue again.
        Assert.Equal(2, _server.Hits("/catalogue.json"));
        // A path first asked for in the second run has no snapshot entry and compares against 0.
        // Both sides are sorted, so the order of the downloads does not matter.
        var again = _server.Paths.Where(p => p.EndsWith(".png", StringComparison.Ordinal) && _server.Hits(p) > before.GetValueOrDefault(p)).Order();
        Assert.Equal(downloadedAgain.Order(), again);
        Assert.True(w.Manager.IsCrossPromotionInterstitialIsLoaded() && w.Manager.IsCrossPromotionBannerIsLoaded());
        // nothing read from the cache is loaded twice
        Assert.Equal(new[] { "com.example.i0", "com.example.i1" }, w.Manager.interstitialStoreID);
        Assert.Equal(new[] { "com.example.b0", "com.example.b1" }, w.Manager.bannerStoreID);
        Assert.True(File.Exists(folder + "/Interstitial0.png") && File.Exists(folder + "/Banner1.png"));
    }

    [Fact]
    public void Installed_games_this_game_and_hostile_ids_are_skipped_leaving_gaps_in_the_file_numbers()
    {
        PromotedGame G(string id, int i) => new(id, $"/i/{i}.png", $"/i/{i}-land.png");
        var interstitials = new[]
        {
            G("com.example.installed", 0), G(Own, 1), G("com.x;xdg-open${IFS}evil", 2), G("../../../etc/passwd", 3),
            G("com.example.fine", 4), G("", 5), G("a..b", 6), G("com.example.also$(reboot)", 7),
        };
        Serve(interstitials, [new PromotedGame(Own, "/b/0.png", "/b/0-land.png")]);
        using (var w = Run(installed: ["com.example.installed"]))
        {
            Assert.Equal(new[] { "com.example.fine" }, w.Manager.interstitialStoreID);
            // Files are numbered by catalogue position, not by load order: record 4 is the first
            // to load and is still cached as number 4.
            Assert.Equal(new[] { "Interstitial4.png" }, Directory.GetFiles(w.CacheFolder, "Interstitial*").Select(Path.GetFileName));
            Assert.Equal(new[] { "/catalogue.json", "/i/4.png" }, _server.Paths.Order());
            // Records 0 and 1 are missing from this list because their ids are well formed; they
            // are skipped as installed and as this game itself.
            foreach (var i in new[] { 2, 3, 5, 6, 7 })
                Assert.Equal(1, w.Log.Count($"CrossPromotion: Interstitial record {i} skipped: its store id is not a package name"));
            // a list whose every game is skipped is still ready, with nothing to show
            Assert.True(w.Manager.IsCrossPromotionBannerIsLoaded());
            Assert.Empty(w.Manager.bannerSprites);
            // A skipped record is logged by its index alone, so text from a rejected id does not
            // reach the log.
            Assert.DoesNotContain(w.Log.Lines, l => l.Text.Contains("passwd") || l.Text.Contains("evil"));
        }

        using var again = Run(installed: ["com.example.installed"]);
        Assert.Equal(1, again.Log.Count("CrossPromotion: Interstitial Image 4 Loaded Successfully."));
        Assert.Equal(new[] { "com.example.fine" }, again.Manager.interstitialStoreID);
        // The catalogue and picture 4, both from the first run: the gaps in the numbering do not
        // send the second run back to the server.
        Assert.Equal(2, _server.TotalHits);
    }

    [Fact]
    public void A_failing_package_query_counts_the_game_as_not_installed()
    {
        Serve(Catalogue.Games("i", 1), []);
        using var w = new PromoWorld(_folder.Path, Url);
        // The service has to be replaced between construction and Initialize, which Run would not
        // allow.
        w.Engine.Services.Packages = new ThrowingPackages();
        w.Initialize();
        Assert.Equal(1, w.Log.Count("CrossPromotion: Exceptionpackage manager gone"));
        Assert.Equal(new[] { "com.example.i0" }, w.Manager.interstitialStoreID);
    }

    private sealed class ThrowingPackages : IInstalledPackages
    {
        public bool IsInstalled(string packageId) => throw new InvalidOperationException("package manager gone");
    }

    [Fact]
    public void In_landscape_the_landscape_pictures_are_downloaded_and_the_cache_is_reused_in_portrait()
    {
        Serve(Catalogue.Games("i", 1), Catalogue.Games("b", 1));
        using (var w = Run(width: 960, height: 540))
        {
            Assert.Equal(1, _server.Hits("/i/0-land.png"));
            Assert.Equal(0, _server.Hits("/i/0.png"));
            // The landscape picture is 12 wide where the portrait one would be 8, so the width
            // tells which was loaded.
            Assert.Equal(12, w.Manager.interstitialSprites[0].Width);
        }
        // The cached file name carries no orientation, so the portrait run finds the landscape
        // picture and shows it instead of downloading its own.
        using var portrait = Run();
        Assert.Equal(12, portrait.Manager.interstitialSprites[0].Width);
        Assert.Equal(0, _server.Hits("/i/0.png"));
    }

    [Fact]
    public void Without_a_catalogue_address_nothing_is_downloaded_and_the_load_reports_at_once()
    {
        Serve(Catalogue.Games("i", 1), []);
        using var w = new PromoWorld(_folder.Path, url: null);
        w.Provider.Initialize();
        // Initialized means that the load has ended, not that there is something to show: the
        // interstitial is still not loaded below.
        Assert.True(w.Provider.IsAdProviderInitialized());
        Assert.Equal(new[] { "CrossPromotion: No catalogue address is set; nothing is downloaded" }, w.PromoLines().Take(1));
        Assert.Equal(0, _server.TotalHits);
        Assert.False(Directory.Exists(Path.Combine(_folder.Path, "CrossPromotionData")));
        Assert.False(w.Manager.IsCrossPromotionInterstitialIsLoaded());
    }

    [Fact]
    public void A_catalogue_that_does_not_parse_is_not_cached_and_the_next_run_asks_again()
    {
        _catalogue = "{ \"interstitialGamesList\": [ oops";
        using (var w = Run())
        {
            Assert.Contains(w.PromoLines(), l => l.StartsWith("CrossPromotion: Exception : ", StringComparison.Ordinal));
            Assert.Equal(0, w.Log.Count("CrossPromotion: Data loaded in object...."));
            // Text is cached only once it has parsed, so the next run finds no file and goes to
            // the server.
            Assert.False(File.Exists(w.CacheFile("CommonLink.save")));
            Assert.False(w.Manager.IsCrossPromotionInterstitialIsLoaded() || w.Manager.IsCrossPromotionBannerIsLoaded());
        }
        Serve(Catalogue.Games("i", 1), []);
        using var again = Run();
        // One request per run, so a catalogue that arrives but does not parse is not retried
        // within the run, unlike a failed download.
        Assert.Equal(2, _server.Hits("/catalogue.json"));
        Assert.True(again.Manager.IsCrossPromotionInterstitialIsLoaded());
        // an empty banner list on the server starts no banner chain: the banner stays not ready
        Assert.False(again.Manager.IsCrossPromotionBannerIsLoaded());
    }

    [Fact]
    public void Members_missing_or_null_keep_their_defaults_and_unknown_members_are_ignored()
    {
        // Record 0 is null, record 1 lacks a landscape address, and record 2 points at a local
        // file. The null record still takes up index 0, so the log lines below name records 0 and
        // 2.
        _catalogue = "{\"extra\": 3, \"bannerGamesList\": null, \"interstitialGamesList\": {\"interstitialDataList\": [null, {\"storeID\": \"com.example.ok\", \"portraitImagePath\": \"" + _server.Url("/i/1.png") + "\"}, {\"storeID\": \"com.example.nowhere\", \"portraitImagePath\": \"file:///etc/passwd\"}]}}";
        using var w = Run();
        Assert.Equal(new[] { "com.example.ok" }, w.Manager.interstitialStoreID);
        Assert.Equal(10, w.Manager.crossPromotionData!.bannerGamesList.bannerRefreshTime);
        Assert.Equal(1, w.Log.Count("CrossPromotion: Interstitial record 0 skipped: its store id is not a package name"));
        Assert.Equal(1, w.Log.Count("CrossPromotion: Interstitial record 2 skipped: its picture address is not a web address"));
    }

    /// <summary>
    /// The data is static and exists apart from any test instance, so each delegate receives the
    /// server as an argument. With n == 1 only the first try breaks; the second gets null and the
    /// normal reply. A stall must end the try with the same log line as a 500.
    /// </summary>
    public static TheoryData<string, Func<LoopbackServer, string, int, Reply?>, string> Breakage => new()
    {
        // what the server does, and the line the first try leaves
        { "catalogue answers 500 once", (_, p, n) => p == "/catalogue.json" && n == 1 ? Reply.Code(500) : null, "CrossPromotion: Unable to Load Cross promotion! Check your URL!" },
        { "catalogue stalls once", (_, p, n) => p == "/catalogue.json" && n == 1 ? new Reply(200, new byte[4000]) { StallAfter = 10, Stall = TimeSpan.FromSeconds(3) } : null, "CrossPromotion: Unable to Load Cross promotion! Check your URL!" },
        { "picture answers 500 once", (_, p, n) => p == "/i/1.png" && n == 1 ? Reply.Code(500) : null, "CrossPromotion: Unable to load Interstitial image from server!" },
        { "picture stalls once", (_, p, n) => p == "/b/0.png" && n == 1 ? Reply.Ok(Catalogue.Picture(p)) with { StallAfter = 20, Stall = TimeSpan.FromSeconds(3) } : null, "CrossPromotion: Unable to load banner image from server!" },
    };

    [Theory]
    [MemberData(nameof(Breakage))]
    public void A_failed_download_is_tried_again_and_then_loads(string what, Func<LoopbackServer, string, int, Reply?> breakage, string line)
    {
        _ = what;
        _override = (p, n) => breakage(_server, p, n);
        Serve(Catalogue.Games("i", 2), Catalogue.Games("b", 1));
        using var w = Run();
        Assert.Equal(1, w.Log.Count(line));
        Assert.Equal(new[] { "com.example.i0", "com.example.i1" }, w.Manager.interstitialStoreID);
        Assert.Equal(new[] { "com.example.b0" }, w.Manager.bannerStoreID);
        Assert.True(w.Manager.IsCrossPromotionInterstitialIsLoaded() && w.Manager.IsCrossPromotionBannerIsLoaded());
    }

    /// <summary>
    /// The 4097 × 10 picture has only 40,970 pixels, so one long side is enough for refusal. The
    /// byte case is a single byte over PromoImage.MaxBytes, and its expected text spells out that
    /// limit, so changing the constant means changing the text too.
    /// </summary>
    public static TheoryData<string, Func<string, Reply>, string> Refused => new()
    {
        { "too many pixels", _ => Reply.Ok(PngClaiming(5000, 5000)), "5000 × 5000 pixels is over the limit" },
        { "too long a side", _ => Reply.Ok(PngClaiming(4097, 10)), "4097 × 10 pixels is over the limit" },
        { "too many bytes", _ => Reply.Ok(new byte[PromoImage.MaxBytes + 1]), "over the limit of 8388608" },
        { "not a picture", _ => Reply.Ok("<html>sorry</html>"u8.ToArray(), "text/html"), "not a PNG or JPEG image" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_picture_over_the_bounds_or_not_a_picture_is_refused_before_decoding_and_its_game_skipped(string what, Func<string, Reply> reply, string reason)
    {
        _ = what;
        _override = (p, _) => p == "/i/0.png" ? reply(p) : null;
        Serve(Catalogue.Games("i", 2), []);
        using var w = Run();
        var refusal = Assert.Single(w.PromoLines(), l => l.StartsWith("CrossPromotion: Interstitial image 0 refused: ", StringComparison.Ordinal));
        Assert.Contains(reason, refusal);
        // A refusal is final for the run: the picture did arrive, so it is not asked for again as
        // a failed download would be.
        Assert.Equal(1, _server.Hits("/i/0.png"));
        Assert.False(File.Exists(w.CacheFile("Interstitial0.png")));
        Assert.Equal(new[] { "com.example.i1" }, w.Manager.interstitialStoreID);
        Assert.True(w.Manager.IsCrossPromotionInterstitialIsLoaded());
    }

    /// <summary>A real small PNG whose header claims another size: enough for the header check, never decoded.</summary>
    private static byte[] PngClaiming(int width, int height)
    {
        var png = new Texture2D(2, 2).EncodeToPng();
        // A PNG starts with an 8-byte signature, then the header chunk's 4-byte length and 4-byte
        // type, which puts the big-endian width at offset 16 and the height at 20. The chunk's
        // checksum is not recomputed, so these bytes suit only a check that reads the size before
        // verifying anything.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        return png;
    }
}
