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
          kill [COUNT=1000] [SEED]    SIGKILL a saving child COUNT times; every file must load as its last or previous value
          fuzz [COUNT=100000] [SEED]  COUNT mutated save, preference and picture files against the readers
          soak [LEVELS=100]           autoplay LEVELS levels headless, the game's memory sampled at every level end
          save-loop DIR               (the kill test's child) save Level, Coins and "Days" in a loop into DIR
        """;

    public static int Main(string[] args)
    {
        if (args.Length == 0) { Console.Error.WriteLine(Usage); return 2; }
        int Arg(int i, int fallback) => args.Length > i ? int.Parse(args[i], CultureInfo.InvariantCulture) : fallback;
        switch (args[0])
        {
            case "save-loop" when args.Length == 2:
                SaveLoop.Run(args[1]);
                return 0;
            case "kill":
            {
                var r = KillTest.Run(Arg(1, 1000), Arg(2, Environment.TickCount), Console.Out);
                Console.WriteLine(r.ToString());
                return r.Failures.Count == 0 ? 0 : 1;
            }
            case "fuzz":
            {
                var r = Fuzz.Run(Arg(1, 100_000), Arg(2, Environment.TickCount));
                Console.WriteLine(r.ToString());
                return r.Escaped.Count == 0 ? 0 : 1;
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
