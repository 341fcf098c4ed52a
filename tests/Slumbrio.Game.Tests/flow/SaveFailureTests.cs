using Slumbrio.Game.Tests.Support;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Flow;

[Collection(GameSingletons.Name)]
public class SaveFailureTests
{
    [Fact]
    public void A_bed_whose_saves_all_fail_still_ends_shows_the_notice_and_the_next_save_that_works_keeps_the_progress()
    {
        using var game = new GameHarness();
        // folders where the saves' temporary files go: every save fails, every load finds nothing
        string Blocker(string name) => AtomicFile.TempPathOf(Path.Combine(game.DataFolder, name + GameSaver.Extension), Environment.ProcessId);
        foreach (var name in new[] { SaveNames.Level, SaveNames.RandomLevel, SaveNames.Coins })
            Directory.CreateDirectory(Blocker(name));
        game.Tap("Play", 10);
        Assert.Null(game.Engine.Ui.FindLabel(SaveNotice.Text));

        game.PlayToConfetti();
        game.Tap("Confetti!", 5);

        // the finale saved the coins and the level end saved the next bed: both failed, once in the log, once on screen
        game.WaitForLabel(SaveNotice.Text, 2);
        Assert.Equal(1, game.Host.LogLines.Lines.Count(l => l.Level == LogLevel.Error && l.Text.StartsWith(GameSaver.SaveFailedLine + ": ", StringComparison.Ordinal)));
        game.Tap("Next", 10);   // the level ends as always
        Assert.True(game.Host.RunUntil(() => game.Engine.Ui.FindLabel("Play") != null, 5));
        // the notice takes no taps and goes away by itself
        Assert.True(game.Host.RunUntil(() => game.Engine.Ui.FindLabel(SaveNotice.Text) == null, SaveNotice.ShowSeconds + 1));

        // the run goes on with what the player earned
        Assert.Equal(1, GameSaver.Load<int>(game.Engine, SaveNames.Level));
        Assert.Equal(50, GameSaver.Load<CoinSystem>(game.Engine, SaveNames.Coins)!.coins);

        foreach (var name in new[] { SaveNames.Level, SaveNames.RandomLevel, SaveNames.Coins })
            Directory.Delete(Blocker(name));
        GameSaver.Save(game.Engine, SaveNames.RandomLevel, 0);

        Assert.False(GameSaver.HasUnsaved(game.DataFolder));
        using var fresh = new HeadlessHost(game.DataFolder);
        Assert.Equal(1, GameSaver.Load<int>(fresh.Engine, SaveNames.Level));
        Assert.Equal(50, GameSaver.Load<CoinSystem>(fresh.Engine, SaveNames.Coins)!.coins);
    }
}
