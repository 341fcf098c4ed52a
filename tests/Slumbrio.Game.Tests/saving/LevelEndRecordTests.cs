/*
 * Checks that the end of a level, or a purchase, takes effect as a whole even if the game is
 * killed halfway. Commit writes the new day, the finished bed and the pending bed and coins to the
 * preferences in one go; Apply then writes the real saves and drops the pending keys. If Apply
 * never ran, FinishPending does that work at the next start. A restart is played by opening a
 * second HeadlessHost on the same folder after the first is disposed.
 */
using Slumbrio.Game.Tests.Support;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Saving;

[Collection(GameSingletons.Name)]   // a wallet
public sealed class LevelEndRecordTests : IDisposable
{
    /// <summary>
    /// Chosen by the test class and not by the host, so that two hosts in turn can open the same
    /// data and the files can be read directly.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "slumbrio-levelend-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException too, so a folder that was never created
        // does not fail the test.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Commit and Buy work on the balance of a wallet, so each test adds a CoinManager to the scene
    /// before calling them.
    /// </summary>
    private static void Wallet(HeadlessHost host) =>
        host.Scene(e => e.CreateObject("Coin Counter").AddComponent<CoinManager>());

    /// <summary>
    /// Beds count from 0, so 3 is the fourth. The last column is the random flag expected
    /// afterwards; null means it keeps the value it started with.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 2, null)]     // in order: the next bed
    [InlineData(3, 0, 3, 1)]        // the fourth bed: random beds from now on, the bed stays
    [InlineData(2, 1, 2, null)]     // random play: the bed stays as drawn
    public void A_level_end_killed_after_its_record_is_finished_by_the_next_start_and_never_paid_twice(int bed, int random, int level, int? randomAfter)
    {
        using (var host = new HeadlessHost(_folder))
        {
            GameSaver.Save(host.Engine, SaveNames.Level, bed);
            if (random == 1) GameSaver.Save(host.Engine, SaveNames.RandomLevel, 1);
            GameSaver.Save(host.Engine, SaveNames.Coins, new CoinSystem { coins = 50 });
            host.Engine.Prefs.SetInt(PrefKeys.Days, 2);
            Wallet(host);
            // The result is thrown away on purpose: without Apply, the level and coin files keep
            // their old values, which is the state a kill would leave.
            LevelEndRecord.Commit(host.Engine, bed, reward: 25);
            // the kill: nothing after the record's one write reached the disk
            Assert.Equal(bed, GameSaver.Load<int>(host.Engine, SaveNames.Level));
            Assert.Equal(50, GameSaver.Load<CoinSystem>(host.Engine, SaveNames.Coins)!.coins);
        }
        using (var next = new HeadlessHost(_folder))
        {
            var prefs = next.Engine.Prefs;
            // The day is already 3 before FinishPending runs, because it was part of the record's
            // own write. Only the bed and the coins are still owed.
            Assert.Equal(3, prefs.GetInt(PrefKeys.Days));
            Assert.True(FinishedBeds.Has(prefs, bed));
            LevelEndRecord.FinishPending(next.Engine);
            // The second call must find no record. If it paid again, the wallet would hold 100 and
            // not 50 + 25 = 75; the single log line checked below shows the same.
            LevelEndRecord.FinishPending(next.Engine);
            Assert.Equal(level, GameSaver.Load<int>(next.Engine, SaveNames.Level));
            Assert.Equal(randomAfter ?? random, GameSaver.Load<int>(next.Engine, SaveNames.RandomLevel));
            Assert.Equal(75, GameSaver.Load<CoinSystem>(next.Engine, SaveNames.Coins)!.coins);
            Assert.Equal(3, prefs.GetInt(PrefKeys.Days));
            Assert.False(prefs.HasKey(LevelEndRecord.PendingLevel) || prefs.HasKey(LevelEndRecord.PendingRandomLevel) || prefs.HasKey(LevelEndRecord.PendingCoins));
            Assert.Single(next.LogLines.Lines, l => l.Text == "The last level end was finished: its bed and coins are saved");
        }
    }

