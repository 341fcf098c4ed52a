using System.Text;

namespace Slumbrio.Runtime.Tests.Services;

public class PreferencesTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "slumbrio-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _lines = new();

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    private FilePreferenceStore Open() => new(_folder, new Logger(_lines));

    [Fact]
    public void Values_are_kept_across_runs()
    {
        var prefs = Open();
        Assert.Equal(0, prefs.GetInt("Days"));
        Assert.False(prefs.HasKey("Days"));
        prefs.SetInt("Days", 3);
        prefs.SetInt("Music", 0);
        prefs.SetInt("Big", int.MinValue);
        Assert.True(prefs.HasKey("Music"));
        Assert.Equal(3, prefs.GetInt("Days"));

        var again = Open();
        Assert.Equal(3, again.GetInt("Days"));
        Assert.True(again.HasKey("Music"));
        Assert.Equal(0, again.GetInt("Music"));
        Assert.Equal(int.MinValue, again.GetInt("Big"));
        Assert.False(again.HasKey("Sound"));
        again.DeleteKey("Days");
        Assert.False(Open().HasKey("Days"));
        // nothing but the file itself is left behind: the temporary file was renamed over it
        Assert.Equal(new[] { FilePreferenceStore.FileName }, Directory.GetFiles(_folder).Select(Path.GetFileName));
        Assert.Empty(_lines.Lines);
    }

    private string FilePath => Path.Combine(_folder, FilePreferenceStore.FileName);

    private void Place(string content)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllBytes(FilePath, Encoding.UTF8.GetBytes(content));
    }

    private string[] SetAsideCopies() => SetAside.CopiesOf(FilePath);

    /// <summary>What sits in the file; the "Days" read from it (null: none); whether it counts as damaged.</summary>
    public static TheoryData<string, int?, bool> Files => new()
    {
        // what the game itself writes, and what a hand or another tool may add around it
        { "{\"Days\":64,\"Music\":1}", 64, false },
        { "\uFEFF{\"Days\":64}", 64, false },                          // a byte-order mark
        { "{\"Days\":64}\n", 64, false },
        { "{\"Days\":64}x", 64, false },                                // a trailing byte
        { "{\"Days\":64} {\"Days\":1}", 64, false },                  // a second object after the first
        { "{\"Other\":\"s\",\"Days\":64}", 64, false },             // a member of another type
        { "{\"F\":1.5,\"Days\":64}", 64, false },
        { "{ \"Days\" : 64 , }", 64, false },                          // spaces, a trailing comma
        { "{\"Days\":2147483648}", int.MaxValue, false },              // out of range: clamped
        { "{\"Days\":-99999999999}", int.MinValue, false },
        { "{\"Days\":1e3}", 1000, false },
        { "{}", null, false },                                         // nothing to lose
        // no whole number at all: set aside before anything is written over it
        { "", null, true },
        { "null", null, true },
        { "[1, 2]", null, true },
        { "{\"Days\": 1.5}", null, true },
        { "{\"Days\": \"3\"}", null, true },
        { "{\"Days\": null}", null, true },
        { "\u0000\u0001garbage", null, true },
        // cut short: what was read is used, and the whole file is set aside too
        { "{\"Days\": 64, \"Mus", 64, true },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Known_keys_are_read_around_anything_unexpected_and_only_a_file_with_none_is_set_aside(string content, int? days, bool damaged)
    {
        Place(content);
        var prefs = Open();
        Assert.Equal(days, prefs.HasKey("Days") ? prefs.GetInt("Days") : null);
        if (!damaged)
        {
            Assert.Empty(_lines.Lines);
            Assert.Empty(SetAsideCopies());
            Assert.Null(DataNotices.Take(_folder));
            return;
        }
        // the old file is kept whole under a new name, said once in the log and once to the player
        var kept = Assert.Single(SetAsideCopies());
        Assert.Equal(Encoding.UTF8.GetBytes(content), File.ReadAllBytes(kept));
        var line = Assert.Single(_lines.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.EndsWith("it was kept as " + Path.GetFileName(kept), line.Text);
        Assert.Equal("Your days and settings could not be read; the old file was kept as " + Path.GetFileName(kept), DataNotices.Take(_folder));
        prefs.SetInt("Days", 2);
        Assert.Equal(2, Open().GetInt("Days"));
    }

    [Fact]
    public void Members_that_are_not_whole_numbers_are_written_back_as_they_came()
    {
        Place("\uFEFF{\"Days\":64,\"Other\":\"s\",\"F\":1.5,\"Deep\":{\"a\":[1,\"\\u00e9\"]}}trailing");
        var prefs = Open();
        prefs.SetInt("Music", 1);
        Assert.Equal("{\"Days\":64,\"Music\":1,\"Other\":\"s\",\"F\":1.5,\"Deep\":{\"a\":[1,\"\\u00e9\"]}}", File.ReadAllText(FilePath));
        // a key the game sets takes the place of a foreign value of the same name
        Place("{\"Days\":\"64\",\"Music\":2}");
        prefs = Open();
        prefs.SetInt("Days", 1);
        Assert.Equal("{\"Music\":2,\"Days\":1}", File.ReadAllText(FilePath));
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_moved_aside_and_the_values_are_written()
    {
        Directory.CreateDirectory(Path.Combine(FilePath, "inside"));
        var prefs = Open();
        Assert.Equal(0, prefs.GetInt("Days"));
        var kept = Assert.Single(SetAsideCopies());
        Assert.True(Directory.Exists(Path.Combine(kept, "inside")));
        Assert.StartsWith("Your days and settings could not be read; the old file was kept as preferences.json.unreadable-", DataNotices.Take(_folder));
        prefs.SetInt("Days", 1);
        Assert.Equal(1, Open().GetInt("Days"));
    }

    [Fact]
    public void A_write_that_fails_keeps_the_values_says_so_once_and_tells_the_player()
    {
        Directory.CreateDirectory(_folder);
        // the temporary file's place is taken by a folder: every write fails
        var tmp = AtomicFile.TempPathOf(FilePath, Environment.ProcessId);
        Directory.CreateDirectory(tmp);
        var prefs = Open();
        prefs.SetInt("Days", 1);
        prefs.SetInt("Music", 1);
        Assert.Equal(1, prefs.GetInt("Days"));
        Assert.Single(_lines.Lines, l => l.Text.StartsWith("Preferences could not be saved: ", StringComparison.Ordinal));
        Assert.Equal(DataNotices.SaveFailed, DataNotices.Take(_folder));
        Assert.Null(DataNotices.Take(_folder));

        // the first write that works keeps every value
        Directory.Delete(tmp);
        prefs.SetInt("Sound", 2);
        var again = Open();
        Assert.Equal((1, 1, 2), (again.GetInt("Days"), again.GetInt("Music"), again.GetInt("Sound")));
    }

    [Fact]
    public void Set_aside_copies_are_kept_three_at_most_and_never_overwrite_one_another()
    {
        var start = new DateTime(2026, 12, 25, 6, 0, 0, DateTimeKind.Utc);
        for (int i = 0; i < 5; i++)
        {
            Place("damaged " + i);
            // the same second twice: the second copy takes a counter
            Assert.NotNull(SetAside.Move(FilePath, start.AddSeconds(i / 2), out _));
        }
        var copies = SetAsideCopies().Select(Path.GetFileName).ToArray();
        Assert.Equal(new[] { "preferences.json.unreadable-20261225T060001Z", "preferences.json.unreadable-20261225T060001Z-2", "preferences.json.unreadable-20261225T060002Z" }, copies);
        Assert.Equal("damaged 4", File.ReadAllText(SetAsideCopies()[^1]));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("/dev/zero")]
    public async Task A_fifo_or_a_device_in_place_of_the_file_reads_as_empty_without_waiting(string what)
    {
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, FilePreferenceStore.FileName);
        if (what == "fifo")
        {
            using var p = System.Diagnostics.Process.Start("mkfifo", [path])!;
            p.WaitForExit();
        }
        else File.CreateSymbolicLink(path, what);

        var open = Task.Run(Open);
        Assert.True(await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(10))) == open, what + " kept the start waiting");
        var prefs = await open;
        Assert.False(prefs.HasKey("Days"));
        Assert.Equal(LogLevel.Error, Assert.Single(_lines.Lines).Level);
        // moved aside (a link as the link), so the next write lands in a file of its own
        Assert.Single(SetAsideCopies());
        prefs.SetInt("Days", 1);
        Assert.Equal(1, Open().GetInt("Days"));
    }
}
