using System.Diagnostics;
using System.Globalization;
using Slumbrio.Game;
using Slumbrio.Runtime;

namespace Slumbrio.FaultSuite;

/// <summary>
/// Plays the real game headless (autoplay levels) and kills it with SIGKILL at a level end or in the middle of a
/// picture write, then starts it again on the same folder, over and over. After each kill the files must agree
/// (coins, bed and day of the same number of finished levels, the day never behind) and none may be damaged; after
/// each restart no leftover of a write may stay.
/// </summary>
public static class GameKill
{
    public sealed record Result(int Kills, int Levels, int Damaged, int Leftovers, int DaysBehind, int DayInFlight, List<string> Failures, TimeSpan Took,
        int AtPictures = 0, int LeftByKills = 0)
    {
        public override string ToString() =>
            $"{Kills} kills of the game ({Kills - AtPictures} at level ends, {AtPictures} in picture writes) over {Levels} finished levels in {Took.TotalMinutes:0.0} min: " +
            $"{Damaged} damaged files, {LeftByKills} leftovers of killed writes found after the kills, " +
            $"{Leftovers} leftovers after a restart, {DaysBehind} days behind the bed or the coins, " +
            $"{DayInFlight} kills inside a level end's saves (finished from its record at the next start)" +
            (Failures.Count == 0 ? "; every restart agreed" : $"; {Failures.Count} failures:\n  " + string.Join("\n  ", Failures.Take(20)));
    }

