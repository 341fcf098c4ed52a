/*
 * Plays the game through the harness with the simulated network behind it, to check that
 * advertisements and play do not get in each other's way. The tests cover loads that all fail,
 * interstitials that show and are closed, and a banner strip that must leave the controls
 * reachable. Each test makes its own harness, moves on by tapping labels, and reads the outcome
 * from the log, the saved values and the interface.
 */
using Slumbrio.Game.Tests.Flow;
using Slumbrio.Game.Tests.Support;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Ads;

/// <summary>
/// xUnit runs the tests of one collection one after another, which these need because
/// GameManager.Instance and AdsManager.Instance are static.
/// </summary>
[Collection(GameSingletons.Name)]
public sealed class AdsInPlayTests
{
    [Fact]
    public void With_no_fill_every_load_fails_and_the_game_plays_on_through_a_level_end()
    {
        using var game = new GameHarness(configure: s => s.AdNetwork.Fill = 0f);
        game.Tap("Play", 10);
        game.PlayToConfetti();
        game.Tap("Confetti!", 5);
        game.Tap("Next", 10);
        Assert.True(game.Host.RunUntil(() => game.Engine.Ui.FindLabel("Play") != null, 5));
        Assert.Equal(2, game.Engine.Prefs.GetInt(PrefKeys.Days));
        Assert.Null(game.Engine.Find(SimulatedAdNetwork.FullScreenName));
        // With no banner loaded, no strip may be kept free at the bottom.
        Assert.Equal(0, game.Engine.Ui.CoveredBottom);

        var errors = game.Host.LogLines.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        Assert.NotEmpty(errors);
        Assert.All(errors, e => Assert.Contains("failed to load an ad with error : ", e));
        // the three app-open ids were each tried once at start-up
        Assert.Equal(3, errors.Count(e => e.StartsWith("App open ad failed", StringComparison.Ordinal)));
        // the Next buttons asked for interstitials, each request a new load
        Assert.True(game.Host.LogLines.Count("Loading interstitial ad.") > 1);
    }

    [Fact]
    public void The_interstitials_the_game_asks_for_show_and_the_game_goes_on_once_they_are_closed()
    {
        using var game = new GameHarness();
        game.Tap("Play", 10);
        game.PlayToConfetti();
        game.Tap("Confetti!", 5);
        // Taken as a baseline because the number of activities, and so of interstitials, is not
        // fixed here; the final Next must add exactly one.
        int shown = game.Host.LogLines.Count("Showing Interstitial AD");
        Assert.True(shown > 0, "the activities' Next button showed no interstitial");
        game.Tap("Next", 10);
        Assert.Equal(shown + 1, game.Host.LogLines.Count("Showing Interstitial AD"));
        Assert.NotNull(game.Engine.Find(SimulatedAdNetwork.FullScreenName));
        game.CloseAds();
        Assert.True(game.Host.RunUntil(() => game.Engine.Ui.FindLabel("Play") != null, 5));
        Assert.DoesNotContain(game.Host.LogLines.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_games_controls_stay_clear_of_the_banner_strip()
    {
        using var game = new GameHarness();
        game.Tap("Play", 10);
        Assert.True(game.Host.RunUntil(() => game.Engine.Ui.CoveredBottom > 0, 5));
        // past the loading overlay
        game.Host.Seconds(2.5f);
        // Y grows downwards, so the strip begins at the reference height less its own: 150 covered
        // units out of 1920 would put its top at 1770.
        float bannerTop = ScreenInfo.ReferenceHeight - game.Engine.Ui.CoveredBottom;
        GameManager.Instance!.NextButtonActive();
        game.Host.Frame();
        var next = GameManager.Instance.nextButton!.SceneObject.GetComponent<UiElement>()!.Rect;
        Assert.True(next.Bottom <= bannerTop, $"Next ends at {next.Bottom}, the banner starts at {bannerTop}");
        var hit = game.Engine.Ui.HitTest(next.Center);
        // The hit may be a child of the button, such as its label, so the button is looked for
        // among the parents.
        Assert.Same(GameManager.Instance.nextButton, hit?.SceneObject.GetComponentInParent<UiButton>());

        AdsManager.Instance!.HideBanner();
        // Gives the layout time to follow; the Hud should then reach down to the full reference
        // height again.
        game.Host.Frames(2);
        Assert.Equal(ScreenInfo.ReferenceHeight, game.Engine.Find("Hud")!.GetComponent<UiElement>()!.Rect.Bottom);
    }
}
