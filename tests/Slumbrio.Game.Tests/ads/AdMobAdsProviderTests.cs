/*
 * Checks how the ads provider loads, shows and drops banner, interstitial, rewarded and app-open
 * advertisements against a simulated network. Each test builds an AdsFixture, mostly through
 * Quiet, lets simulated time pass for start-up and loads, then drives the manager, the provider or
 * the app's focus and reads requests, log lines, errors and callbacks. A static gate,
 * IsAbleToShowAppOpenAd, runs through many of the tests: showing a full-screen advertisement
 * closes it, and a delayed check may open it again. The waits are chosen to fall just before or
 * just after the network's and the provider's delays.
 */
using Slumbrio.Game.Tests.Support;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Ads;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters here because
/// the app-open gate is static and shared.
/// </summary>
[Collection(GameSingletons.Name)]
public sealed class AdMobAdsProviderTests
{
    // Start-up takes 0.5 s and every load another 0.5 s.
    private const float Loaded = 1.2f;

    /// <summary>
    /// Marks the scene switch as already done, so an app-open advertisement that arrives is held
    /// instead of covering the screen in the middle of a test. The caller's own settings run
    /// afterwards and can override this.
    /// </summary>
    private static AdsFixture Quiet(Action<AdsManager>? more = null, float fill = 1f, float openFail = 0f) =>
        new(a => { a.isSceneSwitchedForAppOpen = true; more?.Invoke(a); }, fill, openFail);

    /// <summary>
    /// The banner mode counts only together with a placement that includes banners: the first two
    /// rows ask for AutoInitialize and still request none. With every placement on, only
    /// AutoInitialize adds the banner, and it then comes first.
    /// </summary>
    [Theory]
    [InlineData(AdsManager.AdmobAdPlacements.AppOpenPlacement, AdsManager.GameBanner.AutoInitialize, "app-open")]
    [InlineData(AdsManager.AdmobAdPlacements.RewardedPlacement, AdsManager.GameBanner.AutoInitialize, "rewarded")]
    [InlineData(AdsManager.AdmobAdPlacements.AllPlacements, AdsManager.GameBanner.AutoInitialize, "banner interstitial rewarded app-open")]
    [InlineData(AdsManager.AdmobAdPlacements.AllPlacements, AdsManager.GameBanner.ManualInitialize, "interstitial rewarded app-open")]
    [InlineData(AdsManager.AdmobAdPlacements.AllPlacements, AdsManager.GameBanner.Disable, "interstitial rewarded app-open")]
    [InlineData(AdsManager.AdmobAdPlacements.None, AdsManager.GameBanner.AutoInitialize, "")]
    public void Start_up_preloads_what_the_placement_asks_for_in_order(AdsManager.AdmobAdPlacements placement, AdsManager.GameBanner banner, string kinds)
    {
        using var s = Quiet(a => { a.admobAdPlacement = placement; a.gameBanner = banner; });
        Assert.Empty(s.Net.Requests);
        // Past the 0.5 s start-up but before the first loads finish, so the list holds just the
        // requests that initialization triggered.
        s.Host.Seconds(0.6f);
        Assert.True(s.Logged("Google Mobile Ads Initializing."));
        Assert.True(s.Logged("Google Mobile Ads initialization complete."));
        Assert.True(s.Provider.IsInitialized);
        Assert.Equal(kinds, string.Join(" ", s.Net.Requests.Select(r => r.Split(' ')[0])));
        Assert.True(s.Net.PauseAppWhileCovered);
        Assert.True(s.Net.RaiseAdEventsOnMainThread);
    }

    [Fact]
    public void A_network_that_cannot_start_preloads_nothing_but_later_shows_still_load()
    {
        // The fixture is created without starting, because the failure flag has to be set on the
        // network before Build starts the provider.
        using var s = new AdsFixture(start: false);
        s.Network.InitializationFails = true;
        s.Build(a => a.isSceneSwitchedForAppOpen = true);
        s.Host.Seconds(2);
        Assert.Contains("Google Mobile Ads initialization failed.", s.Errors);
        Assert.Empty(s.Net.Requests);
        s.Ads.ShowInterstitial();
        Assert.Equal(1, s.Net.Count("interstitial"));
    }

    // ---------- interstitial ----------

