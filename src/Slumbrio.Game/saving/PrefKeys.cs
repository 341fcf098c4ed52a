namespace Slumbrio.Game;

/// <summary>
/// Every key the game keeps in the preference store (the unlock buttons add keys of their own). The music and
/// sound switches are stored under their mixer group's name, so <see cref="Music"/> and <see cref="Sound"/> name
/// the mixer parameters too.
/// </summary>
public static class PrefKeys
{
    /// <summary>Day counter, shown as "Days : N".</summary>
    public const string Days = "Days";
    /// <summary>1 = music muted, 2 = playing; absent = playing.</summary>
    public const string Music = "Music";
    /// <summary>1 = sound effects muted, 2 = playing; absent = playing.</summary>
    public const string Sound = "Sound";
    /// <summary>1 = vibration off, 2 = on; absent = on.</summary>
    public const string Vibration = "Vibration";
    /// <summary>Number of preview captures taken.</summary>
    public const string ScreenShotPref = "_screenShotPref";
    /// <summary>The beds finished at least once in this install, one bit a bed (bit 0 = bed 0); absent = none.</summary>
    public const string FinishedBeds = "FinishedBeds";
}

/// <summary>Every name saved through <see cref="GameSaver"/>; none of them is also a preference key.</summary>
public static class SaveNames
{
    /// <summary>Index of the bed to play.</summary>
    public const string Level = "Level";
    /// <summary>1 = beds are drawn at random.</summary>
    public const string RandomLevel = "RandomLevel";
    /// <summary>The coin wallet record.</summary>
    public const string Coins = "Coins";

    /// <summary>What a saved name holds, in the player's words ("Your coins could not be read").</summary>
    public static string Describe(string name) => name switch
    {
        Coins => "coins",
        Level => "bed",
        RandomLevel => "bed order",
        _ => name,
    };
}
