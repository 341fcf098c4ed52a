/*
 * Exercises bounded reads and the cleanup of stale temporary files against real entries in a
 * temporary folder. Each row of Cases names an entry, Place builds it, and the theory reads it
 * with a limit of 16 bytes on a pool task, so a read that blocks fails the test instead of hanging
 * it. The other test fills the folder with temporary names that carry process ids and checks which
 * ones CleanStale deletes.
 */
using System.Diagnostics;

namespace Slumbrio.Runtime.Tests.Services;

public sealed class BoundedFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so each has its own folder and can reuse the same
    /// file name.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "slumbrio-bounded-" + Guid.NewGuid().ToString("N"));

    public BoundedFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    private string At(string name) => Path.Combine(_dir, name);

    private static void MakeFifo(string path)
    {
        using var p = Process.Start("mkfifo", [path])!;
        p.WaitForExit();
        // If mkfifo failed, the path would stay empty and the case would quietly test a missing
        // file instead.
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>What sits at the path, how many bytes a read of at most 16 gives (null: refused), and the kind of refusal.</summary>
    public static TheoryData<string, int?, ReadRefusal> Cases => new()
    {
        { "regular", 5, ReadRefusal.None },
        { "exactly the bound", 16, ReadRefusal.None },
        { "one past the bound", null, ReadRefusal.NotAFile },
        { "empty", null, ReadRefusal.NotAFile },
        { "missing", null, ReadRefusal.Missing },
        { "folder", null, ReadRefusal.NotAFile },
        { "fifo", null, ReadRefusal.NotAFile },
        { "link to a fifo", null, ReadRefusal.NotAFile },
        { "link to /dev/zero", null, ReadRefusal.NotAFile },
        { "link to a regular file", 5, ReadRefusal.None },
        // replacing a link to nowhere loses nothing; a loop holds nothing either
        { "dangling link", null, ReadRefusal.Missing },
        { "link loop", null, ReadRefusal.NotAFile },
    };

    private void Place(string what, string path)
    {
        // The labels must match those in Cases letter for letter: an unknown one falls through and
        // creates nothing, just as "missing" does.
        switch (what)
        {
            case "regular": File.WriteAllText(path, "hello"); break;
            case "exactly the bound": File.WriteAllBytes(path, new byte[16]); break;
            case "one past the bound": File.WriteAllBytes(path, new byte[17]); break;
            case "empty": File.WriteAllBytes(path, []); break;
            case "missing": break;
            case "folder": Directory.CreateDirectory(path); break;
            case "fifo": MakeFifo(path); break;
            case "link to a fifo": MakeFifo(path + ".fifo"); File.CreateSymbolicLink(path, path + ".fifo"); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "link to a regular file": File.WriteAllText(path + ".real", "hello"); File.CreateSymbolicLink(path, path + ".real"); break;
            case "dangling link": File.CreateSymbolicLink(path, path + ".nowhere"); break;
            // The link names itself, so following it never arrives at an entry.
            case "link loop": File.CreateSymbolicLink(path, path); break;
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Only_a_non_empty_regular_file_within_the_bound_is_read_and_nothing_blocks(string what, int? length, ReadRefusal refusal)
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = At("file");
        Place(what, path);

        // Opening a fifo that has no writer blocks, and /dev/zero never ends, so the read runs on
        // its own task and races a ten-second delay.
        var read = Task.Run(() => (BoundedFile.TryRead(path, 16, out var why, out var kind), why, kind));
        Assert.True(await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10))) == read, what + " blocked the read");
        var (bytes, why, kind) = await read;

        Assert.Equal(length, bytes?.Length);
        // A reason comes exactly when there are no bytes: 17 bytes against the limit of 16 give
        // null, a reason and NotAFile.
        Assert.Equal(bytes == null, why != null);
        Assert.Equal(refusal, kind);
    }

    [Fact]
    public void Stale_temporary_files_of_dead_processes_are_removed_and_live_ones_kept()
    {
        int dead = DeadPid();
        File.WriteAllText(At($".Level.save.{dead}.tmp"), "x");
        File.WriteAllText(At($".preferences.json.{dead}.tmp"), "x");
        File.WriteAllText(At($".Coins.save.{Environment.ProcessId}.tmp"), "x");   // ours: a write may be under way
        File.WriteAllText(At(".Coins.save.1.tmp"), "x");                           // process 1 always runs
        File.WriteAllText(At("Level.save"), "kept");
        File.WriteAllText(At(".notes.tmp"), "not one of ours");

        // The two are the Level.save and preferences.json leftovers that carry the dead id.
        Assert.Equal(2, AtomicFile.CleanStale(_dir));

        // Ordinal order puts '.' before digits and letters, so ".1.tmp" sorts ahead of our own id
        // even when that id also begins with 1.
        Assert.Equal(
            [".Coins.save.1.tmp", $".Coins.save.{Environment.ProcessId}.tmp", ".notes.tmp", "Level.save"],
            Directory.GetFiles(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    // A process id no process has now: a child that has exited
    private static int DeadPid()
    {
        using var p = Process.Start("true")!;
        // Without the wait the child could still be running, and its files would rightly be kept.
        p.WaitForExit();
        return p.Id;
    }
}