    [Fact]
    public void Closing_a_shown_interstitial_calls_only_the_completion_then_checks_the_app_open_gate_a_second_later()
    {
        // The gate closes as soon as the show is requested, before the advertisement is on screen.
        // Closing it reports completion at once, but the app-open check comes a second later.
        using var s = Quiet();
        s.Host.Seconds(Loaded);
        var done = new List<string>();
        s.Ads.ShowInterstitial(r => done.Add("complete " + r), r => done.Add("skip " + r), r => done.Add("fail " + r), "ignored");
        Assert.True(s.Logged("Showing Interstitial AD"));
        Assert.False(AdMobAdsProvider.IsAbleToShowAppOpenAd);
        s.WaitForFullScreen();
        Assert.True(s.Logged("Interstitial ad full screen content opened."));
        Assert.True(s.Logged("Interstitial ad recorded an impression."));
        Assert.True(s.Logged("Interstitial ad paid 2600 USD."));
        Assert.Empty(done);
        s.TapClose();
        Assert.Equal(new[] { "complete Interstitial Shown" }, done);
        Assert.True(s.Logged("Interstitial ad full screen content closed."));
        Assert.False(s.Provider.CheckInterstitialIsAvailable());
        // Counted after the close, so the later comparison with one more request shows that the
        // replacement is loaded during the wait and not at the moment of closing.
        int interstitials = s.Net.Count("interstitial");
        // 0.9 s and then 1.1 s after the close, either side of the one-second delay.
        s.Host.Seconds(0.9f);
        Assert.False(s.Logged("MY LOG: Activating App Open Check"));
        s.Host.Seconds(0.2f);
        Assert.Equal(1, s.Count("MY LOG: Activating App Open Check"));
        Assert.True(AdMobAdsProvider.IsAbleToShowAppOpenAd);
        Assert.Equal(interstitials + 1, s.Net.Count("interstitial"));
        Assert.Single(done);
    }

    [Fact]
    public void An_interstitial_that_fails_to_open_calls_only_the_failure_and_schedules_nothing()
    {
        using var s = Quiet(openFail: 1f);
        s.Host.Seconds(Loaded);
        var done = new List<string>();
        // Returns true because an advertisement was ready and its display was started; that it
        // could not open is reported later, through the failure callback.
        Assert.True(s.Provider.ShowInterstitialAd(r => done.Add("complete " + r), r => done.Add("skip " + r), r => done.Add("fail " + r)));
        s.Host.Seconds(3);
        Assert.Equal(new[] { "fail Interstitial Failed To Show" }, done);
        Assert.Contains(s.Errors, e => e.StartsWith("Interstitial ad failed to open full screen content with error : ", StringComparison.Ordinal));
        Assert.Null(s.FullScreen);
        Assert.False(s.Logged("MY LOG: Activating App Open Check"));
        // The show had closed the gate. The reopening check is scheduled by a close, and there was
        // none, so the gate stays shut and no replacement is requested.
        Assert.False(AdMobAdsProvider.IsAbleToShowAppOpenAd);
        Assert.Equal(1, s.Net.Count("interstitial"));
    }

    [Fact]
    public void Asking_for_an_interstitial_before_one_is_ready_loads_one_each_time_and_calls_nothing()
    {
        // With no placement nothing is preloaded, so both requests counted below come from the two
        // failed asks.
        using var s = Quiet(a => a.admobAdPlacement = AdsManager.AdmobAdPlacements.None);
        s.Host.Seconds(Loaded);
        var done = new List<string>();
        Assert.False(s.Provider.ShowInterstitialAd(done.Add, done.Add, done.Add));
        Assert.False(s.Provider.ShowInterstitialAd(done.Add, done.Add, done.Add));
        Assert.Equal(2, s.Net.Count("interstitial"));
        Assert.False(s.Logged("Showing Interstitial AD"));
        s.Host.Seconds(1);
        Assert.Empty(done);
        // Both loads are under way together, so the two response ids are counted separately and
        // summed, which leaves their order of arrival open.
        Assert.Equal(2, s.Count("Interstitial ad loaded with response : { ResponseId: sim-2, Adapter: SimulatedAdapter }")
            + s.Count("Interstitial ad loaded with response : { ResponseId: sim-1, Adapter: SimulatedAdapter }"));
        Assert.True(s.Provider.CheckInterstitialIsAvailable());
        // An ask that shows nothing leaves the gate open.
        Assert.True(AdMobAdsProvider.IsAbleToShowAppOpenAd);
    }

