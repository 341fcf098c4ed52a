/*
 * Plays the whole game up to the paint picker, opens locks there by paying and by watching an
 * advertisement, then lets the automatic player finish the painting. PlayUntil drives the game
 * between the checkpoints, and click listeners on the swatches record which prints the player
 * picks. The order matters: the first purchase empties the wallet, which the Wood Lock step relies
 * on.
 */
using Slumbrio.Game.Scenes;
using Slumbrio.Game.Tests.Flow;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Coins;

[Collection(GameSingletons.Name)]
public sealed class PickerLockTests
{
    /// <summary>
    /// Plays one activity at a time until the condition holds, checking it after each frame so the
    /// game stops right where the test wants to take over. The limit is in game time, not real
    /// time.
    /// </summary>
    private static void PlayUntil(GameHarness game, Func<bool> done, float maxSeconds = 300f)
    {
        var player = game.Engine.Services.AutoPlayer!;
        double until = game.Engine.Time.TimeD + maxSeconds;
        while (!done())
        {
            Assert.True(game.Engine.Time.TimeD < until, "did not get there in time");
            // Without an active ActivityManager there is no activity to play, so the game just
            // runs on by a frame.
            if (ActivityManager.Instance is not { IsActiveAndEnabled: true }) { game.Host.Frame(); continue; }
            player.Begin(AutoplayGoal.Activity, 1, game.Host.Pointer);
            while (!player.IsDone && !done()) { player.Tick(); game.Host.Frame(); }
            // The condition can come true in mid-activity; cancelling then ends the automatic
            // player's run before the test acts.
            if (!player.IsDone) player.Cancel();
            Assert.Null(player.Failure);
        }
    }

    [Fact]
    public void The_pickers_locks_pay_and_watch_and_the_unlocked_prints_are_painted_first()
    {
        using var game = new GameHarness();
        game.Tap("Play", 10);
        PlayUntil(game, () => PaintModule.Instance is { IsActiveAndEnabled: true, scrollView.ActiveInHierarchy: true });
        var picker = PaintModule.Instance!.scrollView!;
        var taps = new List<string>();
        // Each listener captures its own loop name, so taps lists the swatches in the order they
        // were clicked.
        foreach (var name in PaintTextures.Names)
            picker.FindChild("Swatch " + name)!.GetComponent<UiButton>()!.OnClick.AddListener(() => taps.Add(name));

        var clouds = picker.FindChild("Clouds Lock")!;
        var checks = picker.FindChild("Checks Lock")!;
        var rainbow = picker.FindChild("Rainbow Lock")!;
        Assert.Equal(LockTags.Coins, clouds.Tag);
        Assert.Equal(LockTags.Unlock, checks.Tag);
        Assert.NotNull(rainbow.GetComponent<RewardedButton>());

        clouds.GetComponent<UiButton>()!.Click();
        Assert.False(clouds.ActiveSelf);
        Assert.Equal(0, GameSaver.Load<CoinSystem>(game.Engine, SaveNames.Coins)!.coins);
        // the second coins lock now finds the wallet empty: the reward panel offers coins for an advertisement
        var wood = picker.FindChild("Wood Lock")!;
        wood.GetComponent<UiButton>()!.Click();
        Assert.Equal(LockTags.ActivityCoins, wood.Tag);
        Assert.NotNull(game.Engine.Ui.FindLabel("Watch an ad to get 25 coins"));
        game.Host.Seconds(1); // the panel pops in
        game.Tap("Cancel");
        Assert.Null(game.Engine.Find("RewardPanel"));
        Assert.Equal(LockTags.Coins, wood.Tag);

        checks.GetComponent<UiButton>()!.Click();
        Assert.True(game.Host.RunUntil(() => game.Engine.Find(SimulatedAdNetwork.FullScreenName) != null, 2));
        game.CloseAds();
        Assert.False(checks.ActiveSelf);
        Assert.Equal(1, game.Engine.Prefs.GetInt(SplashLoading.MainSceneName + "Checks Lock"));

        // The picker's activity is over once PaintModule is gone or inactive. Wood is still locked
        // by then and so does not appear among the taps.
        PlayUntil(game, () => PaintModule.Instance is not { IsActiveAndEnabled: true });
        Assert.Equal(new[] { "Clouds", "Checks", "Stripes" }, taps);
        Assert.True(wood.ActiveSelf);
    }
}
