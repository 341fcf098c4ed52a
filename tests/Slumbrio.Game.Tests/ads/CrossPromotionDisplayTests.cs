/*
 * Checks what the cross-promotion panel and banner do once their catalogue and pictures are loaded
 * from an in-memory table. Loaded builds and initialises a PromoWorld; a test then calls the
 * provider or the manager, advances the host's time and taps elements by their position. A
 * picture's width encodes its index, which ties what is on screen to the game that a tap should
 * open. Worlds made by one test share its temporary folder, so a second one can start from the
 * cache of the first.
 */
using System.Text;
using Slumbrio.Game.Tests.Support;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Ads;

[Collection(GameSingletons.Name)]
public sealed class CrossPromotionDisplayTests : IDisposable
{
    private const string CatalogueUrl = "http://promo.test/catalogue.json";
    private const string Outcome = "Cross-promotion Interstitial";
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the folder and the list of
    /// worlds are never shared between cases.
    /// </summary>
    private readonly TempFolder _folder = new();
    private readonly List<PromoWorld> _worlds = new();

    public void Dispose()
    {
        // The worlds work in the folder, so they are closed before it is removed.
        foreach (var w in _worlds) w.Dispose();
        _folder.Dispose();
    }

    /// <summary>A run whose catalogue and pictures come from a table at once.</summary>
    private PromoWorld Loaded(int interstitials, int banners, int refresh = 10, int seed = 1)
    {
        // Declared before it is made because the web table needs the engine and the world needs
        // the web table. The lambda reads w only when called, by which time it must be set.
        PromoWorld w = null!;
        var web = new TableWeb(() => w.Engine);
        var text = Catalogue.Json(Catalogue.Games("i", interstitials), Catalogue.Games("b", banners), p => "http://promo.test" + p, refresh);
        // The catalogue's address gets the JSON text and any other address gets a picture. It must
        // be in place before Initialize, which starts the loading.
        web.Answer = url => new WebResponse(url == CatalogueUrl ? Encoding.UTF8.GetBytes(text) : Catalogue.Picture(url), null);
        w = new PromoWorld(_folder.Path, CatalogueUrl, web, seed: seed);
        // Listed before Initialize so that the world is disposed even if initialising throws.
        _worlds.Add(w);
        w.Initialize();
        return w;
    }

    private static void TapOn(PromoWorld w, SceneObject o)
    {
        // Converts from interface units to the screen pixels that the pointer uses.
        var c = o.GetComponent<UiElement>()!.Rect.Center * w.Engine.Screen.UiScale;
        w.Host.Tap(c.X, c.Y);
    }

    /// <summary>
    /// Finds inactive objects too. The result is not checked, so a wrong name shows up as a null
    /// reference at the place of use.
    /// </summary>
    private static SceneObject Named(PromoWorld w, string name) => w.Engine.FindIncludingInactive(name)!;

    private static AudioSource Source(PromoWorld w, string name, float volume)
    {
        var s = w.Engine.CreateObject(name).AddComponent<AudioSource>();
        s.Volume = volume;
        return s;
    }

    [Fact]
    public void Closing_the_panel_calls_back_once_gives_each_source_its_own_volume_back_and_hides_it()
    {
        var w = Loaded(2, 1);
        // Three different volumes, so that restoring one shared value to all sources would be
        // noticed.
        var music = Source(w, "Music", 0.45f);
        var tap = Source(w, "Tap", 1f);
        var quiet = Source(w, "Quiet", 0.3f);
        var outcomes = new List<string>();
        var other = new List<string>();

        // The first callback records the expected outcome; the other two feed a list that must
        // stay empty.
        Assert.True(w.Provider.ShowInterstitial(outcomes.Add, other.Add, other.Add));
        Assert.True(w.Manager.IsInterstitialShown);
        Assert.All(new[] { music, tap, quiet }, s => Assert.Equal(0f, s.Volume));
        var picture = w.Manager.interstitialADImage!;
        Assert.Same(w.Manager.interstitialSprites[w.Manager.CurrentInterstitialIndex], picture.Texture);
        Assert.True(picture.PreserveAspect);

        // a second show while it is up keeps the volumes from before the first
        Assert.True(w.Provider.ShowInterstitial(outcomes.Add, other.Add, other.Add));
        TapOn(w, Named(w, "Close"));

        // One entry although the panel was shown twice: a repeated show must not lead to a second
        // call on closing.
        Assert.Equal(new[] { Outcome }, outcomes);
        Assert.Empty(other);
        // Had the second show saved the volumes again, it would have stored the muted ones and all
        // three would now be 0.
        Assert.Equal((0.45f, 1f, 0.3f), (music.Volume, tap.Volume, quiet.Volume));
        Assert.False(w.Manager.IsInterstitialShown);
        Assert.Equal(1, w.Log.Count("CrossPromotion: Closing interstitial AD CP"));
        Assert.Empty(w.Host.Links.Opened);
    }