    [Fact]
    public void Reloading_an_interstitial_destroys_the_held_one_and_never_asks_it_again()
    {
        using var s = Quiet();
        s.Host.Seconds(Loaded);
        var held = s.Provider.HeldInterstitial!;
        // Has to be set before the reload, so that the new request fails. The held advertisement
        // is destroyed when the reload begins, not when its successor arrives, so a failed load
        // leaves nothing to show.
        s.Network.Fill = 0;
        s.Provider.LoadInterstitialAD();
        Assert.True(held.IsDestroyed);
        Assert.Null(s.Provider.HeldInterstitial);
        s.Host.Seconds(1);
        Assert.Contains(s.Errors, e => e.StartsWith("Interstitial ad failed to load an ad with error : ", StringComparison.Ordinal));
        Assert.False(s.Ads.CheckInterstitialIsAvailable());
        Assert.False(s.Provider.ShowInterstitialAd(null, null, null));
    }

    // ---------- banner ----------

    [Fact]
    public void The_banner_counts_as_available_only_between_its_loaded_event_and_its_destruction()
    {
        // Starts with a network that has nothing to offer, so the banner view exists but its load
        // has failed. That separates holding a view from having a loaded banner.
        using var s = Quiet(fill: 0f);
        s.Host.Seconds(Loaded);
        Assert.Contains(s.Errors, e => e.StartsWith("Banner view failed to load an ad with error : ", StringComparison.Ordinal));
        Assert.False(s.Provider.CheckBannerIsAvailable());
        Assert.Equal(0, s.Engine.Ui.CoveredBottom);

        s.Network.Fill = 1;
        // Returns true although the load failed: showing depends on a view being held, while
        // CheckBannerIsAvailable depends on its loaded event.
        Assert.True(s.Provider.ShowBannerAd(null, null, null));
        Assert.True(s.Logged("Showing banner Ad now ...."));
        s.Provider.LoadBannerAD();
        s.Host.Seconds(0.6f);
        Assert.True(s.Provider.CheckBannerIsAvailable());
        Assert.Contains(s.Lines, l => l.StartsWith("Banner view loaded an ad with response : { ResponseId: sim-", StringComparison.Ordinal));
        Assert.True(s.Logged("Banner view recorded an impression."));
        Assert.True(s.Logged("Banner view paid 420 USD."));
        Assert.Equal(150, s.Engine.Ui.CoveredBottom);

        s.Ads.HideBanner();
        // Covered space is read after a frame each time, so that the interface has been updated
        // since the banner was hidden or shown.
        s.Host.Frame();
        Assert.Equal(0, s.Engine.Ui.CoveredBottom);
        s.Ads.ShowHideBanner();
        s.Host.Frame();
        Assert.Equal(150, s.Engine.Ui.CoveredBottom);

        s.Ads.DestroyBanner();
        Assert.True(s.Logged("Banner is destroyed"));
        Assert.False(s.Provider.CheckBannerIsAvailable());
        // Hiding and showing after destruction must neither throw nor bring the banner back.
        s.Ads.HideBanner();
        s.Ads.ShowHideBanner();
        s.Host.Frame();
        Assert.Equal(0, s.Engine.Ui.CoveredBottom);
        Assert.Null(s.Engine.Find("Test Ad Banner"));

        // Emptied so that the comparison below covers exactly the lines this one call writes, in
        // order. With no view held, the call starts a load and returns false.
        s.Host.LogLines.Clear();
        Assert.False(s.Provider.ShowBannerAd(null, null, null));
        Assert.Equal(new[] { "Banner Ad is not loaded now loading...", "Loading banner ad." }, s.Lines);
        Assert.Equal(AdPosition.Bottom, s.Provider.HeldBanner!.Position);
    }

    [Fact]
    public void A_banner_destroyed_while_loading_never_reports_its_load()
    {
        using var s = Quiet();
        // The load begins at about 0.5 s and would finish at about 1 s, so the destruction at 0.6
        // s falls in the middle; the further second gives a late event time to show up.
        s.Host.Seconds(0.6f);
        s.Ads.DestroyBanner();
        s.Host.Seconds(1);
        Assert.False(s.Logged("Banner view recorded an impression."));
        Assert.DoesNotContain(s.Lines, l => l.StartsWith("Banner view loaded", StringComparison.Ordinal));
        Assert.False(s.Provider.CheckBannerIsAvailable());
    }

