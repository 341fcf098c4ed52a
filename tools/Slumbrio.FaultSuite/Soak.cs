using System.Diagnostics;
using System.Globalization;

namespace Slumbrio.FaultSuite;

/// <summary>
/// Plays LEVELS levels headless through the game's autoplay player and reads the game's resident memory at every
/// level end; after the first ten levels it must stay within 10 % of what it was at level ten.
/// </summary>
public static class Soak
{
    public sealed record Result(int Levels, List<long> RssKb, TimeSpan Took, string? Failure)
    {
        public override string ToString()
        {
            var sb = new System.Text.StringBuilder();
            sb.AppendLine(CultureInfo.InvariantCulture, $"{RssKb.Count} of {Levels} level ends in {Took.TotalSeconds:0} s; resident memory at level ends (MB):");
            for (int i = 0; i < RssKb.Count; i++)
                if (i < 10 || (i + 1) % 10 == 0 || i == RssKb.Count - 1) sb.AppendLine(CultureInfo.InvariantCulture, $"  level {i + 1,4}: {RssKb[i] / 1024.0,7:0.0}");
            if (RssKb.Count > 10)
            {
                long at10 = RssKb[9], max = RssKb.Skip(10).Max(), min = RssKb.Skip(10).Min();
                sb.AppendLine(CultureInfo.InvariantCulture, $"after level 10: {min / 1024.0:0.0}–{max / 1024.0:0.0} MB, {100.0 * (max - at10) / at10:+0.0;-0.0} % at most against level 10");
            }
            sb.Append(Failure ?? "flat within 10 % after level 10");
            return sb.ToString();
        }
    }

    public static string GamePath()
    {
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
            var errors = game.StandardError.ReadToEndAsync();
            string? line;
            while ((line = game.StandardOutput.ReadLine()) != null)
            {
                if (line != "I LevelComplete") continue;
                rss.Add(ResidentKb(game.Id));
                if (progress != null && rss.Count % 10 == 0) progress.WriteLine($"level {rss.Count}: {rss[^1] / 1024.0:0.0} MB");
            }
            game.WaitForExit();
            if (game.ExitCode != 0) failure = $"the game exited with {game.ExitCode}: {errors.Result}";
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
        if (failure == null && rss.Count < levels) failure = $"only {rss.Count} level ends";
        if (failure == null && rss.Count > 10 && rss.Skip(10).Max() > rss[9] * 1.10) failure = "resident memory grew by more than 10 % after level 10";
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