    [Fact]
    public void A_whole_level_end_leaves_no_record_and_one_write_of_the_preferences_holds_the_day_and_the_bed_together()
    {
        using var host = new HeadlessHost(_folder);
        host.Engine.Prefs.SetInt(PrefKeys.Days, 1);
        Wallet(host);
        var end = LevelEndRecord.Commit(host.Engine, 0, reward: 25);
        var written = File.ReadAllText(Path.Combine(_folder, FilePreferenceStore.FileName));
        // The exact text shows that one write carries it all: the day goes from 1 to 2, and the
        // pending balance is the starting 25 plus the reward of 25. There is no pending random
        // key, since play stays in order.
        Assert.Equal("{\"Days\":2,\"FinishedBeds\":1,\"LevelEnd.Level\":1,\"LevelEnd.Coins\":50}", written);
        end.Apply();
        Assert.Equal("{\"Days\":2,\"FinishedBeds\":1}", File.ReadAllText(Path.Combine(_folder, FilePreferenceStore.FileName)));
        Assert.Equal((1, 50), (GameSaver.Load<int>(host.Engine, SaveNames.Level), GameSaver.Load<CoinSystem>(host.Engine, SaveNames.Coins)!.coins));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_the_saves_written_in_the_background_the_record_goes_only_once_they_landed_and_stays_when_one_failed(bool levelFails)
    {
        // Holds back each write until the test opens it, so the state in between can be looked at.
        // The ten-second limit in the writer keeps a failed test from blocking the writer for
        // good.
        var gate = new ManualResetEventSlim(false);
        var writes = new OrderedWriter(background: true, (path, bytes) =>
        {
            gate.Wait(TimeSpan.FromSeconds(10));
            if (levelFails && Path.GetFileName(path) == "Level.save") throw new IOException("disk full");
            AtomicFile.Write(path, bytes);
        });
        using var host = new HeadlessHost(_folder, writes: writes);
        Wallet(host);
        var end = LevelEndRecord.Commit(host.Engine, 0, reward: 25);
        end.Apply();

        // the disk has not answered yet: the game goes on with the new values, the record still held
        Assert.Equal(1, GameSaver.Load<int>(host.Engine, SaveNames.Level));
        Assert.True(host.Engine.Prefs.HasKey(LevelEndRecord.PendingLevel));
        // Even the record's own write waits behind the gate, so the values checked above come from
        // memory and not from disk.
        Assert.False(File.Exists(Path.Combine(_folder, FilePreferenceStore.FileName)));

        gate.Set();
        // The files may be read only after the queue is empty. Removing the record depends on how
        // the saves went, so the preferences file is final only now.
        writes.Drain();
        var prefs = File.ReadAllText(Path.Combine(_folder, FilePreferenceStore.FileName));
        if (levelFails)
        {
            // the next start finishes the level end from the record
            Assert.Equal("{\"Days\":1,\"FinishedBeds\":1,\"LevelEnd.Level\":1,\"LevelEnd.Coins\":50}", prefs);
            Assert.Single(host.LogLines.Lines, l => l.Level == LogLevel.Error && l.Text == GameSaver.SaveFailedLine + ": disk full");
        }
        else
        {
            Assert.Equal("{\"Days\":1,\"FinishedBeds\":1}", prefs);
            Assert.Equal(1, GameSaver.Load<int>(host.Engine, SaveNames.Level));
            Assert.Equal(50, GameSaver.Load<CoinSystem>(host.Engine, SaveNames.Coins)!.coins);
        }
        Assert.Equal(levelFails, GameSaver.HasUnsaved(_folder));
    }

    [Fact]
    public void An_unlock_bought_with_coins_is_paid_and_unlocked_together_even_when_a_kill_cuts_it_short()
    {
        using (var host = new HeadlessHost(_folder))
        {
            GameSaver.Save(host.Engine, SaveNames.Coins, new CoinSystem { coins = 100 });
            Wallet(host);
            bool unlocked = false;
            LevelEndRecord.Buy(host.Engine, CoinManager.Instance!, 25, "Assembling scene 1Print", () => unlocked = true);
            Assert.True(unlocked);
            // The price of 25 comes off the 100 coins, and the unlock is stored under its own key
            // with the value 1. The pending key is gone because the whole purchase went through.
            Assert.Equal(75, GameSaver.Load<CoinSystem>(host.Engine, SaveNames.Coins)!.coins);
            Assert.Equal(1, host.Engine.Prefs.GetInt("Assembling scene 1Print"));
            Assert.False(host.Engine.Prefs.HasKey(LevelEndRecord.PendingPurchase));
            // what a kill right after the record's write leaves: the unlock and the balance to save, the old wallet
            host.Engine.Prefs.Change([new("Assembling scene 1Other", 1), new(LevelEndRecord.PendingPurchase, 50)]);
        }
        using var next = new HeadlessHost(_folder);
        LevelEndRecord.FinishPending(next.Engine);
        // The pending value is the balance to end up with, not a price: the wallet file still held
        // 75, and taking 50 away would have left 25. Saving a balance also means that doing it
        // again cannot charge twice.
        Assert.Equal(50, GameSaver.Load<CoinSystem>(next.Engine, SaveNames.Coins)!.coins);
        Assert.False(next.Engine.Prefs.HasKey(LevelEndRecord.PendingPurchase));
        Assert.Equal(1, next.Engine.Prefs.GetInt("Assembling scene 1Other"));
    }
}