    // ---------- rewarded ----------

    [Fact]
    public void Earning_the_reward_calls_the_completion_once_then_reopens_the_gate_two_seconds_later()
    {
        // The reward falls 5 s after opening: nothing has been called at 4.8 s, and the completion
        // has come by 5.1 s.
        using var s = Quiet();
        s.Host.Seconds(Loaded);
        Assert.True(s.Ads.CheckRewardIsAvailable());
        var done = new List<string>();
        s.Ads.ShowRewardAd(r => done.Add("complete " + r), r => done.Add("skip " + r), r => done.Add("fail " + r), "ignored");
        Assert.False(AdMobAdsProvider.IsAbleToShowAppOpenAd);
        s.WaitForFullScreen();
        Assert.True(s.Logged("Rewarded ad full screen content opened."));
        s.Host.Seconds(4.8f);
        Assert.Empty(done);
        Assert.Equal("Reward in 1 s", s.Engine.Find("Countdown")!.GetComponent<UiText>()!.Text);
        s.Host.Seconds(0.3f);
        Assert.Equal(new[] { "complete Rewarded Completed" }, done);
        // The reward arrives while the advertisement is still up. The two-second check counts from
        // the reward and not from the close, so the gate reopens before the player has closed
        // anything.
        Assert.NotNull(s.FullScreen);
        s.Host.Seconds(2.1f);
        Assert.Equal(1, s.Count("MY LOG: Activating App Open Check"));
        Assert.True(AdMobAdsProvider.IsAbleToShowAppOpenAd);
        Assert.True(s.Logged("Destroying rewarded ad."));
        s.TapClose();
        Assert.True(s.Logged("Rewarded ad full screen content closed."));
        // Closing after the reward must neither call the completion again nor schedule a second
        // check.
        s.Host.Seconds(3);
        Assert.Single(done);
        Assert.Equal(1, s.Count("MY LOG: Activating App Open Check"));
    }

    [Fact]
    public void A_rewarded_advertisement_closed_before_the_reward_calls_nothing_and_leaves_the_gate_closed()
    {
        using var s = Quiet();
        s.Host.Seconds(Loaded);
        var done = new List<string>();
        s.Ads.ShowRewardAd(done.Add, done.Add, done.Add);
        s.WaitForFullScreen();
        // Two seconds is well short of the 5 s reward. The six that follow reach 8 s, past the
        // point where a reward at 5 s and its check at 7 s would have shown.
        s.Host.Seconds(2);
        s.FullScreen!.FindChild(SimulatedAdNetwork.SkipButtonName)!.GetComponent<UiButton>()!.Click();
        s.Host.Seconds(6);
        Assert.Empty(done);
        Assert.Null(s.FullScreen);
        Assert.True(s.Logged("Rewarded ad full screen content closed."));
        Assert.False(AdMobAdsProvider.IsAbleToShowAppOpenAd);
        Assert.False(s.Logged("MY LOG: Activating App Open Check"));
        Assert.False(s.Ads.CheckRewardIsAvailable());
    }

    /// <summary>
    /// The first row has nothing to show, so the ask logs an error and requests a new load. The
    /// second has an advertisement that fails to open. Neither may pay out or schedule the check.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    public void No_reward_without_a_ready_advertisement_or_when_it_fails_to_open(float fill, float openFail)
    {
        using var s = Quiet(fill: fill, openFail: openFail);
        s.Host.Seconds(Loaded);
        var done = new List<string>();
        // Taken after the preload, so the comparison below counts just the request made by this
        // ask.
        int before = s.Net.Count("rewarded");
        s.Ads.ShowRewardAd(done.Add, done.Add, done.Add);
        s.Host.Seconds(8);
        Assert.Empty(done);
        Assert.Null(s.FullScreen);
        if (fill == 0)
        {
            Assert.Contains("Rewarded ad is not ready yet.", s.Errors);
            Assert.Equal(before + 1, s.Net.Count("rewarded"));
        }
        else Assert.Contains(s.Errors, e => e.StartsWith("Rewarded ad failed to open full screen content with error : ", StringComparison.Ordinal));
        Assert.False(s.Logged("MY LOG: Activating App Open Check"));
    }

