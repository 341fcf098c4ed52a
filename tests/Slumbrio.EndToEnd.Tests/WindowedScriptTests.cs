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
    private protected static void KeepShots(string shots, IEnumerable<string> names, string prefix = "")
    {
        var wanted = Environment.GetEnvironmentVariable("SLUMBRIO_SHOTS_DIR");
        if (string.IsNullOrEmpty(wanted)) return;
        Directory.CreateDirectory(wanted);
        foreach (var name in names)
            if (File.Exists(Path.Combine(shots, name))) File.Copy(Path.Combine(shots, name), Path.Combine(wanted, prefix + name), overwrite: true);
    }

    [GeneratedRegex("^screenshot \"shots/([^\"/]+)\"", RegexOptions.Multiline)]
    private protected static partial Regex ShotLine();
}

/// <summary>Two levels: progress, coins and a photo saved, no error logged; in a portrait and in a landscape window.</summary>
public abstract class WindowedTwoLevelsRun(ITestOutputHelper output) : WindowedScriptRun(output)
{
    private protected void Run(int width, int height)
    {
        if (ProgramProcess.XvfbMissing(_out)) return;
        var data = Path.Combine(_dir, "data");
        var log = Path.Combine(_dir, "game.log");
        var r = ProgramProcess.Run(_out, _dir, window: true, Limit,
            "--script", ShippedScript("two-levels.txt"), "--data-dir", data, "--log", log, "--fixed-step", "--fps", "0", "--seed", "5",
            // an interstitial at every request, as the script was written for; a capped request would log a no-fill error
            "--ad-interval", "0", "--window", $"{width}x{height}");
        // the script itself checks "Days" is 3 after the second level end
        Assert.Equal(0, r.ExitCode);
        Assert.True(File.Exists(Path.Combine(data, "Level.save")));
        Assert.True(File.Exists(Path.Combine(data, "Coins.save")));
        var photos = Directory.GetFiles(Path.Combine(data, "Nail"), "*.png");
        Assert.NotEmpty(photos);
        // a photo is the window's picture, in the window's orientation
        Assert.All(photos, f => Assert.Equal((width, height), Size(f)));
        Assert.DoesNotContain(File.ReadAllLines(log), l => l.StartsWith("E ", StringComparison.Ordinal));
        // a size given for the run is not remembered
        Assert.False(File.Exists(Path.Combine(data, "Window.json")));
    }

    private protected static (int, int) Size(string png)
    {
        var tex = ImageCodec.Decode(File.ReadAllBytes(png));
        return (tex.Width, tex.Height);
    }
}

public sealed class WindowedTwoLevelsTests(ITestOutputHelper output) : WindowedTwoLevelsRun(output)
{
    [Fact]
    public void Two_levels_in_the_window_save_progress_coins_and_a_photo() => Run(540, 960);
}

public sealed class WindowedTwoLevelsLandscapeTests(ITestOutputHelper output) : WindowedTwoLevelsRun(output)
{
    [Fact]
    public void Two_levels_in_a_landscape_window_save_progress_coins_and_a_landscape_photo() => Run(1280, 720);
}

/// <summary>
/// The five-bed script in five windowed runs that go side by side, one a bed (one run of all five takes minutes
/// under software OpenGL): bed 0 on a fresh install, every later bed from the data folder that the script's lines
/// before it leave when played headless. Together they take every screenshot of the script and reach random mode
/// with the script's own checks. Each bed plays in a portrait and in a landscape window, screenshots at the
/// window's size.
/// </summary>
public abstract class WindowedFiveBedsRun(ITestOutputHelper output) : WindowedScriptRun(output)
{
    private const string BedHeading = "# bed ";

    // the script's start (splash to the main menu) and the lines of each bed, from its heading on
    private protected static (string[] Start, List<string[]> Beds) Parts()
    {
        var lines = File.ReadAllLines(ShippedScript("five-beds.txt"));
        var headings = Enumerable.Range(0, lines.Length).Where(i => lines[i].StartsWith(BedHeading, StringComparison.Ordinal)).ToList();
        Assert.Equal(5, headings.Count);
        headings.Add(lines.Length);
        return (lines[..headings[0]], Enumerable.Range(0, 5).Select(b => lines[headings[b]..headings[b + 1]]).ToList());
    }