    [Fact]
    public void While_the_panel_is_up_the_game_reads_the_pointer_as_up_and_its_sound_is_ducked_and_both_come_back_when_it_closes()
    {
        var w = Loaded(1, 1);
        var input = w.Engine.Input;
        // Baseline, so that the change seen below is due to the panel.
        Assert.False(input.WithheldFromGame);

        Assert.True(w.Provider.ShowInterstitial(_ => { }, _ => { }, _ => { }));
        w.Host.Frame();
        Assert.True(input.WithheldFromGame);
        Assert.True(w.Engine.Mixer.Ducked);
        w.Host.Press(540, 1500);
        w.Host.Frame();
        // The pointer is physically down at this moment, but the game must not see the press.
        Assert.False(input.PointerPressed);
        // Released first so that the tap on Close begins with the pointer up.
        w.Host.Release();
        w.Host.Frame();

        // Withholding input affects what the game reads, not the interface, so the panel's own
        // control must still respond.
        TapOn(w, Named(w, "Close"));
        Assert.False(w.Manager.IsInterstitialShown);
        Assert.False(input.WithheldFromGame);
        Assert.False(w.Engine.Mixer.Ducked);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(7)]
    public void A_tap_on_the_picture_opens_the_store_page_of_the_game_it_shows(int seed)
    {
        // Several seeds are tried so that the match between picture and link does not rest on one
        // particular choice.
        var w = Loaded(3, 0, seed: seed);
        var outcomes = new List<string>();
        // Null is accepted for callbacks that the caller does not need.
        w.Provider.ShowInterstitial(outcomes.Add, null, null);
        int shown = w.Manager.CurrentInterstitialIndex;
        // the picture tells which game it is by its size: 8 + index pixels wide
        Assert.Equal(8 + shown, w.Manager.interstitialADImage!.Texture!.Width);

        TapOn(w, w.Manager.interstitialADImage.SceneObject);

        // Index, picture and link must agree: index 2 means a picture 10 pixels wide and the id
        // com.example.i2.
        Assert.Equal(new[] { "market://details?id=com.example.i" + shown }, w.Host.Links.Opened);
        // Tapping the picture also closes the panel and reports the same outcome as the Close
        // control.
        Assert.Equal(new[] { Outcome }, outcomes);
        Assert.False(w.Manager.IsInterstitialShown);
    }

    [Fact]
    public void Each_loaded_picture_is_shown_about_as_often_as_the_others()
    {
        var w = Loaded(3, 0);
        var counts = new int[3];
        for (int i = 0; i < 600; i++)
        {
            w.Manager.ShowCrossPromotionInterstitialAD(null, null, null);
            counts[w.Manager.CurrentInterstitialIndex]++;
            // Closed each time so that the next call is a fresh show and not a repeat on an open
            // panel.
            w.Manager.OnCrossPromotionInterstitialADClosed();
        }
        // 600 shows over 3 pictures give 200 each on average with a standard deviation of about
        // 11.5, so the range allows roughly five deviations either way.
        Assert.All(counts, n => Assert.InRange(n, 140, 260));
    }