    /// <summary>
    /// The second ask must not replace the callback of the display already running, or the reward
    /// earned by the first would go to the wrong caller.
    /// </summary>
    [Fact]
    public void Each_rewarded_display_keeps_its_own_callback()
    {
        using var s = Quiet();
        s.Host.Seconds(Loaded);
        var done = new List<string>();
        s.Ads.ShowRewardAd(_ => done.Add("first"));
        s.WaitForFullScreen();
        // a second request while the first is up finds nothing showable
        s.Ads.ShowRewardAd(_ => done.Add("second"));
        s.Host.Seconds(5.2f);
        Assert.Equal(new[] { "first" }, done);
    }

    // ---------- app-open ----------

    [Fact]
    public void Three_failing_app_open_ids_are_each_tried_once_back_to_back_and_the_index_returns_to_0()
    {
        // Every load fails, and each failure moves on to the next id. Start-up plus three loads
        // takes about 2 s, so the first 3 s cover the whole round; the next 3 s show that wrapping
        // back to 0 does not begin another.
        using var s = new AdsFixture(a => a.admobAdPlacement = AdsManager.AdmobAdPlacements.AppOpenPlacement, fill: 0f);
        s.Host.Seconds(3);
        Assert.Equal(new[] { "open-0", "open-1", "open-2" }, s.Net.AppOpenRequests.Select(r => r.Id));
        Assert.Equal(3, s.Errors.Count(e => e.StartsWith("App open ad failed to load an ad with error : ", StringComparison.Ordinal)));
        Assert.Equal(0, s.Provider.AppOpenTierIndex);
        s.Host.Seconds(3);
        Assert.Equal(3, s.Net.AppOpenRequests.Count);
    }

    /// <summary>
    /// The index names the id for the next load and advances on success too. The preload takes
    /// open-0, the three loads here take open-1, open-2 and open-0 again, and the index ends at 1.
    /// </summary>
    [Fact]
    public void Successful_app_open_loads_walk_the_ids_in_order_and_wrap_around()
    {
        using var s = Quiet(a => a.admobAdPlacement = AdsManager.AdmobAdPlacements.AppOpenPlacement);
        s.Host.Seconds(Loaded);
        for (int i = 0; i < 3; i++)
        {
            s.Provider.LoadAppOpenAD();
            s.Host.Seconds(0.6f);
        }
        Assert.Equal(new[] { "open-0", "open-1", "open-2", "open-0" }, s.Net.AppOpenRequests.Select(r => r.Id));
        Assert.All(s.Net.AppOpenRequests, r => Assert.Equal(AdOrientation.Portrait, r.Orientation));
        Assert.Equal(1, s.Provider.AppOpenTierIndex);
        Assert.Equal(4, s.Count("Loading app open ad."));
    }

    /// <summary>
    /// With one id, the step after index 0 wraps back to 0. A failure there ends the round, as no
    /// further id is left to try.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void A_single_app_open_id_keeps_the_index_at_0_and_a_failure_is_not_retried(float fill)
    {
        using var s = Quiet(a =>
        {
            a.admobAdPlacement = AdsManager.AdmobAdPlacements.AppOpenPlacement;
            // The fixture already supplies three ids, so they are removed before the single one is
            // added.
            a.admobAppOpenID.Clear();
            a.admobAppOpenID.Add("only");
        }, fill);
        s.Host.Seconds(3);
        Assert.Single(s.Net.AppOpenRequests);
        Assert.Equal(0, s.Provider.AppOpenTierIndex);
    }

    /// <summary>
    /// Both ways into an app-open load are covered, the preload and the return of focus. The
    /// interstitial check at the end shows that the skip did not stop the other preloads.
    /// </summary>
    [Fact]
    public void An_empty_app_open_list_skips_every_app_open_load_without_failing()
    {
        using var s = new AdsFixture(a => a.admobAppOpenID.Clear());
        s.Host.Seconds(Loaded);
        Assert.Empty(s.Net.AppOpenRequests);
        Assert.Contains("App open ad has no ad unit id to load; skipped.", s.Errors);
        s.Engine.NotifyFocus(true);
        s.Host.Frame();
        Assert.Contains("App open ad is not ready yet.", s.Errors);
        Assert.DoesNotContain(s.Errors, e => e.Contains("Exception", StringComparison.Ordinal));
        Assert.True(s.Ads.CheckInterstitialIsAvailable());
    }

