/*
 * Starts the game as a child process on a deliberately damaged setup and judges it by its exit
 * code, its output and the files it leaves. A test prepares its fault under _dir, writes the
 * commands to play with Script, and launches through Run, which also checks that no crash report
 * was printed. xUnit makes a new instance for each case, so _dir and _mounted belong to one case,
 * and Dispose clears them away. Cases that need Linux, root or a certain tool return early where
 * it is missing.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace Slumbrio.EndToEnd.Tests;

/// <summary>
/// The game started on a broken machine: damaged or hostile files, a read-only or full data folder, no X server, a
/// log that cannot be written. Each gives a clear line and either plays on or stops with a non-zero code, never a
/// stack trace.
/// </summary>
public sealed class EnvironmentFaultTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);
    private readonly ITestOutputHelper _out;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "slumbrio-env-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The mount point MountTmpfs made, or null. Dispose goes by it to know whether there is
    /// anything to unmount.
    /// </summary>
    private string? _mounted;

    public EnvironmentFaultTests(ITestOutputHelper output)
    {
        _out = output;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        // Unmounting comes before the delete: a folder that is still a mount point cannot be
        // removed, and a read-only mount refuses to have its files deleted.
        if (_mounted != null) Exec("umount", _mounted);
        // A folder that cannot be fully removed is left behind rather than turning a finished test
        // into a failure.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The constructor does not create this folder. Tests that plant files create it first; the
    /// others hand the game a path that does not exist yet.
    /// </summary>
    private string Data => Path.Combine(_dir, "data");

    /// <summary>
    /// The raw string ends right after "quit", without a line break, so callers add their own "\n".
    /// </summary>
    private const string OneLevel = """
        wait 4.5
        expect-active MainMenu
        autoplay level
        wait 3
        expect-log "LevelComplete"
        quit
        """;

    /// <summary>
    /// The "script-" in the name matters: Snapshot leaves out paths that contain it, so a script
    /// written between two snapshots does not count as a change.
    /// </summary>
    private string Script(string text)
    {
        var path = Path.Combine(_dir, "script-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(path, text);
        return path;
    }

    private ProgramProcess.Result Run(IDictionary<string, string?>? env, params string[] args) => Run(env, [], args);

    /// <param name="prefix">A command the game is started through (setpriv), if any.</param>
    private ProgramProcess.Result Run(IDictionary<string, string?>? env, string[] prefix, params string[] args)
    {
        var r = ProgramProcess.Run(_out, _dir, Limit, env, prefix, args);
        // whatever went wrong, it was said in a line of ours, not in a runtime's crash report
        Assert.DoesNotContain("Unhandled exception", r.StdOut + r.StdErr);
        // .NET indents stack frames this way, so this also catches a trace the game printed for an
        // exception it had caught itself.
        Assert.DoesNotContain("   at ", r.StdOut + r.StdErr);
        return r;
    }

    /// <summary>
    /// Runs a system tool to its end and returns its exit code, which callers compare with 0 when
    /// the setup depends on it. It suits only tools that print little: the output is redirected but
    /// not read, and a full pipe would keep WaitForExit from returning.
    /// </summary>
    private static int Exec(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // Each argument is passed on as it stands, with no shell in between, so a path with spaces
        // stays one argument.
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        return p.ExitCode;
    }

    private static bool IsRoot => Environment.UserName == "root";

    // A small tmpfs of our own (root only); null when mounting is not allowed here.
    private string? MountTmpfs(string size)
    {
        if (!OperatingSystem.IsLinux() || !IsRoot) return null;
        // The mount point has to exist before mount is called.
        Directory.CreateDirectory(Data);
        // Root inside a container may still be refused a mount, so a failure here leads the caller
        // to its fallback or its skip.
        if (Exec("mount", "-t", "tmpfs", "-o", "size=" + size, "tmpfs", Data) != 0) return null;
        // Set only once the mount has succeeded, so Dispose does not unmount a plain folder.
        _mounted = Data;
        return Data;
    }

    /// <summary>
    /// All the obstacles are planted for a single run, so one that stopped or blocked the game
    /// would fail the whole test. Afterwards the four damaged files must have been set aside, the
    /// leftovers of dead runs removed, and new saves written.
    /// </summary>
    [Fact]
    public void Hostile_files_in_the_data_folder_are_set_aside_and_the_level_still_ends_and_saves()
    {
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(Path.Combine(Data, "Nail"));
        Directory.CreateDirectory(Path.Combine(Data, "Coins.save"));                           // a folder
        // The link points at itself, so the name exists in the folder but opening it fails.
        File.CreateSymbolicLink(Path.Combine(Data, "Level.save"), Path.Combine(Data, "Level.save"));   // a link loop
        // Opening a FIFO for reading normally blocks until a writer comes, so a game that simply
        // opened it would hang until Limit.
        Assert.Equal(0, Exec("mkfifo", Path.Combine(Data, "RandomLevel.save")));               // a FIFO nobody writes
        File.CreateSymbolicLink(Path.Combine(Data, "preferences.json"), "/dev/zero");          // endless
        File.WriteAllBytes(Path.Combine(Data, "Nail", "ImageEmpty.png"), []);                  // a capture that never finished
        var huge = new Runtime.Texture2D(4, 4, Runtime.TextureFormat.Rgb24).EncodeToPng();
        // In a PNG, bytes 16 to 19 hold the width and 20 to 23 the height, highest byte first:
        // 0x3E80 is 62 × 256 + 128 = 16,000. The pixel data is still that of a 4 × 4 picture, so
        // only the header makes the claim.
        huge[16] = 0; huge[17] = 0; huge[18] = 0x3E; huge[19] = 0x80;                          // claims 16,000 × 16,000
        huge[20] = 0; huge[21] = 0; huge[22] = 0x3E; huge[23] = 0x80;
        File.WriteAllBytes(Path.Combine(Data, "Nail", "ImageHuge.png"), huge);
        // The id in the name belongs to a process that has already ended, which marks the file as
        // a leftover and not as one being written.
        File.WriteAllText(Path.Combine(Data, $".Level.save.{DeadPid()}.tmp"), "left by a killed run");
        File.WriteAllText(Path.Combine(Data, $".writing-{DeadPid()}-0123.png"), "a picture cut short");

        var r = Run(null, "--headless", "--fixed-step", "--data-dir", Data, "--script", Script(OneLevel + "\n"));

        Assert.Equal(0, r.ExitCode);
        // each was moved out of the way with one line, so the level's saves landed
        foreach (var name in new[] { "Coins.save", "Level.save", "RandomLevel.save", "preferences.json" })
        {
            // Exactly one copy is expected for each name, and the line in the output must give
            // that copy's own file name.
            var kept = Assert.Single(Runtime.SetAside.CopiesOf(Path.Combine(Data, name)));
            Assert.Contains($" it was kept as {Path.GetFileName(kept)}", r.StdOut);
        }
        Assert.DoesNotContain("Progress could not be saved", r.StdOut);
        // File.Exists is false for a folder, so this shows that a real save file now stands where
        // the folder was.
        Assert.True(File.Exists(Path.Combine(Data, "Coins.save")));
        Assert.Contains("16000 × 16000 pixels", r.StdOut);
        // The empty capture is deleted without a word, unlike the oversized one, which is reported
        // by its dimensions.
        Assert.DoesNotContain("ImageEmpty", r.StdOut);
        Assert.False(File.Exists(Path.Combine(Data, "Nail", "ImageEmpty.png")));
        Assert.Empty(Directory.GetFiles(Data, ".*.tmp"));
        Assert.Empty(Directory.GetFiles(Data, ".writing-*"));
    }

    [Fact]
    public void Files_the_player_cannot_read_are_left_as_they_are_and_the_run_keeps_its_values_in_memory()
    {
        if (!OperatingSystem.IsLinux() || !IsRoot || ProgramProcess.Which("setpriv") == null)
        {
            _out.WriteLine("SKIPPED: needs root and setpriv to play as a user who cannot read a file.");
            return;
        }
        // the game runs as nobody in a folder of its own; the two files belong to root, unreadable to it
        Directory.CreateDirectory(Data);
        // Owning the folder lets the game's user rename or replace files in it, even files of
        // root's. That the two files stay put is therefore the game's choice and not a lack of
        // permission.
        Assert.Equal(0, Exec("chown", "65534:65534", Data, _dir));
        var coins = Path.Combine(Data, "Coins.save");
        var prefs = Path.Combine(Data, "preferences.json");
        // 1,600 coins in the save file's form
        byte[] wallet = [.. Convert.FromHexString("0001000000FFFFFFFF0100000000000000060100000014"), .. "eyJjb2lucyI6MTYwMH0="u8, 0x0B];
        File.WriteAllBytes(coins, wallet);
        File.WriteAllText(prefs, "{\"Days\":64}");
        // Read and write for the owner only. The test runs as root, so root owns the file and user
        // 65534 cannot open it.
        File.SetUnixFileMode(coins, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.SetUnixFileMode(prefs, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        // Read before the run, to compare byte for byte afterwards.
        var before = (File.ReadAllBytes(coins), File.ReadAllBytes(prefs));

        var script = Script(OneLevel + "\n");
        // Root wrote the script, so it is made readable to others whatever the umask was;
        // otherwise the run would fail on the script and not on the saves.
        Assert.Equal(0, Exec("chmod", "644", script));
        // Both home variables point at the folder handed over above, because root's own home may
        // be closed to this user.
        var r = Run(new Dictionary<string, string?> { ["DOTNET_CLI_HOME"] = _dir, ["HOME"] = _dir },
            ["setpriv", "--reuid=65534", "--regid=65534", "--clear-groups"], "--headless", "--fixed-step", "--data-dir", Data, "--script", script);

        Assert.Equal(0, r.ExitCode);
        Assert.Contains("E Coins.save could not be read (", r.StdOut);
        Assert.Contains("E Preferences file could not be read and is left as it is: ", r.StdOut);
        Assert.Contains("LevelComplete", r.StdOut);
        // neither was replaced nor moved, though a level ended and paid
        Assert.Equal(before.Item1, File.ReadAllBytes(coins));
        Assert.Equal(before.Item2, File.ReadAllBytes(prefs));
        Assert.Empty(Runtime.SetAside.CopiesOf(coins));
        Assert.DoesNotContain("Progress could not be saved", r.StdOut);
    }

    [Fact]
    public void A_read_only_data_folder_plays_the_level_to_its_end_with_the_notice()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Permission bits do not hold root back, so root needs a file system mounted read-only.
        // For an ordinary user, taking the write bit off the folder is enough.
        if (MountTmpfs("1m") is { } folder)
            Assert.Equal(0, Exec("mount", "-o", "remount,ro", folder));
        else if (!IsRoot)
        {
            Directory.CreateDirectory(Data);
            File.SetUnixFileMode(Data, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }
        else
        {
            _out.WriteLine("SKIPPED: running as root without mount, a read-only folder cannot be made.");
            return;
        }

        var r = Run(null, "--headless", "--fixed-step", "--data-dir", Data, "--script", Script(OneLevel + "\nexpect-log \"Progress could not be saved\"\n"));

        Assert.Equal(0, r.ExitCode);
        // Several saves may fail in one level, but the notice must appear exactly once.
        Assert.Single(r.StdOut.Split('\n'), l => l.StartsWith("E Progress could not be saved: ", StringComparison.Ordinal));
        Assert.Contains("E The screenshot could not be saved: ", r.StdOut);
        // The write permission is given back so that Dispose can delete the folder.
        if (!IsRoot) File.SetUnixFileMode(Data, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    [Fact]
    public void A_full_disk_plays_the_level_to_its_end_and_leaves_no_half_written_picture()
    {
        if (MountTmpfs("256k") is not { } folder)
        {
            _out.WriteLine("SKIPPED: a full disk needs a tmpfs of our own, which only root may mount.");
            return;
        }
        // the preferences and the gallery folder first, then fill every block that is left
        File.WriteAllText(Path.Combine(folder, "preferences.json"), "{\"Days\":1}");
        Directory.CreateDirectory(Path.Combine(folder, "Nail"));
        // The loop has no exit of its own: it ends with the IOException of the full disk. At 256
        // KB there is room for at most 64 blocks of 4,096 bytes, and flushing each one makes the
        // failure show up here.
        try
        {
            using var fill = new FileStream(Path.Combine(folder, "filler"), FileMode.Create);
            var block = new byte[4096];
            while (true) { fill.Write(block); fill.Flush(); }
        }
        catch (IOException) { }

        var r = Run(null, "--headless", "--fixed-step", "--data-dir", folder, "--script", Script(OneLevel + "\n"));

        Assert.Equal(0, r.ExitCode);
        Assert.Contains("E Progress could not be saved: ", r.StdOut);
        // This holds for an empty folder too: having no picture is fine, having one of zero length
        // is not.
        Assert.All(Directory.GetFiles(Path.Combine(folder, "Nail")), f => Assert.True(new FileInfo(f).Length > 0, f));
    }

    [Theory]
    [InlineData(":987")]
    [InlineData("not a display")]
    public void A_display_with_no_server_behind_it_stops_with_a_clear_line(string display)
    {
        if (!OperatingSystem.IsLinux()) return;
        // There is no --headless here, so the game has to open a window. The first display name is
        // well formed but has no server, the second is malformed, and both must end in the same
        // message.
        var r = Run(new Dictionary<string, string?> { ["DISPLAY"] = display }, "--data-dir", Data, "--max-seconds", "5");

        Assert.Equal(1, r.ExitCode);
        Assert.StartsWith("Slumbrio: cannot open a window on DISPLAY=" + display, r.StdErr);
    }

    [Theory]
    [InlineData("--log", "fifo")]
    [InlineData("--log", "/dev/full")]
    [InlineData("--log", "/dev/null")]
    [InlineData("--log", "folder")]
    [InlineData("--log", "missing folder")]
    [InlineData("--record-audio", "missing folder")]
    [InlineData("--record-audio", "fifo")]
    public void An_output_that_is_no_regular_file_in_a_folder_that_exists_is_refused_at_once(string option, string what)
    {
        if (!OperatingSystem.IsLinux()) return;
        // The words stand for paths under _dir, and device names are used as they are. /dev/full
        // can be opened but fails every write, while /dev/null takes everything and keeps nothing.
        var path = what switch
        {
            "fifo" => Path.Combine(_dir, "out.fifo"),
            "folder" => _dir,
            "missing folder" => Path.Combine(_dir, "nowhere", "deeper", "out"),
            _ => what,
        };
        if (what == "fifo") Assert.Equal(0, Exec("mkfifo", path));

        var r = Run(null, "--headless", "--data-dir", Data, option, path, "--script", Script("wait 0.5\nquit\n"));

        Assert.Equal(2, r.ExitCode);
        // The sound library prints "ALSA lib" lines of its own on machines without a sound card.
        // With those left out, exactly one line must remain.
        var line = Assert.Single(r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => !l.StartsWith("ALSA lib ", StringComparison.Ordinal));
        Assert.StartsWith(option == "--log" ? $"Slumbrio: cannot write the log file '{path}': " : $"Slumbrio: cannot write the sound recording '{path}': ", line);
        // no folder is made for it
        Assert.False(Directory.Exists(Path.Combine(_dir, "nowhere")));
    }

    [Theory]
    [InlineData("/proc")]
    [InlineData("/proc/self/slumbrio")]
    [InlineData("/sys/slumbrio")]
    [InlineData("/dev/shm/slumbrio")]
    public void A_data_folder_inside_the_kernels_folders_is_refused(string folder)
    {
        if (!OperatingSystem.IsLinux()) return;
        var r = Run(null, "--headless", "--data-dir", folder, "--script", Script("wait 0.5\nquit\n"));

        Assert.Equal(2, r.ExitCode);
        Assert.StartsWith("Slumbrio: cannot use the data folder: ", r.StdErr);
        // /dev/shm is normally writable, so a missing folder there shows that the refusal came
        // before anything was created.
        Assert.False(Directory.Exists("/dev/shm/slumbrio"));
    }

    [Fact]
    public void A_second_game_on_the_same_data_folder_stops_at_once_and_touches_nothing_and_a_killed_one_blocks_nothing()
    {
        // The long wait keeps the first game alive in its menu until the test kills it.
        var script = Script("wait 4.5\nexpect-active MainMenu\nwait 100000\n");
        var log = Path.Combine(_dir, "first.log");
        // Started directly and not through Run, which returns only when the game has ended.
        using var first = Process.Start(ProgramProcess.StartInfo(_dir, ["--headless", "--fixed-step", "--no-ads", "--data-dir", Data, "--script", script, "--log", log]))!;
        try
        {
            // the first is in its main menu: its preferences and its log are written
            first.BeginOutputReadLine();
            // Both pipes are read all along, so the first game cannot block on a full one while
            // the test looks elsewhere.
            first.BeginErrorReadLine();
            Assert.True(Wait(() => File.Exists(log) && new FileInfo(log).Length > 0, 60), "the first game did not start");
            Thread.Sleep(3000);   // past its start: an idle main menu writes nothing more
            var files = Snapshot();

            // It gets the first game's log path as well, so opening the log before checking the
            // folder's lock would empty that file and change the snapshot.
            var second = Run(null, "--headless", "--fixed-step", "--data-dir", Data, "--log", log, "--script", Script("wait 4.5\nquit\n"));

            Assert.Equal(1, second.ExitCode);
            Assert.Equal("Slumbrio is already running with this data folder", second.StdErr.Trim());
            Assert.Equal("", second.StdOut);
            // not one file was touched: the first game's log was not emptied, nothing was written or removed
            Assert.Equal(files, Snapshot());
            Assert.False(first.HasExited);
        }
        finally
        {
            if (!first.HasExited) first.Kill();   // SIGKILL: the lock goes with the process
            first.WaitForExit();
        }
        // The same folder is used again, still holding whatever the killed game left in it.
        var third = Run(null, "--headless", "--fixed-step", "--data-dir", Data, "--script", Script("wait 4.5\nexpect-active MainMenu\nquit\n"));
        Assert.Equal(0, third.ExitCode);
    }

    // every file of the folder and the first log, with their sizes and times
    private string Snapshot() => string.Join("\n",
        Directory.GetFiles(_dir, "*", SearchOption.AllDirectories).Where(f => !f.Contains("script-", StringComparison.Ordinal)).Order(StringComparer.Ordinal)
            .Select(f => $"{f} {new FileInfo(f).Length} {File.GetLastWriteTimeUtc(f):O}"));

    /// <summary>
    /// Polls every 50 ms. The last check after the time is up catches a condition that came true
    /// during the final sleep.
    /// </summary>
    private static bool Wait(Func<bool> condition, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Thread.Sleep(50);
        }
        return condition();
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("/dev/zero")]
    public void A_script_that_is_no_regular_file_is_refused_at_once(string what)
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = Path.Combine(_dir, "script");
        if (what == "fifo") Assert.Equal(0, Exec("mkfifo", path));
        else path = what;

        // Reading either path to its end would not finish: the FIFO has no writer and /dev/zero
        // does not stop. The refusal has to come from the kind of file.
        var r = Run(null, "--headless", "--data-dir", Data, "--script", path);

        Assert.Equal(2, r.ExitCode);
        Assert.StartsWith($"Slumbrio: cannot read the script '{path}': ", r.StdErr);
    }

    [Theory]
    [InlineData("shot\u0000.png", "the path leaves the data folder")]
    [InlineData("../outside.png", "the path leaves the data folder")]
    [InlineData("/tmp/outside.png", "the path leaves the data folder")]
    public void A_script_screenshot_stays_in_the_data_folder(string name, string why)
    {
        var r = Run(null, "--headless", "--data-dir", Data, "--script", Script($"wait 0.5\nscreenshot \"{name}\"\n"));

        Assert.Equal(1, r.ExitCode);
        Assert.Contains("Script failed at line 2: ", r.StdErr);
        Assert.Contains(why, r.StdErr);
        // This is where "../outside.png" would land, one level above the data folder.
        Assert.False(File.Exists(Path.Combine(_dir, "outside.png")));
    }

    [Fact]
    public void A_vast_time_scale_does_not_freeze_the_game()
    {
        // A game that stepped through all the scaled time at 1e10 would run past Limit. Setting
        // the scale back to 1 also shows that it can go on normally.
        var r = Run(null, "--headless", "--fixed-step", "--data-dir", Data,
            "--script", Script("wait 4.5\nset-time-scale 1e10\nwait 1\nset-time-scale 1\nwait 0.5\nquit\n"));

        Assert.Equal(0, r.ExitCode);
    }

    /// <summary>
    /// Starts a process that ends at once and returns its id after the exit, so the id was real but
    /// its owner is gone.
    /// </summary>
    private static int DeadPid()
    {
        using var p = Process.Start("true")!;
        p.WaitForExit();
        return p.Id;
    }
}
