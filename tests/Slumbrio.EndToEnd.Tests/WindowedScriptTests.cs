using System.Text.RegularExpressions;
using Slumbrio.Runtime;
using Xunit.Abstractions;

namespace Slumbrio.EndToEnd.Tests;

/// <summary>
/// The shipped input scripts, played in the real window under Xvfb on a fresh data folder. Screenshots go to a
/// "shots" folder of the (temporary) data folder, and are copied to SLUMBRIO_SHOTS_DIR when that is set (to look at
/// them afterwards). One class per script, so the two long windowed runs go in parallel.
/// </summary>
public abstract partial class WindowedScriptRun : IDisposable
{
    // every painting stage waits 5 s of real time for its Next, whatever the time scale: four painted beds in a row
    // take minutes under software OpenGL on a busy machine
    private protected static readonly TimeSpan Limit = TimeSpan.FromSeconds(540);

    private protected readonly ITestOutputHelper _out;
    private protected readonly string _dir = Path.Combine(Path.GetTempPath(), "slumbrio-windowed-" + Guid.NewGuid().ToString("N"));

    private protected WindowedScriptRun(ITestOutputHelper output)
    {
        _out = output;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private protected static string ShippedScript(string name) => Path.Combine(ProgramProcess.RepoRoot().FullName, "scripts", name);

    // Screenshots of scripts stay in the data folder; SLUMBRIO_SHOTS_DIR gets copies to look at afterwards.
    private protected static void KeepShots(string shots, IEnumerable<string> names)
    {
        var wanted = Environment.GetEnvironmentVariable("SLUMBRIO_SHOTS_DIR");
        if (string.IsNullOrEmpty(wanted)) return;
        Directory.CreateDirectory(wanted);
        foreach (var name in names)
            if (File.Exists(Path.Combine(shots, name))) File.Copy(Path.Combine(shots, name), Path.Combine(wanted, name), overwrite: true);
    }

    [GeneratedRegex("^screenshot \"shots/([^\"/]+)\"", RegexOptions.Multiline)]
    private protected static partial Regex ShotLine();
}

public sealed class WindowedTwoLevelsTests(ITestOutputHelper output) : WindowedScriptRun(output)
{
    [Fact]
    public void Two_levels_in_the_window_save_progress_coins_and_a_photo()
    {
        if (ProgramProcess.XvfbMissing(_out)) return;
        var data = Path.Combine(_dir, "data");
        var log = Path.Combine(_dir, "game.log");
        var r = ProgramProcess.Run(_out, _dir, window: true, Limit,
            "--script", ShippedScript("two-levels.txt"), "--data-dir", data, "--log", log, "--fixed-step", "--fps", "0", "--seed", "5");
        // the script itself checks "Days" is 3 after the second level end
        Assert.Equal(0, r.ExitCode);
        Assert.True(File.Exists(Path.Combine(data, "Level.save")));
        Assert.True(File.Exists(Path.Combine(data, "Coins.save")));
        var photos = Directory.GetFiles(Path.Combine(data, "Nail"), "*.png");
        Assert.NotEmpty(photos);
        Assert.All(photos, f => Assert.True(ImageCodec.Decode(File.ReadAllBytes(f)).Width > 0, f));
        Assert.DoesNotContain(File.ReadAllLines(log), l => l.StartsWith("E ", StringComparison.Ordinal));
    }
}

/// <summary>
/// The five-bed script in two windowed runs that go side by side (one run of all five takes minutes under
/// software OpenGL): the first plays beds 0 and 1 on a fresh install; the second starts from the data folder
/// those same lines leave when played headless, and plays beds 2, 3 and the fifth, random one. Together they
/// take every screenshot of the script and reach random mode with the script's own checks.
/// </summary>
public abstract class WindowedFiveBedsRun(ITestOutputHelper output) : WindowedScriptRun(output)
{
    private const string SplitBefore = "# bed 2:";