    private string Write(string name, IEnumerable<string> lines)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllLines(path, lines);
        return path;
    }

    private static readonly string[] GameArgs = { "--fixed-step", "--seed", "7", "--ad-fill", "0" };

    /// <summary>Plays one bed of the script in the window and checks its screenshots; the run's log lines.</summary>
    private protected string[] PlayBed(int bed, int width, int height)
    {
        var data = Data;
        var (start, beds) = Parts();
        if (bed > 0)
        {
            // the beds before it, played headless by the same lines, leave the data folder the whole run would
            var before = ProgramProcess.Run(_out, _dir, window: false, Limit,
                ["--headless", "--script", Write("before.txt", [.. start, .. beds.Take(bed).SelectMany(b => b)]), "--data-dir", data, .. GameArgs]);
            Assert.Equal(0, before.ExitCode);
        }
        string[] part = [.. start, .. beds[bed], "expect-no-log \"Exception\""];
        var names = ShotLine().Matches(string.Join('\n', part)).Select(m => m.Groups[1].Value).ToList();
        Assert.NotEmpty(names);
        var log = Path.Combine(_dir, "game.log");
        var r = ProgramProcess.Run(_out, _dir, window: true, Limit,
            ["--script", Write($"bed{bed}.txt", part), "--data-dir", data, "--log", log, "--fps", "0", .. GameArgs, "--window", $"{width}x{height}"]);
        Assert.Equal(0, r.ExitCode);
        var shots = Path.Combine(data, "shots");
        KeepShots(shots, names, width > height ? "landscape-" : "");
        foreach (var name in names)
        {
            var tex = ImageCodec.Decode(File.ReadAllBytes(Path.Combine(shots, name)));
            Assert.Equal((width, height), (tex.Width, tex.Height));
        }
        var lines = File.ReadAllLines(log);
        if (bed < 4) Assert.Contains(lines, l => l == $"I CurrentLvel{bed}");
        return lines;
    }

    private protected string Data => Path.Combine(_dir, "data");
}

/// <summary>One bed of the five-bed script in one window shape; a class per bed and shape, so all run side by side.</summary>
public abstract class WindowedBedRun(ITestOutputHelper output, int bed, int width, int height) : WindowedFiveBedsRun(output)
{
    [Fact]
    public void The_bed_plays_in_the_window_with_a_screenshot_of_every_activity_and_the_scripts_checks()
    {
        if (ProgramProcess.XvfbMissing(_out)) return;
        if (bed == 0)
        {
            var all = ShotLine().Count(string.Join('\n', Parts().Beds.SelectMany(b => b)));
            Assert.True(all > 20, $"the script takes only {all} screenshots");
        }
        var lines = PlayBed(bed, width, height);
        switch (bed)
        {
            case 0:
                // a fresh install saved its progress
                Assert.True(File.Exists(Path.Combine(Data, "Level.save")));
                break;
            case 3:
                // the last designed bed's end moves play into random mode
                Assert.True(File.Exists(Path.Combine(Data, "RandomLevel.save")));
                Assert.Contains(lines, l => l == "I RandomLevel");
                break;
            case 4:
                // the fifth bed is drawn at random
                Assert.Contains(lines, l => l == "I CurrentLevel0");
                break;
        }
    }
}

public sealed class WindowedBed0Tests(ITestOutputHelper output) : WindowedBedRun(output, 0, 540, 960);
public sealed class WindowedBed1Tests(ITestOutputHelper output) : WindowedBedRun(output, 1, 540, 960);
public sealed class WindowedBed2Tests(ITestOutputHelper output) : WindowedBedRun(output, 2, 540, 960);
public sealed class WindowedBed3Tests(ITestOutputHelper output) : WindowedBedRun(output, 3, 540, 960);
public sealed class WindowedBed4Tests(ITestOutputHelper output) : WindowedBedRun(output, 4, 540, 960);
public sealed class WindowedBed0LandscapeTests(ITestOutputHelper output) : WindowedBedRun(output, 0, 1280, 720);
public sealed class WindowedBed1LandscapeTests(ITestOutputHelper output) : WindowedBedRun(output, 1, 1280, 720);
public sealed class WindowedBed2LandscapeTests(ITestOutputHelper output) : WindowedBedRun(output, 2, 1280, 720);
public sealed class WindowedBed3LandscapeTests(ITestOutputHelper output) : WindowedBedRun(output, 3, 1280, 720);
public sealed class WindowedBed4LandscapeTests(ITestOutputHelper output) : WindowedBedRun(output, 4, 1280, 720);
