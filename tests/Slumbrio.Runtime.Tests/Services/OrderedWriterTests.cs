/*
 * Checks a writer that lands files in the order asked, either on the caller's thread or on a
 * worker. Most tests pass it FakeDisk.Write, which records each write and can fail or hang; the
 * last one writes real files. Reports and AfterWrites callbacks come back on the owner's thread
 * when it calls RunCompleted or Drain, so the tests drain before they look at results.
 */
using Slumbrio.Runtime;

namespace Slumbrio.Runtime.Tests.Services;

public sealed class OrderedWriterTests
{
    // A disk that records what lands, in order, and fails the paths it is told to.
    private sealed class FakeDisk
    {
        public readonly List<string> Landed = new();
        public readonly HashSet<string> Failing = new();
        /// <summary>
        /// Open at first; Reset makes writes wait. The wait ends after ten seconds at the latest,
        /// so a test that fails with the gate closed does not hold the worker for good.
        /// </summary>
        public readonly ManualResetEventSlim Gate = new(true);
        public int WriterThread;

        public void Write(string path, byte[] bytes)
        {
            Gate.Wait(TimeSpan.FromSeconds(10));
            WriterThread = Environment.CurrentManagedThreadId;
            // Thrown before the entry is added, so a failed path never shows up in Landed.
            if (Failing.Contains(path)) throw new IOException("disk full");
            // The first byte identifies the write, as in "record=1" for [1], so test data needs at
            // least one byte.
            lock (Landed) Landed.Add(path + "=" + bytes[0]);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Writes_land_in_the_order_asked_and_what_waits_for_them_runs_after_their_reports(bool background)
    {
        var disk = new FakeDisk();
        using var writer = new OrderedWriter(background, disk.Write);
        var reports = new List<string>();
        int owner = Environment.CurrentManagedThreadId;
        // A set, so a single entry equal to the owner proves that both callbacks recording their
        // thread ran there.
        var threads = new HashSet<int>();

        writer.Write("record", [1], e => { reports.Add("record " + (e == null ? "ok" : e.Message)); threads.Add(Environment.CurrentManagedThreadId); });
        writer.Write("level", [2], e => reports.Add("level " + (e == null ? "ok" : e.Message)));
        // Asked for between the second and third writes, so it must run after the report on
        // "level" and before the one on "clear".
        writer.AfterWrites(() => { reports.Add("after"); threads.Add(Environment.CurrentManagedThreadId); });
        writer.Write("record", [3], e => reports.Add("clear " + (e == null ? "ok" : e.Message)));
        writer.Drain();

        // Both writes to "record" land; the later one does not replace the earlier one in the
        // queue.
        Assert.Equal(["record=1", "level=2", "record=3"], disk.Landed);
        Assert.Equal(["record ok", "level ok", "after", "clear ok"], reports);
        // reports run on the owner's thread, the writes themselves on the worker when there is one
        Assert.Equal([owner], threads);
        Assert.Equal(background, disk.WriterThread != owner);
        Assert.Equal(0, writer.Pending);
    }

    [Fact]
    public void In_the_background_nothing_is_reported_until_the_owner_asks_and_the_frame_never_waits_on_the_disk()
    {
        var disk = new FakeDisk();
        using var writer = new OrderedWriter(background: true, disk.Write);
        var reports = new List<string>();
        // Closed before the first write is queued, so the worker is sure to stall on it.
        disk.Gate.Reset();   // a disk that hangs

        writer.Write("coins", [7], e => reports.Add("coins " + (e == null ? "ok" : "failed")));
        writer.AfterWrites(() => reports.Add("after"));

        // the caller went on at once, and nothing ran behind its back
        Assert.Equal(2, writer.Pending);
        // With the only write stuck there is nothing to hand over, and the call returns without
        // waiting for it.
        writer.RunCompleted();
        Assert.Empty(reports);

        disk.Gate.Set();
        writer.Drain();
        Assert.Equal(["coins ok", "after"], reports);
    }

    [Fact]
    public void A_failed_write_is_reported_with_its_reason_and_the_writes_after_it_still_land()
    {
        var disk = new FakeDisk();
        // Filled before the writer exists, because the worker reads this set without a lock.
        disk.Failing.Add("prefs");
        using var writer = new OrderedWriter(background: true, disk.Write);
        var reports = new List<string>();

        writer.Write("prefs", [1], e => reports.Add("prefs " + e?.Message));
        writer.Write("coins", [2], e => reports.Add("coins " + (e == null ? "ok" : e.Message)));
        writer.Drain();

        Assert.Equal(["prefs disk full", "coins ok"], reports);
        Assert.Equal(["coins=2"], disk.Landed);
    }

    [Fact]
    public void Drain_also_waits_for_the_writes_that_a_report_asks_for()
    {
        var disk = new FakeDisk();
        using var writer = new OrderedWriter(background: true, disk.Write);

        // a record cleared once the saves it names are in (what a level end does)
        writer.Write("level", [1]);
        // The callback queues "prefs" while Drain is already running, so Drain has to go on until
        // that write is in too.
        writer.AfterWrites(() => writer.Write("prefs", [9]));
        writer.Drain();

        Assert.Equal(["level=1", "prefs=9"], disk.Landed);
        Assert.Equal(0, writer.Pending);
    }

    [Fact]
    public void Disposing_finishes_the_queued_writes_and_a_write_asked_for_afterwards_lands_at_once()
    {
        var disk = new FakeDisk();
        var writer = new OrderedWriter(background: true, disk.Write);
        disk.Gate.Reset();
        writer.Write("a", [1]);
        writer.Write("b", [2]);
        // Dispose waits for the queue and may begin while the gate is closed, so it runs on its
        // own thread and leaves this one free to open the gate.
        var stop = new Thread(writer.Dispose);
        stop.Start();
        disk.Gate.Set();
        Assert.True(stop.Join(TimeSpan.FromSeconds(10)));

        // Starts as an exception so that null at the end proves the report ran, and ran without an
        // error. No Drain is called, so it must have run within Write.
        Exception? late = new InvalidOperationException("not reported");
        writer.Write("c", [3], e => late = e);

        Assert.Equal(["a=1", "b=2", "c=3"], disk.Landed);
        Assert.Null(late);
    }

    [Fact]
    public void A_real_file_is_replaced_whole_by_the_worker()
    {
        var folder = Path.Combine(Path.GetTempPath(), "slumbrio-writer-" + Guid.NewGuid().ToString("N"));
        try
        {
            // No write action is passed, so the writer's own file write is used; it also has to
            // create the folder, which the test leaves out.
            using var writer = new OrderedWriter(background: true);
            var path = Path.Combine(folder, "Level.save");
            writer.Write(path, "one"u8.ToArray());
            writer.Write(path, "two"u8.ToArray());
            writer.Drain();

            Assert.Equal("two", File.ReadAllText(path));
            // A temporary file left behind would show up here as a second name.
            Assert.Equal(["Level.save"], Directory.GetFiles(folder).Select(Path.GetFileName));
        }
        finally
        {
            // If the test failed before the first write there is no folder, and deleting it would
            // throw and hide the real failure.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}
