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

    [Theory]
    [InlineData("")]
    [InlineData("{\"Days\": 3")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    [InlineData("{\"Days\": 1.5}")]
    [InlineData("{\"Days\": 99999999999}")]
    [InlineData("{\"Days\": \"3\"}")]
    [InlineData("{\"Days\": null}")]
    [InlineData("\u0000\u0001garbage")]
    public void A_damaged_file_reads_as_empty_with_one_error_line(string content)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, FilePreferenceStore.FileName), content);
        var prefs = Open();
        Assert.False(prefs.HasKey("Days"));
        Assert.Equal(0, prefs.GetInt("Days"));
        var line = Assert.Single(_lines.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        // the next write replaces the damaged file with a whole one
        prefs.SetInt("Days", 2);
        _lines.Clear();
        Assert.Equal(2, Open().GetInt("Days"));
        Assert.Empty(_lines.Lines);
    }

    [Fact]
    public void A_file_that_cannot_be_read_as_a_file_is_no_crash()
    {
        Directory.CreateDirectory(Path.Combine(_folder, FilePreferenceStore.FileName));
        var prefs = Open();
        Assert.Equal(0, prefs.GetInt("Days"));
        prefs.SetInt("Days", 1);
        Assert.Equal(1, prefs.GetInt("Days"));
        Assert.Contains(_lines.Lines, l => l.Level == LogLevel.Error);
        // the failed write leaves no temporary file behind
        Assert.Empty(Directory.GetFiles(_folder));

        // a folder that stays unwritable is said once; the first write that works keeps every value
        prefs.SetInt("Music", 1);
        Assert.Single(_lines.Lines, l => l.Text.StartsWith("Preferences could not be saved: ", StringComparison.Ordinal));
        Directory.Delete(Path.Combine(_folder, FilePreferenceStore.FileName));
        prefs.SetInt("Sound", 2);
        var again = Open();
        Assert.Equal((1, 1, 2), (again.GetInt("Days"), again.GetInt("Music"), again.GetInt("Sound")));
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
        Assert.False((await open).HasKey("Days"));
        Assert.Equal(LogLevel.Error, Assert.Single(_lines.Lines).Level);
    }
}