    private const string Script = "wait 4.5\nexpect-active MainMenu\nautoplay levels 100000\nquit\n";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    /// <param name="workers">Games killed side by side, each in a folder of its own.</param>
    public static Result Run(int kills, int seed, int workers = 1, TextWriter? progress = null)
    {
        var watch = Stopwatch.StartNew();
        workers = Math.Clamp(workers, 1, Math.Max(1, kills));
        var results = new Worker[workers];
        int done = 0;
        Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, w =>
        {
            int share = kills / workers + (w < kills % workers ? 1 : 0);
            var worker = results[w] = new Worker(seed * 7919 + w);
            worker.Run(share, () =>
            {
                int n = Interlocked.Increment(ref done);
                if (progress != null && n % 50 == 0) lock (progress) progress.WriteLine($"{n} kills, {watch.Elapsed.TotalMinutes:0.0} min");
            });
        });
        var failures = results.SelectMany(r => r.Failures).ToList();
        return new Result(results.Sum(r => r.Kills), results.Sum(r => r.Days), results.Sum(r => r.Damaged), results.Sum(r => r.Leftovers),
            results.Sum(r => r.Behind), results.Sum(r => r.InFlight), failures, watch.Elapsed, results.Sum(r => r.AtPictures), results.Sum(r => r.LeftByKills));
    }

    private sealed class Worker(int seed)
    {
        private readonly Random _random = new(seed);
        private readonly string _root = Path.Combine(Path.GetTempPath(), "slumbrio-gamekill-" + Guid.NewGuid().ToString("N"));
        public readonly List<string> Failures = new();
        public int Kills, Damaged, Leftovers, Behind, InFlight, Days, AtPictures, LeftByKills;

        private string Data => Path.Combine(_root, "data");

        public void Run(int kills, Action killed)
        {
            Directory.CreateDirectory(Data);
            var script = Path.Combine(_root, "autoplay.txt");
            File.WriteAllText(script, Script);
            try
            {
                for (int k = 0; k < kills && Failures.Count < 20; k++)
                {
                    Round(script, k, kill: true);
                    killed();
                }
                // one more start: the last kill's leftovers must go too
                Round(script, kills, kill: false);
            }
            finally
            {
                try { Directory.Delete(_root, true); } catch (IOException) { }
            }
        }

        private void Round(string script, int k, bool kill)
        {
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { Soak.GamePath(), "--headless", "--fixed-step", "--no-ads", "--seed", _random.Next().ToString(CultureInfo.InvariantCulture), "--data-dir", Data, "--script", script })
                psi.ArgumentList.Add(a);
            using var game = Process.Start(psi)!;
            int completed = 0;
            var started = new ManualResetEventSlim();
            var levelEnd = new ManualResetEventSlim();
            var picture = new ManualResetEventSlim();
            game.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) { started.Set(); levelEnd.Set(); picture.Set(); return; }
                started.Set();
                if (e.Data == "I LevelComplete") { Interlocked.Increment(ref completed); levelEnd.Set(); }
                else if (e.Data.StartsWith("I /", StringComparison.Ordinal) && e.Data.Contains("/Nail/Image", StringComparison.Ordinal)) picture.Set();
            };
            bool atPicture = false;
            var errors = new System.Text.StringBuilder();
            game.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
            try
            {
                // its first line comes after the start-up cleaning: nothing a killed write left may stay
                if (!started.Wait(Patience)) { Fail(k, "the game did not start"); return; }
                foreach (var left in Game.Leftovers.Find(Data)) { Leftovers++; Fail(k, "left after the restart: " + Path.GetFileName(left)); }
                foreach (var aside in Directory.GetFileSystemEntries(Data, "*" + SetAside.Marker + "*")) { Damaged++; Fail(k, "a file was set aside as unreadable: " + Path.GetFileName(aside)); }
                if (!kill) return;

                // at a level end (while its saves, the day and the panel come) or in a picture write
                atPicture = _random.Next(2) == 0;
                var gate = atPicture ? picture : levelEnd;
                if (!gate.Wait(Patience) || game.HasExited) { lock (errors) Fail(k, $"no {(atPicture ? "picture" : "level end")} to kill at (exit {(game.HasExited ? game.ExitCode : -1)}): {errors}"); return; }
                int delay = atPicture ? _random.Next(0, 4) : _random.Next(3) == 0 ? _random.Next(0, 400) : _random.Next(0, 6);
                if (delay > 0) Thread.Sleep(delay);
            }
            finally
            {
                if (!game.HasExited) game.Kill();   // SIGKILL: no handler, no flush
                game.WaitForExit();
            }
            Kills++;
            if (atPicture) AtPictures++;
            // what this kill left for the next start to clean
            LeftByKills += Game.Leftovers.Find(Data).Count;
            Check(k, Volatile.Read(ref completed));
        }

        // What the next start reads must agree with itself and with what the killed run said it finished.
        private void Check(int k, int seen)
        {
            var prefsPath = Path.Combine(Data, FilePreferenceStore.FileName);
            var bytes = BoundedFile.TryRead(prefsPath, FilePreferenceStore.MaxFileBytes, out _, out var refusal);
            var prefs = bytes == null ? null : PreferenceFile.Read(bytes);
            if (refusal is ReadRefusal.NotAFile or ReadRefusal.Unreadable || prefs?.Damage != null) { Damaged++; Fail(k, "preferences.json is damaged"); return; }
            bool okCoins = GameSaver.TryPeek<CoinSystem>(Path.Combine(Data, SaveNames.Coins + GameSaver.Extension), out var wallet);
            bool okLevel = GameSaver.TryPeek<int>(Path.Combine(Data, SaveNames.Level + GameSaver.Extension), out var level);
            bool okRandom = GameSaver.TryPeek<int>(Path.Combine(Data, SaveNames.RandomLevel + GameSaver.Extension), out var random);
            if (!okCoins || !okLevel || !okRandom) { Damaged++; Fail(k, "a save file is damaged"); return; }

            int days = prefs != null && prefs.Values.TryGetValue(PrefKeys.Days, out var d) ? d - 1 : 0;   // finished levels
            int coins = wallet?.coins ?? 25;
            // a level end the kill cut short is finished by the next start from its record: that is what it reads
            if (prefs != null && LevelEndRecord.Pending(prefs.Values) is var (pl, pr, pc) && (pl ?? pr ?? pc) != null)
            {
                InFlight++;
                level = pl ?? level;
                random = pr ?? random;
                coins = pc ?? coins;
            }
            // the player's autoplay buys locked prints (25 coins each, its unlock kept under the scene's name)
            int unlocks = prefs?.Values.Count(p => p.Key.StartsWith("Assembling scene 1", StringComparison.Ordinal) && p.Value > 0) ?? 0;
            if ((coins - 25) % 25 != 0 || coins < 0) { Fail(k, $"the wallet holds {coins}, not 25 and 25 a level"); return; }
            int paid = (coins - 25) / 25 + unlocks;

            string state = $"Days {days + 1}, Coins {coins}, unlocks {unlocks}, Level {level}, RandomLevel {random}, level ends seen {seen} (before: {Days} days)";
            if (days < paid || days < Days + seen) { Behind++; Fail(k, "the day is behind: " + state); }
            else if (days > paid || days > Days + seen + 1) Fail(k, "the coins are behind the day: " + state);
            // the beds in order up to bed 3, then at random
            if (random != 1 ? level != days || days >= LastOrderedLevels : days < LastOrderedLevels)
                Fail(k, "the bed does not follow the day: " + state);
            Days = Math.Max(Days, days);
        }

        // beds 0 to 3 are played in order
        private const int LastOrderedLevels = 4;

        private void Fail(int k, string what) => Failures.Add($"kill {k + 1}: {what}");
    }
}
