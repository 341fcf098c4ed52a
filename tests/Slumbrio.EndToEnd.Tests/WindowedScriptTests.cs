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

public sealed class WindowedFiveBedsTests(ITestOutputHelper output) : WindowedScriptRun(output)
{
    [Fact]
    public void Five_beds_in_the_window_reach_random_mode_with_a_screenshot_of_every_activity()
    {
        if (ProgramProcess.XvfbMissing(_out)) return;
        var script = ShippedScript("five-beds.txt");
        var names = ShotLine().Matches(File.ReadAllText(script)).Select(m => m.Groups[1].Value).ToList();
        Assert.True(names.Count > 20, $"the script takes only {names.Count} screenshots");
        var data = Path.Combine(_dir, "data");
        var shots = Path.Combine(data, "shots");
        var log = Path.Combine(_dir, "game.log");
        var r = ProgramProcess.Run(_out, _dir, window: true, Limit,
            "--script", script, "--data-dir", data, "--log", log, "--fixed-step", "--fps", "0", "--seed", "7", "--ad-fill", "0");
        Assert.Equal(0, r.ExitCode);
        Assert.True(File.Exists(Path.Combine(data, "RandomLevel.save")));
        var lines = File.ReadAllLines(log);
        Assert.Contains(lines, l => l == "I RandomLevel");
        for (int bed = 0; bed < 4; bed++) Assert.Contains(lines, l => l == $"I CurrentLvel{bed}");
        KeepShots(shots, names);
        foreach (var name in names)
        {
            var tex = ImageCodec.Decode(File.ReadAllBytes(Path.Combine(shots, name)));
            Assert.Equal((540, 960), (tex.Width, tex.Height));
        }
    }
}