    [Fact]
    public void Before_the_pictures_are_ready_nothing_is_shown_and_the_provider_does_not_ask()
    {
        PromoWorld w = null!;
        var web = new TableWeb(() => w.Engine);
        // The table is given no answer, so the pictures never become ready. The world is assigned
        // and listed in one expression.
        _worlds.Add(w = new PromoWorld(_folder.Path, CatalogueUrl, web));
        w.Provider.Initialize();
        var outcomes = new List<string>();
        Assert.False(w.Provider.CheckInterstitialIsAvailable());
        Assert.False(w.Provider.ShowInterstitial(outcomes.Add, outcomes.Add, outcomes.Add));
        // The provider tests availability first and returns false without calling the manager,
        // which is why the manager's message is missing until the direct call below.
        Assert.Equal(0, w.Log.Count("CrossPromotion: CrossPromotion Interstitial is not ready yet!"));
        w.Manager.ShowCrossPromotionInterstitialAD(outcomes.Add, null, null);
        Assert.Equal(1, w.Log.Count("CrossPromotion: CrossPromotion Interstitial is not ready yet!"));
        Assert.False(w.Manager.IsInterstitialShown);
        Assert.Empty(outcomes);
        // the banner asked for too early: nothing happens, the provider still says yes
        Assert.True(w.Provider.ShowBannerAd(null, null, null));
        w.Host.Seconds(1);
        // The pattern is false both when there is no picture and when it exists but is inactive;
        // either will do here.
        Assert.False(w.Manager.BannerPicture is { SceneObject.ActiveSelf: true });
    }

