using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>
/// A level end's saves as one step. The day, the finished-bed mark and what the bed, the bed order and the wallet
/// become are written first, together, in one write of the preference file; then the save files follow and the
/// record is cleared. A run killed in between leaves the record, and the next start finishes it, so the day never
/// falls behind the bed or the coins and no level is paid twice.
/// </summary>
public sealed class LevelEndRecord
{
    /// <summary>The saves a level end has still to write; present only while one is under way.</summary>
    public const string PendingLevel = "LevelEnd.Level", PendingRandomLevel = "LevelEnd.RandomLevel", PendingCoins = "LevelEnd.Coins";
    /// <summary>The wallet's balance after an unlock bought with coins, present only while its save is under way.</summary>
    public const string PendingPurchase = "Purchase.Coins";
    private static readonly string[] s_keys = [PendingLevel, PendingRandomLevel, PendingCoins];

    private readonly Engine _engine;
    private readonly int? _level, _random, _coins;
    private readonly int _reward;
    private readonly CoinManager? _wallet;

    private LevelEndRecord(Engine engine, int? level, int? random, int? coins, int reward, CoinManager? wallet)
    {
        (_engine, _level, _random, _coins, _reward, _wallet) = (engine, level, random, coins, reward, wallet);
    }

    /// <summary>The next bed when the order goes on; null in random play, where the bed stays as drawn.</summary>
    public int? Level => _level;
    /// <summary>1 when this level end switches to random beds.</summary>
    public int? RandomLevel => _random;

    /// <summary>
    /// Works out what the end of bed <paramref name="bed"/> saves (the next bed in order, or random beds after bed 3,
    /// and the wallet with <paramref name="reward"/> more coins) and writes it as one record with the new day.
    /// </summary>
    public static LevelEndRecord Commit(Engine engine, int bed, int reward)
    {
        int? random = GameSaver.Load<int>(engine, SaveNames.Level) == LevelManager.LastOrderedBed ? 1 : null;
        bool randomPlay = random == 1 || GameSaver.Load<int>(engine, SaveNames.RandomLevel) == 1;
        int? level = randomPlay ? null : Saturating.Add(bed, 1);
        var wallet = CoinManager.Instance is { IsDestroyed: false } w && w.Engine == engine ? w : null;
        int? coins = wallet != null && reward != 0 ? Saturating.Add(wallet.Balance, reward) : null;

        var prefs = engine.Prefs;
        var set = new List<KeyValuePair<string, int>>
        {
            new(PrefKeys.Days, Saturating.Add(prefs.GetInt(PrefKeys.Days), 1)),
            new(PrefKeys.FinishedBeds, FinishedBeds.With(prefs, bed)),
        };
        if (level is { } l) set.Add(new(PendingLevel, l));
        if (random is { } r) set.Add(new(PendingRandomLevel, r));
        if (coins is { } c) set.Add(new(PendingCoins, c));
        prefs.Change(set);
        return new LevelEndRecord(engine, level, random, coins, reward, wallet);
    }

    /// <summary>Writes the save files the record names (the wallet through its manager: it chimes and shows) and clears it.</summary>
    public void Apply()
    {
        if (_random is { } r) GameSaver.Save(_engine, SaveNames.RandomLevel, r);
        if (_level is { } l) GameSaver.Save(_engine, SaveNames.Level, l);
        if (_coins != null) _wallet!.AddCoins(_reward);
        Clear(_engine);
    }

    /// <summary>
    /// Finishes a level end that a killed run left half written: the saves its record names are written, then the
    /// record goes. Called when the game scene loads, before anything reads the bed or the wallet.
    /// </summary>
    public static void FinishPending(Engine engine)
    {
        var prefs = engine.Prefs;
        if (prefs.HasKey(PendingPurchase))
        {
            GameSaver.Save(engine, SaveNames.Coins, new CoinSystem { coins = prefs.GetInt(PendingPurchase) });
            engine.Log.Info("The last unlock was finished: its coins are paid");
            ClearOnceSaved(engine, [PendingPurchase]);
        }
        if (!s_keys.Any(prefs.HasKey)) return;
        if (prefs.HasKey(PendingRandomLevel)) GameSaver.Save(engine, SaveNames.RandomLevel, prefs.GetInt(PendingRandomLevel));
        if (prefs.HasKey(PendingLevel)) GameSaver.Save(engine, SaveNames.Level, prefs.GetInt(PendingLevel));
        if (prefs.HasKey(PendingCoins)) GameSaver.Save(engine, SaveNames.Coins, new CoinSystem { coins = prefs.GetInt(PendingCoins) });
        engine.Log.Info("The last level end was finished: its bed and coins are saved");
        Clear(engine);
    }

    /// <summary>What the next start reads once it has finished a pending record (the fault suite checks this view).</summary>
    public static (int? Level, int? RandomLevel, int? Coins) Pending(IReadOnlyDictionary<string, int> prefs) =>
        (Get(prefs, PendingLevel), Get(prefs, PendingRandomLevel), Get(prefs, PendingCoins) ?? Get(prefs, PendingPurchase));

    /// <summary>
    /// An unlock bought with coins, as one step: the unlock and the balance after it go into one write of the
    /// preference file first, then the wallet pays (its save, its chime) and <paramref name="unlock"/> runs.
    /// </summary>
    public static void Buy(Engine engine, CoinManager wallet, int price, string unlockKey, Action unlock)
    {
        engine.Prefs.Change([new(unlockKey, 1), new(PendingPurchase, Saturating.Add(wallet.Balance, -(long)price))]);
        wallet.SubtractCoins(price);
        unlock();
        ClearOnceSaved(engine, [PendingPurchase]);
    }

    private static int? Get(IReadOnlyDictionary<string, int> prefs, string key) => prefs.TryGetValue(key, out var v) ? v : null;

    private static void Clear(Engine engine) => ClearOnceSaved(engine, s_keys);

    // Only once every save landed: a save kept in memory (a failing disk) still has its record to finish it. The
    // saves may still be on their way to the disk (a writer in the background), so this waits for their reports.
    private static void ClearOnceSaved(Engine engine, string[] keys)
    {
        engine.Services.Writes.AfterWrites(() =>
        {
            if (!GameSaver.HasUnsaved(engine.DataFolder)) engine.Prefs.Change([], keys);
        });
    }
}