    [Fact]
    public void The_first_app_open_advertisement_shows_at_once_before_the_switch_and_its_close_reloads_and_reopens()
    {
        // Built without Quiet, so the scene switch has not happened yet and the advertisement
        // shows as soon as it has loaded.
        using var s = new AdsFixture();
        s.WaitForFullScreen(3);
        Assert.True(s.Logged("Showing App Open AD"));
        // a start is no return: the card says hello, not "welcome back"
        Assert.NotNull(s.Engine.Ui.FindLabel("Welcome!"));
        Assert.Null(s.Engine.Ui.FindLabel("Welcome back!"));
        Assert.False(AdMobAdsProvider.IsAbleToShowAppOpenAd);
        s.TapClose();
        Assert.True(s.Logged("App open ad full screen content closed."));
        // Closing requests the next id at once, while the gate waits for the check about two
        // seconds later. Coming back after that finds a loaded advertisement and an open gate.
        Assert.Equal(new[] { "open-0", "open-1" }, s.Net.AppOpenRequests.Select(r => r.Id));
        s.Host.Seconds(2.1f);
        Assert.True(s.Logged("MY LOG: Activating App Open Check"));
        Assert.True(AdMobAdsProvider.IsAbleToShowAppOpenAd);

        // the held advertisement shows the next time the player comes back, and only once the first-open display is done
        s.Engine.NotifyFocus(false);
        s.Engine.NotifyFocus(true);
        s.WaitForFullScreen();
        Assert.Equal(2, s.Count("Showing App Open AD"));
        Assert.NotNull(s.Engine.Ui.FindLabel("Welcome back!"));
    }

    /// <summary>
    /// The same held advertisement meets focus twice, first with the gate shut and then open, so
    /// the gate alone decides whether it shows.
    /// </summary>
    [Fact]
    public void After_the_switch_an_arriving_app_open_advertisement_waits_for_focus_with_the_gate_open()
    {
        using var s = Quiet(a => a.admobAdPlacement = AdsManager.AdmobAdPlacements.AppOpenPlacement);
        s.Host.Seconds(Loaded + 2);
        Assert.Null(s.FullScreen);
        AdMobAdsProvider.ChangeAppOpenAppShowState(false);
        s.Engine.NotifyFocus(true);
        s.Host.Frames(3);
        Assert.Null(s.FullScreen);
        AdMobAdsProvider.ChangeAppOpenAppShowState(true);
        s.Engine.NotifyFocus(true);
        s.WaitForFullScreen();
    }

    [Fact]
    public void Regaining_focus_with_the_gate_open_and_nothing_held_requests_one_and_says_it_is_not_ready()
    {
        using var s = Quiet(a => a.admobAdPlacement = AdsManager.AdmobAdPlacements.None);
        s.Host.Seconds(Loaded);
        s.Host.LogLines.Clear();
        s.Engine.NotifyFocus(true);
        // Both lines are written within the focus call, with no frame run in between: the load is
        // requested first, and the advertisement is then reported as not ready because a load
        // takes time.
        Assert.Equal(new[] { "Loading app open ad.", "App open ad is not ready yet." }, s.Lines);
        Assert.Single(s.Net.AppOpenRequests);
    }

    // The app-open gate: which event closes it and which reopens it.
    public static TheoryData<string, AdsManager.AdmobAdPlacements, bool> GateCases => new()
    {
        { "interstitial closed", AdsManager.AdmobAdPlacements.AllPlacements, true },
        { "interstitial failed to open", AdsManager.AdmobAdPlacements.AllPlacements, false },
        { "rewarded earned", AdsManager.AdmobAdPlacements.AllPlacements, true },
        { "rewarded closed early", AdsManager.AdmobAdPlacements.AllPlacements, false },
        { "app-open closed", AdsManager.AdmobAdPlacements.AllPlacements, true },
        { "rewarded earned", AdsManager.AdmobAdPlacements.RewardedPlacement, false },
        { "app-open closed", AdsManager.AdmobAdPlacements.RewardedPlacement, false },
    };

