using Slumbrio.Game;
using Slumbrio.Runtime;

namespace Slumbrio.FaultSuite;

/// <summary>
/// The kill test's child: round n saves Level = n, then the wallet with n coins, then the preference "Days" = n,
/// and says "saved n" once all three are written. It starts from what the last child left and never stops by itself.
/// </summary>
public static class SaveLoop
{
    public const string Ready = "ready";

    public static void Run(string folder)
    {
        Directory.CreateDirectory(folder);
        AtomicFile.CleanStale(folder);   // what the start of the game does
        using var host = new HeadlessHost(folder);
        var prefs = host.Engine.Prefs;
        int n = Math.Max(GameSaver.Load<int>(host.Engine, SaveNames.Level), Math.Max(GameSaver.Load<CoinSystem>(host.Engine, SaveNames.Coins)?.coins ?? 0, prefs.GetInt(PrefKeys.Days)));
        bool ready = false;
        while (true)
        {
            n++;
            GameSaver.Save(host.Engine, SaveNames.Level, n);
            GameSaver.Save(host.Engine, SaveNames.Coins, new CoinSystem { coins = n });
            prefs.SetInt(PrefKeys.Days, n);
            if (GameSaver.HasUnsaved(folder)) throw new IOException("a save failed in the kill test's folder");
            // the round first, then "ready": whoever sees "ready" has already read the round it follows
            Console.Out.WriteLine("saved " + n);
            if (!ready) { Console.Out.WriteLine(Ready); ready = true; }
            Console.Out.Flush();
        }
    }
}
