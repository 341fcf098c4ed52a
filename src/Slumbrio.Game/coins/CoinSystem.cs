namespace Slumbrio.Game;

/// <summary>The coin wallet, saved whole under "Coins". A new player starts with 25.</summary>
public class CoinSystem
{
    public int coins = 25;
}