    [Fact]
    public void The_banner_shows_a_picture_after_a_tenth_of_a_second_then_every_refresh_time_and_a_second_call_restarts_instead_of_adding()
    {
        var w = Loaded(0, 1, refresh: 10);
        Assert.True(w.Provider.ShowBannerAd(null, null, null));
        Assert.Equal(1, w.Log.Count("Banner"));
        var picture = w.Manager.BannerPicture!;
        // 0.08 s is just before the first display at 0.1 s, and the next 0.04 s goes just past it.
        w.Host.Seconds(0.08f);
        Assert.False(picture.SceneObject.ActiveSelf);
        w.Host.Seconds(0.04f);
        Assert.Same(w.Manager.bottomBannerADObject, picture);
        Assert.True(picture.SceneObject.ActiveSelf);
        Assert.Same(w.Manager.bannerSprites[0], picture.Texture);

        // at 5 s the banner is asked for again: one schedule, from then on
        w.Host.Seconds(4.88f);
        // The clock stands at 5 s. The old schedule would next fire at 10.1 s; the restarted one
        // fires at 5.1 s and then at 15.1 s.
        w.Provider.ShowBannerAd(null, null, null);
        w.Host.Seconds(0.2f);
        // Emptying the texture at 5.2 s makes it a marker: it is filled again only when a refresh
        // runs.
        picture.Texture = null;
        // Reaches 10.2 s, past the moment when the first schedule would have fired had it
        // survived.
        w.Host.Seconds(5f);
        Assert.Null(picture.Texture);
        // Reaches 15.2 s, past the next refresh of the restarted schedule.
        w.Host.Seconds(5f);
        Assert.NotNull(picture.Texture);

        w.Provider.HideBanner();
        Assert.False(picture.SceneObject.ActiveSelf);
        picture.Texture = null;
        // Two and a half refresh times, enough for a schedule that kept running to show itself.
        w.Host.Seconds(25f);
        Assert.Null(picture.Texture);
        Assert.False(picture.SceneObject.ActiveSelf);

        // shown again after hiding
        w.Provider.ShowHideBanner();
        w.Host.Seconds(0.2f);
        Assert.True(picture.SceneObject.ActiveSelf);
        w.Provider.DestroyBanner();
        Assert.False(picture.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_banner_tap_logs_the_shown_game_and_opens_its_store_page()
    {
        var w = Loaded(0, 3, seed: 5);
        w.Provider.ShowBannerAd(null, null, null);
        w.Host.Seconds(0.2f);
        var picture = w.Manager.BannerPicture!;
        int shown = w.Manager.CurrentBannerIndex;
        // Confirms that the index and the visible picture belong together before the tap relies on
        // them.
        Assert.Equal(8 + shown, picture.Texture!.Width);
        TapOn(w, picture.SceneObject);
        // Read as the last log line, so nothing may be logged after the id when the tap is
        // handled.
        Assert.Equal("com.example.b" + shown, w.Log.Lines[^1].Text);
        Assert.Equal(new[] { "market://details?id=com.example.b" + shown }, w.Host.Links.Opened);
    }

    [Fact]
    public void Showing_the_panel_hides_the_banner_and_stops_its_refresh()
    {
        var w = Loaded(1, 1);
        w.Provider.ShowBannerAd(null, null, null);
        w.Host.Seconds(0.2f);
        var picture = w.Manager.BannerPicture!;
        w.Provider.ShowInterstitial(null, null, null);
        Assert.False(picture.SceneObject.ActiveSelf);
        // The hidden picture alone would not prove this, because a running schedule would bring it
        // back at the next refresh.
        Assert.False(w.Manager.IsInvoking(nameof(CrossPromotionManager.RefreshCrossPromotionBannerAD)));
    }

    [Fact]
    public void Empty_picture_lists_from_the_cache_are_ready_but_show_nothing_and_fail_nowhere()
    {
        // This first run exists only to write the cache, and is closed before the second one reads
        // it.
        Loaded(0, 0).Dispose();
        // Takes the closed world off the list so that Dispose does not close it twice.
        _worlds.Clear();
        var w = Loaded(0, 0);
        // Proves that the second run took its data from the cache and not from the web table.
        Assert.Equal(1, w.Log.Count("CrossPromotion: File Found! Loading from file"));
        // Loaded means that the lists have arrived, even with nothing in them; availability below
        // also needs a picture to show.
        Assert.True(w.Manager.IsCrossPromotionInterstitialIsLoaded() && w.Manager.IsCrossPromotionBannerIsLoaded());

        Assert.False(w.Provider.CheckInterstitialIsAvailable());
        Assert.False(w.Provider.ShowInterstitial(null, null, null));
        w.Manager.ShowCrossPromotionInterstitialAD(null, null, null);
        Assert.False(w.Manager.IsInterstitialShown);
        Assert.True(w.Provider.ShowBannerAd(null, null, null));
        // Covers the first display at 0.1 s and the refresh at 10.1 s, both of which must cope
        // with an empty list.
        w.Host.Seconds(11f);
        Assert.False(w.Manager.BannerPicture is { SceneObject.ActiveSelf: true });
        Assert.DoesNotContain(w.Log.Lines, l => l.Text.Contains("Exception") || l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_provider_has_no_rewarded_advertisement_and_no_network_banner()
    {
        var w = Loaded(1, 1);
        var outcomes = new List<string>();
        // All three callbacks feed the list, so the single entry checked at the end shows that the
        // refused request called none of them.
        Assert.False(w.Provider.ShowRewardedAd(outcomes.Add, outcomes.Add, outcomes.Add));
        Assert.False(w.Provider.CheckRewardIsAvailable());
        Assert.False(w.Provider.CheckBannerIsAvailable());
        Assert.True(w.Provider.CheckInterstitialIsAvailable());
        // the contract's interstitial operation shows the picture like the extra one
        Assert.True(w.Provider.ShowInterstitialAd(outcomes.Add, null, null));
        w.Manager.OnCrossPromotionInterstitialADClosed();
        Assert.Equal(new[] { Outcome }, outcomes);
    }

    [Fact]
    public void With_the_facade_the_banner_takes_its_side_and_the_panel_gives_the_facade_its_banner_back()
    {
        var w = Loaded(1, 1);
        AdsManager ads = null!;
        // the build's settings are in place before the facade is created, as a scene sets them
        w.Engine.Construct(() =>
        {
            ads = w.Engine.CreateObject("AdsManager").AddComponent<AdsManager>();
            ads.accountName = AdsManager.Account.GooglePlay;
            ads.bannerPlacement = AdsManager.BannerPlacement.Top;
        });
        // The facade must be registered here, since the manager takes the banner's side from it.
        Assert.Same(ads, AdsManager.Live);

        w.Provider.ShowBannerAd(null, null, null);
        Assert.Same(w.Manager.topBannerADObject, w.Manager.BannerPicture);
        w.Provider.ShowInterstitial(null, null, null);
        // Closing makes the facade ask for its own banner again, which the log line below reveals.
        w.Manager.OnCrossPromotionInterstitialADClosed();
        Assert.Contains(w.Log.Lines, l => l.Text.StartsWith("AdsManager : Loading Banner Ad... ", StringComparison.Ordinal));
    }
}
