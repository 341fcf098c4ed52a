/*
 * Plays the first bed up to its painting with no coins, opens the coin panel by clicking a locked
 * print, and lets the autoplay player deal with it. The network's fill chance decides the outcome:
 * with an ad it earns coins and unlocks the print, without one it cancels and paints on. Both
 * cases must finish the painting and end with an empty wallet.
 */
using Slumbrio.Game.Scenes;
using Slumbrio.Game.Tests.Flow;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Autoplay;

/// <summary>The autoplay player on the "More coins?" panel a short-of-coins tap on a "Coins" print opened.</summary>
[Collection(GameSingletons.Name)]
public sealed class RewardPanelPlayTests
{
    /// <summary>
    /// Plays a single activity. The callback runs after each frame, which lets the test catch panel
    /// texts that are gone by the end.
    /// </summary>
    private static IAutoPlayer Play(GameHarness game, float maxSeconds, Action? everyFrame = null)
    {
        var player = game.Engine.Services.AutoPlayer!;
        player.Begin(AutoplayGoal.Activity, 1, game.Host.Pointer);
        for (int i = 0; i < (int)(maxSeconds / game.Host.Step) && !player.IsDone; i++)
        {
            player.Tick();
            game.Host.Frame();
            everyFrame?.Invoke();
        }
        return player;
    }

    // Fill chance of the network → whether the player watches, pays and paints with the print, or cancels and plays on.
    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void The_player_watches_for_coins_then_cancels_and_pays_or_cancels_when_there_is_nothing_to_watch(float fill, bool paid)
    {
        using var game = new GameHarness(configure: s => s.AdNetwork.Fill = fill);
        // A fresh wallet would hold 25 coins, enough for the print, so an empty one is saved
        // before play begins.
        GameSaver.Save(game.Engine, SaveNames.Coins, new CoinSystem { coins = 0 });
        game.Tap("Play", 10);
        // bed 0 plays six activities before its painting
        for (int i = 0; i < 6; i++) Assert.Null(Play(game, 120).Failure);
        Assert.True(game.Host.RunUntil(() => game.Engine.Find("Texture Picker") is { ActiveInHierarchy: true }, 10));
        game.CloseAds();

        var print = PaintTextures.Names[PaintingSet.Locks[0].Texture];
        var lockOverlay = game.Engine.Find(print + " Lock")!;
        lockOverlay.GetComponent<UiButton>()!.Click();
        var panel = RewardPanelController.Instance!;
        Assert.True(panel.SceneObject.ActiveInHierarchy);
        Assert.Equal("You have 0 coins", panel.balanceText!.Text);

        // Collects each text the balance shows, since the panel is closed again when the player
        // finishes.
        var lines = new HashSet<string>();
        var player = Play(game, 120, () => lines.Add(panel.balanceText.Text));
        Assert.Null(player.Failure);
        Assert.True(player.IsDone, "the painting did not end");
        Assert.False(panel.SceneObject.ActiveInHierarchy);
        Assert.Equal(paid, lines.Contains("You have 25 coins \u2014 tap the print again"));
        Assert.Equal(paid ? 1 : 0, game.Engine.Prefs.GetInt(SplashLoading.MainSceneName + print + " Lock"));
        Assert.Equal(paid, !lockOverlay.ActiveSelf);
        // Zero in both cases: the paid run earns 25 and spends 25 on the print, the other earns
        // and spends nothing.
        Assert.Equal(0, CoinManager.Instance!.Coins);
        Assert.Equal(paid ? 1 : 0, game.Host.LogLines.Count("Rewarded ad full screen content opened."));
    }
}
