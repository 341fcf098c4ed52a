/*
 * Pins the behaviour of the AdsManager facade: its enum numbers and defaults, its single instance,
 * when it makes a provider, the splash delay and moving the banner. Most tests build an AdsFixture
 * whose settings are applied before the facade starts, advance the host, then read the log and the
 * facade's state. The others use a bare host or the game's own entry point, and therefore reset
 * the static state themselves.
 */
using Slumbrio.Game.Tests.Support;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Ads;

[Collection(GameSingletons.Name)]
public sealed class AdsManagerTests
{
    [Fact]
    public void Without_a_facade_the_interstitial_request_is_skipped_quietly()
    {
        AdsManager.ResetRun();
        using var host = new HeadlessHost();
        Assert.Null(AdsManager.Instance);
        AdsManager.RequestInterstitial();
        Assert.Empty(host.LogLines.Lines);
    }

    [Fact]
    public void The_enumerations_keep_their_numbers_and_the_facade_its_defaults()
    {
        // GetValues sorts by value, so these lines fix the set of numbers but not which name has
        // which; the single-name checks do that for the members that matter here.
        Assert.Equal(new[] { 0, 1, 2, 3 }, Enum.GetValues<AdsManager.Account>().Select(v => (int)v));
        Assert.Equal(3, (int)AdsManager.Account.None);
        Assert.Equal(new[] { 0, 1 }, Enum.GetValues<AdsManager.SplashSceneSwitcher>().Select(v => (int)v));
        Assert.Equal(new[] { 0, 1 }, Enum.GetValues<AdsManager.BannerPlacement>().Select(v => (int)v));
        Assert.Equal(new[] { 1, 2, 3 }, Enum.GetValues<AdsManager.GameBanner>().Select(v => (int)v));
        Assert.Equal(new[] { 0, 1, 2, 3 }, Enum.GetValues<AdsManager.AdmobAdPlacements>().Select(v => (int)v));
        Assert.Equal(2, (int)AdsManager.AdmobAdPlacements.AllPlacements);
        Assert.Equal(7, (int)AdmobRectBanner.RectBannerPosition.Custom);

        // Created with new, outside any scene, so only the field initialisers have run.
        var fresh = new AdsManager();
        Assert.Equal(AdsManager.AdmobAdPlacements.None, fresh.admobAdPlacement);
        Assert.Equal(AdsManager.Account.None, fresh.accountName);
        Assert.Equal(AdsManager.GameBanner.AutoInitialize, fresh.gameBanner);
        Assert.Equal(AdsManager.BannerPlacement.Bottom, fresh.bannerPlacement);
        Assert.Equal(AdsManager.SplashSceneSwitcher.Disable, fresh.splashSceneSwitch);
        Assert.Equal(6, fresh.splashSceneSwitchTime);
        Assert.False(fresh.isSceneSwitchedForAppOpen);
        Assert.Empty(fresh.admobAppOpenID);
    }

    [Fact]
    public void The_provider_contract_has_its_fourteen_operations_in_order()
    {
        // The list is compared in order, so an added, renamed or moved method fails. A property
        // would fail too, because GetMethods also returns accessors.
        var names = typeof(IAdsProvider).GetMethods().Select(m => m.Name).ToArray();
        Assert.Equal(new[]
        {
            "Initialize", "ShowBannerAd", "ShowInterstitialAd", "ShowRewardedAd", "LoadBannerAD", "LoadInterstitialAD",
            "LoadRewardedAD", "LoadAppOpenAD", "CheckRewardIsAvailable", "CheckInterstitialIsAvailable",
            "CheckBannerIsAvailable", "HideBanner", "ShowHideBanner", "DestroyBanner",
        }, names);
    }

    [Fact]
    public void With_no_account_the_facade_logs_once_stays_unset_and_makes_no_provider()
    {
        using var s = new AdsFixture(a => a.accountName = AdsManager.Account.None);
        // Long enough for a repeated message or a late start of the provider to show up.
        s.Host.Seconds(2);
        Assert.Equal(1, s.Count(AdsManager.NoAccount));
        Assert.Null(AdsManager.Instance);
        Assert.Null(s.Ads.Provider);
        Assert.Null(s.Ads.GetComponent<AdMobAdsProvider>());
        Assert.DoesNotContain("Google Mobile Ads Initializing.", s.Lines);
    }

