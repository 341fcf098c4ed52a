using System.Diagnostics;
using Slumbrio.Game;
using Slumbrio.Runtime;

namespace Slumbrio.FaultSuite;

/// <summary>
/// Starts the saving child, kills it with SIGKILL at a random moment after it has saved once, and reads every file
/// back, again and again in one folder. Each read must give the round the child last reported or the one it was in.
/// </summary>
public static class KillTest
{
    public sealed record Result(int Kills, int LastRound, int StaleTempFiles, List<string> Failures)
    {
        public override string ToString() =>
            $"{Kills} kills, saved up to round {LastRound}, {StaleTempFiles} temporary files left, " +
            (Failures.Count == 0 ? "every file loaded as its last or previous value" : $"{Failures.Count} failures:\n  " + string.Join("\n  ", Failures.Take(20)));
    }

    /// <summary>The command line that starts this tool's own child: dotnet, this assembly, "save-loop", the folder.</summary>
    public static ProcessStartInfo ChildCommand(string folder)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(KillTest).Assembly.Location);
        psi.ArgumentList.Add("save-loop");
        psi.ArgumentList.Add(folder);
        return psi;
    }

    public static Result Run(int kills, int seed, TextWriter? progress = null, string? folder = null)
    {
        var random = new Random(seed);
        bool ownFolder = folder == null;
        folder ??= Path.Combine(Path.GetTempPath(), "slumbrio-kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var failures = new List<string>();
        int before = 0, lastRound = 0, stale = 0;
        try
        {
            for (int k = 0; k < kills && failures.Count < 20; k++)
            {
                int reported = KillOnce(folder, random, failures, k);
                if (reported < 0) continue;
                var (level, coins, days) = ReadBack(folder);
                // Round n writes Level, Coins, "Days" in that order; "saved n" follows the three writes. The kill
                // came after round `reported` and within round reported + 1 at the latest.
                bool inOrder = level >= coins && coins >= days && days >= level - 1;
                bool inRange = days >= reported && level <= reported + 1 && days >= before;
                if (!inOrder || !inRange)
                    failures.Add($"kill {k + 1}: reported round {reported}, read Level {level}, Coins {coins}, Days {days} (before: {before})");
                before = days;
                lastRound = level;
                if (progress != null && (k + 1) % 100 == 0) progress.WriteLine($"{k + 1} kills, round {level}");
            }
            // each child cleans the temporary files of the killed ones; only the last kill's may remain
            stale = Directory.GetFiles(folder, ".*.tmp").Length;
            if (stale > 2) failures.Add($"{stale} temporary files were left behind");
        }
        finally
        {
            if (ownFolder) try { Directory.Delete(folder, true); } catch (IOException) { }
        }
        return new Result(kills, lastRound, stale, failures);
    }

    // One child: wait until it has saved at least once, let it run a random moment more, kill it. The last round it reported, or -1.
    private static int KillOnce(string folder, Random random, List<string> failures, int k)
    {
        using var child = Process.Start(ChildCommand(folder))!;
        int reported = 0;
        bool ready = false;
        var readyGate = new ManualResetEventSlim();
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) { readyGate.Set(); return; }
            if (e.Data == SaveLoop.Ready) { ready = true; readyGate.Set(); }
            else if (e.Data.StartsWith("saved ", StringComparison.Ordinal)) Volatile.Write(ref reported, int.Parse(e.Data.AsSpan(6), System.Globalization.CultureInfo.InvariantCulture));
        };
        var errors = new System.Text.StringBuilder();
        child.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        if (!readyGate.Wait(TimeSpan.FromSeconds(60)) || !ready)
        {
            if (!child.HasExited) child.Kill();
            child.WaitForExit();
            lock (errors) failures.Add($"kill {k + 1}: the child did not start saving (exit {(child.HasExited ? child.ExitCode : -1)}): {errors}");
            return -1;
        }
        Thread.Sleep(random.Next(0, 40));
        int seen = Volatile.Read(ref reported);
        child.Kill();           // SIGKILL on Unix: no handler, no flush
        child.WaitForExit();
        // lines already in the pipe may still arrive: the last one read is the newest round surely finished
        return Math.Max(seen, Volatile.Read(ref reported));
    }

    private static (int Level, int Coins, int Days) ReadBack(string folder)
    {
        using var host = new HeadlessHost(folder);
        return (GameSaver.Load<int>(host.Engine, SaveNames.Level), GameSaver.Load<CoinSystem>(host.Engine, SaveNames.Coins)?.coins ?? -1, host.Engine.Prefs.GetInt(PrefKeys.Days));
    }
}
