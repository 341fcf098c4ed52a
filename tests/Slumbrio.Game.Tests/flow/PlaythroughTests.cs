/*
 * Plays the game from the splash through two whole beds by tapping labels, then checks what
 * reached the saves, the preferences, the picture folder and the log. GameHarness owns the engine
 * and its data folder, and every later check relies on the loop having finished both beds.
 */
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Flow;

[Collection(GameSingletons.Name)]
public class PlaythroughTests
{
    [Fact]
    public void A_fresh_install_plays_two_beds_from_the_splash_by_tapping_labels()
    {
        using var game = new GameHarness();
        game.Tap("Play", 10);
        Assert.Equal(SplashLoading.MainSceneName, game.Engine.ActiveSceneName);

        for (int level = 0; level < 2; level++)
        {
            game.PlayToConfetti();
            game.Tap("Confetti!", 5);
            game.Tap("Next", 10);
            Assert.True(game.Host.RunUntil(() => game.Engine.Ui.FindLabel("Play") != null, 5));
            // Skipped after the second bed, so the run ends on the menu with no third bed begun.
            if (level == 0) game.Tap("Play");
        }

        Assert.Equal(2, Game.GameSaver.Load<int>(game.Engine, SaveNames.Level));
        Assert.True(File.Exists(Path.Combine(game.DataFolder, "Level.save")));
        Assert.True(File.Exists(Path.Combine(game.DataFolder, "Coins.save")));
        Assert.Equal(75, Game.GameSaver.Load<CoinSystem>(game.Engine, SaveNames.Coins)!.coins);
        // The counter starts at 1 and each of the two finished beds adds one.
        Assert.Equal(3, game.Engine.Prefs.GetInt(PrefKeys.Days));
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(game.DataFolder, "Nail"), "*.png"));
        Assert.DoesNotContain(game.Host.LogLines.Lines, l => l.Level == LogLevel.Error);
    }
}