    /// <summary>
    /// Wraps each operation as a function returning bool so that one theory can run them all.
    /// Operations without a result return false to satisfy the shared Assert.False, so that
    /// assertion really tests just the two Check calls.
    /// </summary>
    public static TheoryData<string, Func<AdsManager, bool>> Operations => new()
    {
        { "ShowInterstitial", a => { a.ShowInterstitial(); return false; } },
        { "ShowBanner", a => { a.ShowBanner(); return false; } },
        { "ShowRewardAd", a => { a.ShowRewardAd(); return false; } },
        { "CheckInterstitialIsAvailable", a => a.CheckInterstitialIsAvailable() },
        { "CheckRewardIsAvailable", a => a.CheckRewardIsAvailable() },
        { "DestroyBanner", a => { a.DestroyBanner(); return false; } },
        { "HideBanner", a => { a.HideBanner(); return false; } },
        { "ShowHideBanner", a => { a.ShowHideBanner(); return false; } },
        { "ShowBannerAtTop", a => { a.ShowBannerAtTop(); return false; } },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void With_no_account_every_operation_only_logs_the_missing_account(string name, Func<AdsManager, bool> operation)
    {
        using var s = new AdsFixture(a => a.accountName = AdsManager.Account.None);
        // Drops the message logged at start-up, so whatever is found below comes from the
        // operation itself.
        s.Host.LogLines.Clear();
        Assert.False(operation(s.Ads), name);
        Assert.All(s.Lines, l => Assert.Equal(AdsManager.NoAccount, l));
        // Needed beside Assert.All, which passes on an empty list.
        Assert.NotEmpty(s.Lines);
        Assert.Empty(s.Net.Requests);
    }

    [Fact]
    public void A_second_facade_in_a_reloaded_scene_removes_itself_and_the_first_keeps_its_advertisements()
    {
        using var s = new AdsFixture(a => a.isSceneSwitchedForAppOpen = true);
        s.Host.Seconds(1.5f);
        // Kept in a local because the second Build overwrites s.Ads with the facade that removes
        // itself.
        var first = s.Ads;
        Assert.True(first.CheckInterstitialIsAvailable());
        s.Build(scene: "Ads again");
        s.Host.Frames(2);
        Assert.Same(first, AdsManager.Instance);
        Assert.True(s.Ads.SceneObject.IsDestroyed);
        Assert.False(first.SceneObject.IsDestroyed);
        Assert.True(first.CheckInterstitialIsAvailable());
        // The second facade must go before it starts a provider, or this line would be logged
        // twice.
        Assert.Equal(1, s.Count("Google Mobile Ads Initializing."));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_splash_switch_loads_scene_1_after_its_delay_and_marks_the_switch(bool twoScenes)
    {
        // Not started yet, so that "Splash" can be registered before the facade's scene is built.
        using var s = new AdsFixture(start: false);
        bool loaded = false;
        // Registered first to take index 0, which leaves index 1 for "Main" below. In the other
        // case no scene 1 exists.
        if (twoScenes) s.Engine.Scenes.Register("Splash", _ => { });
        s.Build(a =>
        {
            a.splashSceneSwitch = AdsManager.SplashSceneSwitcher.Enable;
            a.admobAdPlacement = AdsManager.AdmobAdPlacements.None;
        }, scene: "Splash");
        if (twoScenes) s.Engine.Scenes.Register("Main", _ => loaded = true);
        // The default delay is 6 seconds: 5.9 stops just short of it, and the 0.2 that follows
        // reaches 6.1, just past it.
        s.Host.Seconds(5.9f);
        Assert.False(s.Ads.isSceneSwitchedForAppOpen);
        s.Host.Seconds(0.2f);
        Assert.True(s.Ads.isSceneSwitchedForAppOpen);
        // Without a scene 1 the switch is still marked, but nothing is loaded and "Splash" stays
        // active.
        Assert.Equal(twoScenes, loaded);
        Assert.Equal(twoScenes ? "Main" : "Splash", s.Engine.ActiveSceneName);
        // The facade has to outlive the scene change it triggered.
        Assert.False(s.Ads.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Showing_the_banner_at_the_top_destroys_the_bottom_one_and_makes_the_next_at_the_top()
    {
        using var s = new AdsFixture(a => a.isSceneSwitchedForAppOpen = true);
        s.Host.Seconds(1.5f);
        // Held in a local because the provider's HeldBanner is replaced by the new banner further
        // down.
        var bottom = s.Provider.HeldBanner!;
        Assert.Equal(AdPosition.Bottom, bottom.Position);
        Assert.True(s.Engine.Ui.CoveredBottom > 0);
        s.Ads.ShowBannerAtTop();
        Assert.True(s.Logged("Destroy Banner"));
        Assert.True(bottom.IsDestroyed);
        Assert.True(s.Logged("Banner Ad is not loaded now loading..."));
        Assert.Equal(AdPosition.Top, s.Provider.HeldBanner!.Position);
        Assert.Equal(AdsManager.BannerPlacement.Top, s.Ads.bannerPlacement);
        // The new banner object exists at once but takes up its strip only after loading, so the
        // covered heights are read after a wait.
        s.Host.Seconds(0.6f);
        Assert.Equal(0, s.Engine.Ui.CoveredBottom);
        // The height is converted from banner units to interface units: 50 units at 3 pixels each
        // would cover 150.
        Assert.Equal(AdSize.Banner.Height * SimulatedAdNetwork.UnitPixels, s.Engine.Ui.CoveredTop);
        // Only the start is compared, since the rest of the line depends on the object that logged
        // it.
        Assert.Contains(s.Lines, l => l.StartsWith("AdsManager : Loading Banner Ad... AdsManager (", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unknown_placement_is_refused_at_start_and_nothing_is_asked_of_the_network()
    {
        // The cast gives a value outside the enum's 0 to 3, which C# allows without an exception.
        using var s = new AdsFixture(a => a.admobAdPlacement = (AdsManager.AdmobAdPlacements)7);
        s.Host.Seconds(2);
        Assert.Null(s.Ads.Provider);
        Assert.Contains(s.Errors, e => e.Contains("unknown ad placement 7", StringComparison.Ordinal));
        // A refused facade must still answer calls: the check gives false and the show request
        // does nothing, though there is no provider.
        Assert.False(s.Ads.CheckInterstitialIsAvailable());
        s.Ads.ShowInterstitial();
        Assert.Null(s.FullScreen);
    }

    [Fact]
    public void The_games_build_has_an_account_every_placement_a_bottom_banner_and_several_app_open_ids()
    {
        AdsManager.ResetRun();
        using var host = new HeadlessHost();
        // Runs the game's own registration and start instead of the fixture, so the settings read
        // below are those the game itself applies.
        GameEntry.Register(host.Engine);
        GameEntry.Start(host.Engine);
        host.Frame();
        var ads = AdsManager.Instance!;
        Assert.Equal(AdsManager.Account.GooglePlay, ads.accountName);
        Assert.Equal(AdsManager.AdmobAdPlacements.AllPlacements, ads.admobAdPlacement);
        Assert.Equal(AdsManager.BannerPlacement.Bottom, ads.bannerPlacement);
        Assert.InRange(ads.admobAppOpenID.Count, 2, 3);
        Assert.True(ads.SceneObject.SurvivesLoads);
        // No fixture does this here, and without it the static instance would outlive the host.
        AdsManager.ResetRun();
    }

    [Fact]
    public void Without_ads_the_game_has_no_account_and_no_facade()
    {
        AdsManager.ResetRun();
        using var host = new HeadlessHost(configure: s => s.App.AdsDisabled = true);
        GameEntry.Register(host.Engine);
        GameEntry.Start(host.Engine);
        host.Frames(3);
        Assert.Null(AdsManager.Instance);
        // The message comes from start-up. The static request below must not add a second one, as
        // it returns quietly when there is no instance.
        Assert.Equal(1, host.LogLines.Count(AdsManager.NoAccount));
        AdsManager.RequestInterstitial();
        Assert.Equal(1, host.LogLines.Count(AdsManager.NoAccount));
    }
}
