/*
 * Turns the first argument into one run of the suite and its outcome into the exit code: 0 for a
 * pass, 1 when a run reports a failure, 2 when the usage text is printed instead. Each test mode
 * passes its numbers to a runner class, prints the result it gets back and judges it by that
 * result's fields. The save-loop mode is the other end of the kill test: KillTest starts it as a
 * child process and reads its standard output until it kills it.
 */
using System.Globalization;

namespace Slumbrio.FaultSuite;

/// <summary>
/// The standing fault suite as a tool: "kill N" kills a saving child N times, "fuzz N" feeds N damaged files to the
/// readers, "soak N" plays N levels headless and records the memory; "save-loop DIR" is the child the kill test starts.
/// </summary>
public static class Program
{
    public const string Usage = """
        Slumbrio fault suite
          kill [COUNT=1000] [SEED] [WORKERS=4]
                                      SIGKILL a saving child COUNT times (every file must load as its last or previous
                                      value), then the real game COUNT times at level ends and in picture writes,
                                      WORKERS games side by side (coins, bed and day must agree after each kill, no
                                      file may be damaged and no leftover may stay after each restart)
          kill-game [COUNT=1000] [SEED] [WORKERS=4]
                                      only the real game's part of "kill"
          fuzz [COUNT=100000] [SEED]  COUNT mutated save, preference and picture files against the readers: no
                                      exception may escape, no value read may be negative or wrapped, known keys must
                                      read beside a foreign one, and the tool's own peak memory must stay small
          soak [LEVELS=100]           autoplay LEVELS levels headless, the game's memory sampled at every level end
          save-loop DIR               (the kill test's child) save Level, Coins and "Days" in a loop into DIR
        """;

    public static int Main(string[] args)
    {
        if (args.Length == 0) { Console.Error.WriteLine(Usage); return 2; }
        // Positions count from the mode word at 0, so "kill 50" gives 50 for Arg(1, 1000) and the
        // fallback 4 for Arg(3, 4). WORKERS can only be given after a SEED. Text that is not a
        // whole number throws.
        int Arg(int i, int fallback) => args.Length > i ? int.Parse(args[i], CultureInfo.InvariantCulture) : fallback;
        switch (args[0])
        {
            // The word and the argument count must match what KillTest.ChildCommand builds; any
            // other count falls through to the usage text.
            case "save-loop" when args.Length == 2:
                SaveLoop.Run(args[1]);
                return 0;
            case "kill":
            {
                var r = KillTest.Run(Arg(1, 1000), Arg(2, Environment.TickCount), Console.Out);
                Console.WriteLine(r.ToString());
                // Runs even when the first part failed, so one call reports on both. A given SEED
                // goes to both parts.
                var g = GameKill.Run(Arg(1, 1000), Arg(2, Environment.TickCount), Arg(3, 4), Console.Out);
                Console.WriteLine(g.ToString());
                return r.Failures.Count == 0 && g.Failures.Count == 0 ? 0 : 1;
            }
            case "kill-game":
            {
                var g = GameKill.Run(Arg(1, 1000), Arg(2, Environment.TickCount), Arg(3, 4), Console.Out);
                Console.WriteLine(g.ToString());
                return g.Failures.Count == 0 ? 0 : 1;
            }
            case "fuzz":
            {
                var r = Fuzz.Run(Arg(1, 100_000), Arg(2, Environment.TickCount));
                Console.WriteLine(r.ToString());
                if (r.PeakMb > Fuzz.PeakBoundMb) Console.WriteLine($"the fuzzer's peak working set is above {Fuzz.PeakBoundMb} MB");
                // A peak exactly at the bound passes, in step with the message above.
                return r.Escaped.Count == 0 && r.WrongValues.Count == 0 && r.PeakMb <= Fuzz.PeakBoundMb ? 0 : 1;
            }
            case "soak":
            {
                var r = Soak.Run(Arg(1, 100), Console.Out);
                Console.WriteLine(r.ToString());
                return r.Failure == null ? 0 : 1;
            }
            default:
                Console.Error.WriteLine(Usage);
                return 2;
        }
    }
}