    /// <summary>
    /// Reopening depends on the event and on the placement. An earned reward opens the gate again
    /// under AllPlacements but not under RewardedPlacement, where the app-open kind is not
    /// included.
    /// </summary>
    [Theory]
    [MemberData(nameof(GateCases))]
    public void The_app_open_gate_closes_for_every_full_screen_advertisement_and_reopens_only_after_the_check(
        string what, AdsManager.AdmobAdPlacements placement, bool reopens)
    {
        // The case name also sets up the network: a name containing "failed" makes every display
        // fail to open.
        using var s = Quiet(a => a.admobAdPlacement = placement, openFail: what.Contains("failed") ? 1f : 0f);
        s.Host.Seconds(Loaded);
        // everything the case needs, whatever the placement preloaded
        s.Provider.LoadInterstitialAD();
        s.Provider.LoadRewardedAD();
        s.Provider.LoadAppOpenAD();
        s.Host.Seconds(0.6f);
        // The gate must be open here, otherwise finding it closed after the event would prove
        // nothing.
        Assert.True(AdMobAdsProvider.IsAbleToShowAppOpenAd);
        switch (what)
        {
            case "interstitial closed": s.Ads.ShowInterstitial(); s.TapClose(); break;
            case "interstitial failed to open": s.Ads.ShowInterstitial(); break;
            // TapClose lets the reward be earned before closing; the early case below uses the
            // skip button instead.
            case "rewarded earned": s.Ads.ShowRewardAd(_ => { }); s.TapClose(); break;
            case "rewarded closed early":
                s.Ads.ShowRewardAd(_ => { });
                s.WaitForFullScreen();
                s.FullScreen!.FindChild(SimulatedAdNetwork.SkipButtonName)!.GetComponent<UiButton>()!.Click();
                break;
            case "app-open closed": s.Engine.NotifyFocus(true); s.TapClose(); break;
        }
        Assert.False(AdMobAdsProvider.IsAbleToShowAppOpenAd);
        // Longer than both delays, one second after an interstitial and two after a reward, so a
        // gate still closed now is not merely waiting.
        s.Host.Seconds(3);
        Assert.Equal(reopens, AdMobAdsProvider.IsAbleToShowAppOpenAd);
        // the focus the game regains as an advertisement closes never brings an app-open advertisement
        Assert.Null(s.FullScreen);
    }

    [Fact]
    public void While_a_full_screen_advertisement_is_up_the_game_loses_focus_and_the_pointer()
    {
        using var s = Quiet();
        var focus = s.Engine.CreateObject("Focus Probe").AddComponent<FocusProbe>();
        s.Host.Seconds(Loaded);
        s.Host.Press(100, 500);
        s.Host.Frame();
        Assert.True(s.Engine.Input.PointerHeld);
        // Clears the press made just above, so that the counts below cover what happens from the
        // advertisement on.
        focus.Presses = 0;
        s.Ads.ShowInterstitial();
        s.WaitForFullScreen();
        s.Host.Frame();
        Assert.Equal(new[] { false }, focus.Changes);
        Assert.False(s.Engine.Input.PointerHeld);
        s.Host.Release();
        s.Host.Tap(100, 500);
        // The press made before the advertisement gets exactly one release, so the game is not
        // left with a finger held down. The tap made under the advertisement adds neither a press
        // nor a release.
        Assert.Equal(1, focus.Releases);
        Assert.Equal(0, focus.Presses);
        s.TapClose();
        s.Host.Frame();
        Assert.Equal(new[] { false, true }, focus.Changes);
        // The tap that closes the advertisement must not reach the game below it as a press; the
        // ordinary tap afterwards does.
        Assert.Equal(0, focus.Presses);
        s.Host.Tap(100, 500);
        Assert.Equal(1, focus.Presses);
    }

    /// <summary>
    /// Keeps every focus change in order and counts pointer presses and releases by polling once a
    /// frame, as a game component would see them. The counters are plain fields so that a test can
    /// reset them midway.
    /// </summary>
    private sealed class FocusProbe : Component
    {
        public List<bool> Changes { get; } = new();
        public int Presses, Releases;
        protected override void OnFocusChanged(bool hasFocus) => Changes.Add(hasFocus);
        protected override void OnFrame()
        {
            if (Input.PointerPressed) Presses++;
            if (Input.PointerReleased) Releases++;
        }
    }
}
