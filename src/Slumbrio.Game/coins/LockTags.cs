namespace Slumbrio.Game;

/// <summary>The tags of lock overlays: what removing the lock takes.</summary>
public static class LockTags
{
    /// <summary>25 coins.</summary>
    public const string Coins = "Coins";
    /// <summary>A "Coins" lock whose owner lacked coins: the reward panel's advertisement button earns coins.</summary>
    public const string ActivityCoins = "ActivityCoins";
    /// <summary>A rewarded advertisement.</summary>
    public const string Unlock = "Unlock";
    public const string Temporary = "Temporary";
    public const string Color = "Color";
    public const string Tip = "Tip";
}