    // the script's lines: its start (splash to the main menu), beds 0 and 1, and bed 2 onwards
    private protected static (string[] Start, string[] First, string[] Second) Parts()
    {
        var lines = File.ReadAllLines(ShippedScript("five-beds.txt"));
        int menu = Array.FindIndex(lines, l => l.StartsWith("screenshot \"shots/menu.png\"", StringComparison.Ordinal));
        int split = Array.FindIndex(lines, l => l.StartsWith(SplitBefore, StringComparison.Ordinal));
        Assert.True(menu > 0 && split > menu, "five-beds.txt lost its menu screenshot or its bed 2 heading");
        return (lines[..(menu + 1)], lines[..split], lines[split..]);
    }

    private protected string Write(string name, IEnumerable<string> lines)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllLines(path, lines);
        return path;
    }

    private protected static readonly string[] GameArgs = { "--fixed-step", "--seed", "7", "--ad-fill", "0" };

    // runs a part in the window and checks every screenshot it takes; the log's lines
    private protected string[] PlayInWindow(string script, string data)
    {
        var names = ShotLine().Matches(File.ReadAllText(script)).Select(m => m.Groups[1].Value).ToList();
        var log = Path.Combine(_dir, "game.log");
        var r = ProgramProcess.Run(_out, _dir, window: true, Limit,
            ["--script", script, "--data-dir", data, "--log", log, "--fps", "0", .. GameArgs]);
        Assert.Equal(0, r.ExitCode);
        var shots = Path.Combine(data, "shots");
        KeepShots(shots, names);
        foreach (var name in names)
        {
            var tex = ImageCodec.Decode(File.ReadAllBytes(Path.Combine(shots, name)));
            Assert.Equal((540, 960), (tex.Width, tex.Height));
        }
        return File.ReadAllLines(log);
    }
}

public sealed class WindowedFiveBedsFirstTests(ITestOutputHelper output) : WindowedFiveBedsRun(output)
{
    [Fact]
    public void Beds_0_and_1_in_the_window_of_a_fresh_install_with_a_screenshot_of_every_activity()
    {
        if (ProgramProcess.XvfbMissing(_out)) return;
        var (_, first, second) = Parts();
        var all = ShotLine().Count(string.Join('\n', first.Concat(second)));
        Assert.True(all > 20, $"the script takes only {all} screenshots");
        var data = Path.Combine(_dir, "data");
        var lines = PlayInWindow(Write("beds-0-1.txt", [.. first, "expect-no-log \"Exception\""]), data);
        for (int bed = 0; bed < 2; bed++) Assert.Contains(lines, l => l == $"I CurrentLvel{bed}");
        Assert.True(File.Exists(Path.Combine(data, "Level.save")));
    }
}

public sealed class WindowedFiveBedsSecondTests(ITestOutputHelper output) : WindowedFiveBedsRun(output)
{
    [Fact]
    public void Beds_2_3_and_a_random_fifth_in_the_window_reach_random_mode_with_a_screenshot_of_every_activity()
    {
        if (ProgramProcess.XvfbMissing(_out)) return;
        var (start, first, second) = Parts();
        var data = Path.Combine(_dir, "data");
        // beds 0 and 1 played headless by the same lines leave the data folder the first part leaves
        var seed = ProgramProcess.Run(_out, _dir, window: false, Limit,
            ["--headless", "--script", Write("beds-0-1.txt", first), "--data-dir", data, .. GameArgs]);
        Assert.Equal(0, seed.ExitCode);
        var lines = PlayInWindow(Write("beds-2-4.txt", [.. start, .. second]), data);
        Assert.True(File.Exists(Path.Combine(data, "RandomLevel.save")));
        Assert.Contains(lines, l => l == "I RandomLevel");
        for (int bed = 2; bed < 4; bed++) Assert.Contains(lines, l => l == $"I CurrentLvel{bed}");
    }
}
