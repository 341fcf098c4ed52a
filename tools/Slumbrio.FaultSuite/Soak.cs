/*
 * Plays the game in a headless child process driven by a generated script, and samples its memory
 * each time it prints the level-complete line. Run keeps one reading per level end in order, so
 * index 0 is level 1, and Windows cuts that list into tens for both the report and Flatness. The
 * exit code is checked first, then the number of readings, then the growth; the first check that
 * fails supplies the failure text, and null means a pass.
 */
using System.Diagnostics;
using System.Globalization;

namespace Slumbrio.FaultSuite;

/// <summary>
/// Plays LEVELS levels headless through the game's autoplay player and reads the game's resident memory at every
/// level end; after the first ten levels it must stay flat, within 10 % of levels 11 to 20.
/// </summary>
public static class Soak
{
    public sealed record Result(int Levels, List<long> RssKb, TimeSpan Took, string? Failure)
    {
        public override string ToString()
        {
            var sb = new System.Text.StringBuilder();
            sb.AppendLine(CultureInfo.InvariantCulture, $"{RssKb.Count} of {Levels} level ends in {Took.TotalSeconds:0} s; resident memory at the level ends, by ten levels (MB):");
            sb.AppendLine("  levels      min  median     max");
            // The start index is zero-based: a last window of 3 readings from index 20 prints as
            // 21-23.
            foreach (var (from, w) in Windows(RssKb))
                sb.AppendLine(CultureInfo.InvariantCulture, $"  {from + 1,4}-{from + w.Count,-4} {w.Min() / 1024.0,6:0.0}  {Median(w) / 1024.0,6:0.0}  {w.Max() / 1024.0,6:0.0}");
            sb.Append(Failure ?? "flat within 10 % after level 10");
            return sb.ToString();
        }
    }

    private static IEnumerable<(int From, List<long> Window)> Windows(List<long> rss)
    {
        // The last window may be short (25 readings give 10, 10 and 5) but never empty, which
        // Median and Min rely on.
        for (int i = 0; i < rss.Count; i += 10) yield return (i, rss.Skip(i).Take(10).ToList());
    }

    private static long Median(List<long> w)
    {
        var s = w.Order().ToList();
        // For an even count this is the upper of the two middle values: the sixth smallest of ten.
        return s[s.Count / 2];
    }

    // A single reading swings by a third with where the collector happens to be; the middle reading of each ten
    // levels does not, so that is what must stay within 10 % of levels 11 to 20.
    private static string? Flatness(List<long> rss)
    {
        // Leaves out the first ten levels as warm-up and a short last window, so a comparison
        // needs at least 30 readings.
        var windows = Windows(rss).Where(w => w.From >= 10 && w.Window.Count == 10).ToList();
        if (windows.Count < 2) return null;
        long reference = Median(windows[0].Window);
        // Only growth counts: with a reference of 200000 kB, a median of 230000 is reported as
        // 15.0 %, while a drop passes.
        foreach (var (from, w) in windows)
            if (Median(w) > reference * 1.10)
                return $"the median resident memory of levels {from + 1}-{from + 10} is {100.0 * (Median(w) - reference) / reference:0.0} % above that of levels 11-20";
        return null;
    }

    /// <summary>The game's build next to this tool's in the repository, or the one SLUMBRIO_GAME names (a copy, an older build).</summary>
    public static string GamePath()
    {
        if (Environment.GetEnvironmentVariable("SLUMBRIO_GAME") is { Length: > 0 } chosen) return Path.GetFullPath(chosen);
        // Climbs from the tool's own folder to the one holding the solution file; dir becomes null
        // once the root has been passed.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Slumbrio.slnx"))) dir = dir.Parent;
        if (dir == null) throw new InvalidOperationException("run the soak from the repository's build");
        return Path.Combine(dir.FullName, "src", "Slumbrio.Desktop", "bin", "Release", "net10.0", "Slumbrio.dll");
    }

    public static Result Run(int levels, TextWriter? progress = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "slumbrio-soak-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var script = Path.Combine(folder, "soak.txt");
        // The autoplay count must equal levels, because Run later compares the readings with it.
        File.WriteAllText(script, $"wait 4.5\nexpect-active MainMenu\nautoplay levels {levels}\nquit\n");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { GamePath(), "--headless", "--fixed-step", "--no-ads", "--seed", "11", "--data-dir", Path.Combine(folder, "data"), "--script", script })
            psi.ArgumentList.Add(a);
        var rss = new List<long>();
        var watch = Stopwatch.StartNew();
        string? failure = null;
        try
        {
            using var game = Process.Start(psi)!;
            // Drained alongside standard output; otherwise a full error pipe could block the game
            // while the loop below waits for its next line.
            var errors = game.StandardError.ReadToEndAsync();
            string? line;
            while ((line = game.StandardOutput.ReadLine()) != null)
            {
                if (line != "I LevelComplete") continue;
                rss.Add(ResidentKb(game.Id));
                if (progress != null && rss.Count % 10 == 0) progress.WriteLine($"level {rss.Count}: {rss[^1] / 1024.0:0.0} MB");
            }
            // Output can close before the process has ended, and ExitCode may only be read after
            // the exit.
            game.WaitForExit();
            if (game.ExitCode != 0) failure = $"the game exited with {game.ExitCode}: {errors.Result}";
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
        // An exit failure keeps its message, and flatness is judged only when no earlier check
        // failed.
        if (failure == null && rss.Count < levels) failure = $"only {rss.Count} level ends";
        failure ??= Flatness(rss);
        return new Result(levels, rss, watch.Elapsed, failure);
    }

    private static long ResidentKb(int pid)
    {
        try
        {
            foreach (var l in File.ReadLines($"/proc/{pid}/status"))
                if (l.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(l.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
        }
        catch (IOException) { }
        return 0;
    }
}
