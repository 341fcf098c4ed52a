/*
 * Makes saves, preference writes and file reads fail on purpose, and checks that play goes on and
 * that the player is told. Writes are blocked by creating a folder at the temporary path that
 * AtomicFile uses; unreadable files are planted before the game starts. The notices are then
 * awaited as labels on screen, and the progress is read back through GameSaver.
 */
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
        // The temporary path depends on the process id, so the blockers are made with the id of
        // this test process.
        foreach (var name in new[] { SaveNames.Level, SaveNames.RandomLevel, SaveNames.Coins })
            Directory.CreateDirectory(Blocker(name));
        game.Tap("Play", 10);
        Assert.Null(game.Engine.Ui.FindLabel(SaveNotice.Text));

        game.PlayToConfetti();
        game.Tap("Confetti!", 5);

        // the finale saved the coins and the level end saved the next bed: both failed, once in the log, once on screen
        game.WaitForLabel(SaveNotice.Text, 2);
        // More than one save failed by now, yet the log holds a single line: repeated failures are
        // not logged again.
        Assert.Equal(1, game.Host.LogLines.Lines.Count(l => l.Level == LogLevel.Error && l.Text.StartsWith(GameSaver.SaveFailedLine + ": ", StringComparison.Ordinal)));
        game.Tap("Next", 10);   // the level ends as always
        Assert.True(game.Host.RunUntil(() => game.Engine.Ui.FindLabel("Play") != null, 5));
        // the notice takes no taps and goes away by itself
        Assert.True(game.Host.RunUntil(() => game.Engine.Ui.FindLabel(SaveNotice.Text) == null, SaveNotice.ShowSeconds + 1));

        // the run goes on with what the player earned
        Assert.Equal(1, GameSaver.Load<int>(game.Engine, SaveNames.Level));
        // No file could be written, so these values come from what GameSaver still holds for the
        // data folder.
        Assert.Equal(50, GameSaver.Load<CoinSystem>(game.Engine, SaveNames.Coins)!.coins);

        foreach (var name in new[] { SaveNames.Level, SaveNames.RandomLevel, SaveNames.Coins })
            Directory.Delete(Blocker(name));
        // Saving RandomLevel alone must also write the Level and Coins values that are still
        // waiting.
        GameSaver.Save(game.Engine, SaveNames.RandomLevel, 0);

        // Checked before the next host loads: with nothing left unsaved, its values must come from
        // the files.
        Assert.False(GameSaver.HasUnsaved(game.DataFolder));
        using var fresh = new HeadlessHost(game.DataFolder);
        Assert.Equal(1, GameSaver.Load<int>(fresh.Engine, SaveNames.Level));
        Assert.Equal(50, GameSaver.Load<CoinSystem>(fresh.Engine, SaveNames.Coins)!.coins);
    }

    [Fact]
    public void Files_that_could_not_be_read_are_told_on_screen_one_after_the_other_with_where_they_were_kept()
    {
        var folder = Path.Combine(Path.GetTempPath(), "slumbrio-notice-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // Both files must be in place before GameHarness starts, as the game reads them on its
            // way up.
            File.WriteAllText(Path.Combine(folder, FilePreferenceStore.FileName), "{\"Other\":\"s\"}");
            File.WriteAllBytes(Path.Combine(folder, SaveNames.Coins + GameSaver.Extension), [0, 1, 0]);
            using var game = new GameHarness(folder);
            // Requires exactly one kept copy for each file, then takes its name for the expected
            // text.
            string Kept(string file) => Path.GetFileName(Assert.Single(SetAside.CopiesOf(Path.Combine(folder, file))));

            var prefsNotice = "Your days and settings could not be read; the old file was kept as " + Kept(FilePreferenceStore.FileName);
            game.WaitForLabel(prefsNotice, 10);
            var coinsNotice = "Your coins could not be read; the old file was kept as " + Kept(SaveNames.Coins + GameSaver.Extension);
            // The second notice waits for the first to run out, so the limit is one full showing
            // plus a second.
            game.WaitForLabel(coinsNotice, SaveNotice.LongShowSeconds + 1);
            Assert.Null(game.Engine.Ui.FindLabel(prefsNotice));
            Assert.True(game.Host.RunUntil(() => game.Engine.Ui.FindLabel(coinsNotice) == null, SaveNotice.LongShowSeconds + 1));
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void A_preference_write_that_fails_shows_the_notice_like_a_failed_save()
    {
        using var game = new GameHarness();
        game.WaitForLabel("Play", 10);
        // Blocked after the start, so the change to the vibration setting is the write that fails.
        Directory.CreateDirectory(AtomicFile.TempPathOf(Path.Combine(game.DataFolder, FilePreferenceStore.FileName), Environment.ProcessId));
        game.Engine.Prefs.SetInt(PrefKeys.Vibration, 1);
        game.WaitForLabel(SaveNotice.Text, 2);
    }
}
