using System.Globalization;
using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>The coin wallet: shows the balance, chimes and saves on every change.</summary>
public class CoinManager : Component
{
    public CoinSystem? coinSystem;
    public UiText? coinText;

    public static CoinManager? Instance { get; private set; }

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnStarted()
    {
        Wallet();
        ShowBalance();
    }

    public void AddCoins(int coin) => Change(coin);

    /// <summary>No lower bound: callers check <see cref="HaveCoins"/> first.</summary>
    public void SubtractCoins(int coin) => Change(-(long)coin);

    /// <summary>The balance (the saved one until the first change).</summary>
    public int Balance => Wallet().coins;

    /// <summary>The balance.</summary>
    public int Coins => Wallet().coins;

    /// <summary>Enough for one unlock (25).</summary>
    public bool HaveCoins() => Wallet().coins > 24;

    private void Change(long delta)
    {
        GetComponent<AudioSource>()?.Play();
        var wallet = Wallet();
        // never wraps: a full wallet stays full, and a subtraction cannot turn a balance into a huge one
        wallet.coins = Saturating.Add(wallet.coins, delta);
        GameSaver.Save(Engine, SaveNames.Coins, wallet);
        ShowBalance();
    }

    // The saved wallet, or a fresh one of 25 that is not written until it changes. A change that comes
    // before the start still lands on the saved balance, never on a fresh wallet over it. A negative balance
    // saved by an older build reads as none.
    private CoinSystem Wallet()
    {
        if (coinSystem != null) return coinSystem;
        coinSystem = GameSaver.Load<CoinSystem>(Engine, SaveNames.Coins) ?? new CoinSystem();
        if (coinSystem.coins < 0) coinSystem.coins = 0;
        return coinSystem;
    }

    private void ShowBalance()
    {
        if (coinText != null) coinText.Text = Wallet().coins.ToString(CultureInfo.InvariantCulture);
    }
}
