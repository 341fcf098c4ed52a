/*
 * Drives the simulated advertisement network through a headless engine, and beside it the mixer's
 * ducking and the input's withholding. Loads are answered by callback after a latency, so a test
 * makes a request, advances the host and then inspects what came back; LoadInterstitial bundles
 * those steps. Open and CloseShown take an interstitial from display to its close button. All
 * three helpers use up host time, which the tests of the interval between interstitials have to
 * count. xUnit builds a new instance for each test case, so each starts with its own host seeded
 * with 7.
 */
using System.Numerics;

namespace Slumbrio.Runtime.Tests.Ads;

public sealed class SimulatedAdNetworkTests : IDisposable
{
    private readonly HeadlessHost _host;

    public SimulatedAdNetworkTests() => _host = new HeadlessHost(seed: 7);

    public void Dispose() => _host.Dispose();

    private IAdNetwork Net => _host.Engine.AdNetwork;

    /// <summary>
    /// Sets the fill chance, which stays in force for later requests, then lets 0.6 s pass so that
    /// the answer can arrive. Done remains false if the callback never ran, which tells silence
    /// apart from a refusal.
    /// </summary>
    private (InterstitialAd? Ad, AdError? Error, bool Done) LoadInterstitial(float fill)
    {
        _host.Engine.Services.AdNetwork.Fill = fill;
        (InterstitialAd?, AdError?, bool) result = default;
        Net.LoadInterstitial("x", new AdRequest(), (a, e) => result = (a, e, true));
        _host.Seconds(0.6f);
        return result;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void A_certain_outcome_leaves_the_games_random_sequence_alone(float fill)
    {
        // A second host with the same seed serves as the reference. If a load at chance 0 or 1
        // drew a random number, the next values of the two engines would differ.
        using var other = new HeadlessHost(seed: 7);
        var r = LoadInterstitial(fill);
        Assert.True(r.Done);
        Assert.Equal(fill == 1f, r.Ad != null);
        Assert.Equal(fill == 0f, r.Error != null);
        Assert.Equal(other.Engine.Random.Value, _host.Engine.Random.Value);
    }

    [Fact]
    public void A_load_takes_the_latency_in_real_time_even_with_game_time_stopped()
    {
        _host.Engine.Services.AdNetwork.Latency = 1f;
        _host.Engine.Time.TimeScale = 0;
        bool done = false;
        Net.LoadRewarded("x", new AdRequest(), (_, _) => done = true);
        // With 60 frames to the second, 55 frames are about 0.92 s and 65 are about 1.08 s, so the
        // two checks stand on either side of the 1 s latency. A load timed by game time would
        // never finish at time scale 0.
        _host.Frames(55);
        Assert.False(done);
        _host.Frames(10);
        Assert.True(done);
    }

    [Fact]
    public void A_fill_chance_between_0_and_1_gives_a_mix_of_loads_and_failures()
    {
        int filled = 0;
        // About 20 of 40 loads should fill. The bounds are wide enough to accept ordinary spread,
        // yet still catch a chance treated as always or never, and the fixed seed makes the count
        // repeatable.
        for (int i = 0; i < 40; i++) if (LoadInterstitial(0.5f).Ad != null) filled++;
        Assert.InRange(filled, 8, 32);
    }

    [Fact]
    public void An_advertisement_shows_once_and_a_destroyed_one_refuses_to_show()
    {
        _host.Engine.Services.AdNetwork.InterstitialInterval = 0; // a second one right after the first
        var ad = LoadInterstitial(1f).Ad!;
        var failures = new List<string>();
        ad.OnAdFullScreenContentFailed += e => failures.Add(e.Message);
        Assert.True(ad.CanShowAd());
        ad.Show();
        _host.Frame();
        Assert.True(Net.IsShowingFullScreen);
        Assert.False(ad.CanShowAd());
        // The second Show reports through the failure event before it returns: no frame passes
        // between this call and the check.
        ad.Show();
        Assert.Single(failures);

        var other = LoadInterstitial(1f).Ad!;
        other.Destroy();
        Assert.False(other.CanShowAd());
        Assert.Null(other.GetResponseInfo());
    }

    [Fact]
    public void Only_one_full_screen_advertisement_is_up_at_a_time()
    {
        var first = LoadInterstitial(1f).Ad!;
        var second = LoadInterstitial(1f).Ad!;
        AdError? refused = null;
        second.OnAdFullScreenContentFailed += e => refused = e;
        first.Show();
        second.Show();
        _host.Frame();
        Assert.NotNull(refused);
        // The refusal alone would not prove that nothing was drawn, so the advertisement's text is
        // counted on screen too.
        Assert.Single(_host.Engine.FindAll<UiText>(), t => t.Text == "Sweet Dreams Tea");
    }

    [Fact]
    public void A_banner_shows_by_itself_once_loaded_and_a_destroyed_one_ignores_every_call()
    {
        var banner = Net.CreateBanner("b", AdSize.Banner, AdPosition.Top);
        int loaded = 0;
        banner.OnBannerAdLoaded += () => loaded++;
        banner.LoadAd(new AdRequest());
        _host.Frame();
        Assert.Null(_host.Engine.Find("Test Ad Banner"));
        _host.Seconds(0.6f);
        Assert.Equal(1, loaded);
        Assert.NotNull(_host.Engine.Find("Test Ad Banner"));
        Assert.Equal(150, _host.Engine.Ui.CoveredTop);

        // This load is still waiting for its answer when the banner is destroyed. The count
        // staying at 1 shows that the late answer is dropped, as is the LoadAd made after Destroy.
        banner.LoadAd(new AdRequest());
        banner.Destroy();
        banner.Show();
        banner.LoadAd(new AdRequest());
        _host.Seconds(1);
        Assert.Equal(1, loaded);
        Assert.Equal(0, _host.Engine.Ui.CoveredTop);
        Assert.Null(_host.Engine.Find("Test Ad Banner"));
    }

    [Fact]
    public void The_advertising_layer_draws_on_top_and_survives_scene_loads()
    {
        Net.CreateBanner("b", AdSize.Banner, AdPosition.Bottom).LoadAd(new AdRequest());
        _host.Seconds(0.6f);
        _host.Scene(e =>
        {
            var c = e.CreateObject("Game Canvas");
            // even a game canvas sorted above the layer stays under it
            c.AddComponent<UiCanvas>().SortOrder = 20_000;
            c.AddComponent<UiElement>().Stretch();
            c.AddComponent<UiImage>();
        });
        _host.Frame();
        // The game's image is stretched over its whole canvas and would be hit here as well, so
        // getting the layer's element back proves which of them is on top.
        var hit = _host.Engine.Ui.HitTest(new Vector2(540, 1900));
        Assert.NotNull(hit);
        Assert.NotNull(hit!.SceneObject.GetComponentInParent<UiCanvas>());
        Assert.Equal(SimulatedAdNetwork.LayerName, hit.SceneObject.GetComponentInParent<UiCanvas>()!.SceneObject.Name);
        // the game's own picture ends where the layer begins: captures leave the advertisements out
        var order = _host.Engine.Ui.DrawOrder;
        int start = _host.Engine.Ui.OverGameStart;
        // Both sides of the split must hold at least one element, because Assert.All passes on an
        // empty sequence and the two checks below would then prove nothing.
        Assert.InRange(start, 1, order.Count - 1);
        Assert.All(order.Take(start), el => Assert.False(el.SceneObject.GetComponentInParent<UiCanvas>()!.OverGame));
        Assert.All(order.Skip(start), el => Assert.True(el.SceneObject.GetComponentInParent<UiCanvas>()!.OverGame));
    }

    /// <summary>
    /// Runs one frame after Show before checking, and returns the advertisement it was given. An
    /// advertisement that is refused fails the test here.
    /// </summary>
    private InterstitialAd Open(InterstitialAd ad)
    {
        ad.Show();
        _host.Frame();
        Assert.True(Net.IsShowingFullScreen);
        return ad;
    }

    /// <summary>
    /// The wait runs 0.1 s past the close delay so that the button can be found and clicked. It
    /// needs an interstitial on display, and takes that wait plus one frame.
    /// </summary>
    private void CloseShown()
    {
        _host.Seconds(SimulatedAdNetwork.InterstitialCloseDelay + 0.1f);
        _host.Engine.Find(SimulatedAdNetwork.CloseButtonName)!.GetComponent<UiButton>()!.Click();
        _host.Frame();
        Assert.False(Net.IsShowingFullScreen);
    }

    // Seconds after an interstitial opened → whether a new interstitial request is filled.
    [Theory]
    [InlineData(90f, 3f, false)]
    [InlineData(90f, 88f, false)]
    [InlineData(90f, 91f, true)]
    [InlineData(30f, 31f, true)]
    [InlineData(0f, 3f, true)]
    public void The_network_caps_interstitials_to_one_per_interval_and_a_capped_request_gets_no_fill(float interval, float after, bool filled)
    {
        _host.Engine.Services.AdNetwork.InterstitialInterval = interval;
        Open(LoadInterstitial(1f).Ad!);
        CloseShown();
        // Open and CloseShown have used the close delay, 0.1 s and two frames, and
        // LoadInterstitial will use 0.6 s more. Waiting for the remainder puts the answer the
        // given number of seconds after Show: with an interval of 90, an answer at 88 is refused
        // and one at 91 is filled.
        _host.Seconds(after - (SimulatedAdNetwork.InterstitialCloseDelay + 0.1f) - 2 * _host.Step - 0.6f);
        var r = LoadInterstitial(1f);
        Assert.Equal(filled, r.Ad != null);
        if (!filled) Assert.Equal(3, r.Error!.Code);
        // rewarded advertisements are asked for by the player and are never capped
        RewardedAd? rewarded = null;
        Net.LoadRewarded("r", new AdRequest(), (a, _) => rewarded = a);
        _host.Seconds(0.6f);
        Assert.NotNull(rewarded);
    }

    [Fact]
    public void A_request_made_before_an_interstitial_opened_and_answered_after_gets_no_fill()
    {
        var first = LoadInterstitial(1f).Ad!;
        (InterstitialAd? Ad, AdError? Error) late = default;
        // The fill chance is still 1 from the load above, so a refusal cannot be bad luck. The cap
        // has to be judged when the answer is given, since no interstitial had opened when the
        // request was made.
        Net.LoadInterstitial("x", new AdRequest(), (a, e) => late = (a, e));
        Open(first);
        _host.Seconds(0.6f);
        Assert.Null(late.Ad);
        Assert.Contains("frequency cap", late.Error!.Message);
    }

    [Fact]
    public void The_games_sound_fades_to_silence_under_a_full_screen_advertisement_and_comes_back_after_it()
    {
        var mixer = _host.Engine.Mixer;
        mixer.Expose("Music");
        mixer.Expose("Sound", AudioMixer.SilentDb); // the player muted the effects
        SceneObject o = _host.Engine.CreateObject("Speakers");
        var music = o.AddComponent<AudioSource>();
        music.Group = "Music";
        var sound = o.AddComponent<AudioSource>();
        Assert.Equal(1f, music.EffectiveVolume);

        Open(LoadInterstitial(1f).Ad!);
        Assert.True(mixer.Ducked);
        _host.Seconds(0.2f);
        Assert.Equal(0f, music.EffectiveVolume);
        CloseShown();
        Assert.False(mixer.Ducked);
        // CloseShown ends one frame after the click, so the fade back has barely begun. A jump
        // straight to full volume would fail here.
        Assert.InRange(music.EffectiveVolume, 0f, 0.2f);
        _host.Seconds(0.7f);
        Assert.Equal(1f, music.EffectiveVolume);
        // the players' own levels were never touched
        Assert.True(mixer.GetFloat("Music", out var m) && m == 0f);
        Assert.True(mixer.GetFloat("Sound", out var s) && s == AudioMixer.SilentDb);
        Assert.Equal(0f, sound.EffectiveVolume);
    }

    [Fact]
    public void Two_layers_ducking_the_sound_bring_it_back_only_when_both_let_go()
    {
        var mixer = new AudioMixer();
        mixer.Duck(0);
        mixer.Duck(0);
        // Ducks are counted: after one of two is released the gain is still 0, even when read at
        // 5, long after that release.
        mixer.Unduck(1);
        Assert.Equal(0f, mixer.DuckGain(5));
        mixer.Unduck(5);
        mixer.Unduck(5); // one too many changes nothing
        Assert.Equal(1f, mixer.DuckGain(10));
        Assert.False(mixer.Ducked);
    }

    /// <summary>
    /// NaN needs its own case because every ordered comparison with it is false, so a check written
    /// as below 0 or above 1 would let it through.
    /// </summary>
    [Theory]
    [InlineData(-0.1f)]
    [InlineData(1.5f)]
    [InlineData(float.NaN)]
    public void Settings_refuse_chances_outside_0_to_1(float chance)
    {
        var s = new AdNetworkSettings();
        Assert.Throws<ArgumentOutOfRangeException>(() => s.Fill = chance);
        Assert.Throws<ArgumentOutOfRangeException>(() => s.OpenFail = chance);
        Assert.Throws<ArgumentOutOfRangeException>(() => s.Latency = -1);
        Assert.Throws<ArgumentOutOfRangeException>(() => s.InterstitialInterval = -1);
    }

    [Fact]
    public void While_withheld_the_game_reads_the_pointer_as_up_and_a_held_press_ends_with_one_release()
    {
        var input = _host.Engine.Input;
        _host.Press(100, 100);
        _host.Frame();
        Assert.True(input.PointerPressed);
        input.Withhold();
        // The pointer really moves while withheld, so the zero delta below shows that the movement
        // is hidden from the game and not merely absent.
        _host.Move(200, 200);
        _host.Frame();
        Assert.True(input.PointerReleased);
        Assert.False(input.PointerHeld);
        Assert.Equal(Vector2.Zero, input.PointerDelta);
        _host.Frame();
        Assert.False(input.PointerReleased);
        // a press that outlives the overlay stays the overlay's until it is let go
        input.Release();
        _host.Frame();
        Assert.False(input.PointerHeld);
        // This lifts the simulated finger, whereas input.Release above ended the withholding. The
        // game already got its release when the withholding began, so a second one must not
        // appear.
        _host.Release();
        _host.Frame();
        Assert.False(input.PointerReleased);
        _host.Press(10, 10);
        _host.Frame();
        Assert.True(input.PointerPressed);
        Assert.True(input.PointerHeld);
    }
}
