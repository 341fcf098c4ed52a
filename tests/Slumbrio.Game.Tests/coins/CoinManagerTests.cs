/*
 * Checks the coin wallet: its starting balance, its saving, its on-screen text, its chime and its
 * limits. Start loads a new scene with a fresh CoinManager over the same data folder, so calling
 * it twice shows what survives a scene change. Tests prepare a balance by writing the save before
 * Start, then compare the saved value with the text. The manager is reached through a static
 * Instance, and the shared xUnit collection keeps these tests from running alongside others in it.
 */
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Coins;

[Collection(GameSingletons.Name)]
public sealed class CoinManagerTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly RecordingAudio _audio;

    public CoinManagerTests() => _host = RecordingAudio.Host(out _audio);

    public void Dispose() => _host.Dispose();

    private string WalletFile => Path.Combine(_host.DataFolder, "Coins.save");

    /// <summary>
    /// Gives each scene loaded by Start a different name.
    /// </summary>
    private int _scenes;

    private CoinManager Start()
    {
        CoinManager m = null!;
        // Each start is a fresh scene load, as after a level end.
        _host.Scene(e =>
        {
            var counter = e.CreateObject("Coin Counter");
            counter.AddComponent<AudioSource>().Clip = SoundBank.Get("coin_chime");
            m = counter.AddComponent<CoinManager>();
            m.coinText = counter.AddComponent<UiText>();
        }, "Scene" + _scenes++);
        // The manager must go through a frame before its text is read; the last test leaves this
        // out on purpose.
        _host.Frame();
        return m;
    }

    [Fact]
    public void A_fresh_wallet_shows_25_and_writes_nothing_until_it_changes()
    {
        var m = Start();

        Assert.Same(m, CoinManager.Instance);
        Assert.Equal("25", m.coinText!.Text);
        // Showing the default 25 must not create a save; the file appears with the first change.
        Assert.False(File.Exists(WalletFile));

        m.AddCoins(25);

        Assert.Equal("50", m.coinText.Text);
        Assert.Equal(50, GameSaver.Load<CoinSystem>(_host.Engine, "Coins")!.coins);
        Assert.Equal("{\"coins\":50}", System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(Base64Of(File.ReadAllBytes(WalletFile)))));
    }

    /// <summary>
    /// Byte 22 of the save holds the length of the text that starts at byte 23. For {"coins":50},
    /// 12 bytes of JSON, that is 16 base64 characters.
    /// </summary>
    private static string Base64Of(byte[] file) => System.Text.Encoding.ASCII.GetString(file, 23, file[22]);

    [Fact]
    public void Every_change_chimes_saves_and_shows_and_the_next_scene_reads_it()
    {
        var m = Start();
        m.AddCoins(25);
        m.SubtractCoins(10);
        // One chime for each change, whether coins are added or taken.
        Assert.Equal(2, _audio.Played.Count);
        Assert.Equal(40, GameSaver.Load<CoinSystem>(_host.Engine, "Coins")!.coins);
        Assert.Equal("40", m.coinText!.Text);

        m = Start();
        Assert.Equal("40", m.coinText!.Text);
    }

    [Fact]
    public void The_balance_may_go_below_zero()
    {
        var m = Start();
        m.SubtractCoins(30);
        Assert.Equal("-5", m.coinText!.Text);
        // The save keeps the negative number as it is; it is the manager that reads it as 0 at the
        // next start.
        Assert.Equal(-5, GameSaver.Load<CoinSystem>(_host.Engine, "Coins")!.coins);
        Assert.False(m.HaveCoins());
    }

    [Theory]
    [InlineData(24, false)]
    [InlineData(25, true)]
    [InlineData(26, true)]
    [InlineData(0, false)]
    public void Have_coins_means_at_least_25(int balance, bool enough)
    {
        // The save must be written before Start, because the manager takes its balance from it.
        GameSaver.Save(_host.Engine, "Coins", new CoinSystem { coins = balance });
        Assert.Equal(enough, Start().HaveCoins());
    }

    [Fact]
    public void A_damaged_wallet_restarts_at_25_and_the_next_change_never_overwrites_the_old_file()
    {
        // 1,600 coins, one byte cut off the end
        var damaged = GameSaver.Encode(Convert.ToBase64String("{\"coins\":1600}"u8.ToArray()))[..^1];
        File.WriteAllBytes(WalletFile, damaged);
        var m = Start();
        Assert.Equal("25", m.coinText!.Text);
        m.AddCoins(25);
        Assert.Equal(50, GameSaver.Load<CoinSystem>(_host.Engine, "Coins")!.coins);
        // the 1,600 are still there to be recovered, and the player was told where
        var kept = Assert.Single(SetAside.CopiesOf(WalletFile));
        // The copy must match the damaged file byte for byte, so nothing of the old balance is
        // lost when the new save is written.
        Assert.Equal(damaged, File.ReadAllBytes(kept));
        Assert.Equal("Your coins could not be read; the old file was kept as " + Path.GetFileName(kept), DataNotices.Take(_host.DataFolder));
        Assert.Single(_host.LogLines.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Coins.save could not be read", StringComparison.Ordinal));
    }

    /// <summary>Saved balance, the changes made, the balance after: never wrapped; a negative saved balance reads as 0.</summary>
    [Theory]
    [InlineData(int.MaxValue, new[] { 25 }, int.MaxValue)]
    [InlineData(int.MaxValue - 24, new[] { 25, 25 }, int.MaxValue)]
    [InlineData(-40, new[] { 25 }, 25)]
    [InlineData(int.MinValue, new[] { 25 }, 25)]
    [InlineData(10, new[] { int.MinValue, int.MinValue }, int.MinValue)] // added: the floor, not a wrap upwards
    [InlineData(0, new[] { -int.MaxValue, -25 }, int.MinValue)]         // subtracted past the floor
    public void Amounts_saturate_instead_of_wrapping(int saved, int[] changes, int after)
    {
        GameSaver.Save(_host.Engine, "Coins", new CoinSystem { coins = saved });
        var m = Start();
        foreach (var c in changes)
        {
            // Two marked values go through SubtractCoins with their sign turned, the rest through
            // AddCoins. From 0, taking int.MaxValue leaves int.MinValue + 1, and taking 25 more
            // stops at int.MinValue.
            if (c == -int.MaxValue || c == -25) m.SubtractCoins(-c);
            else m.AddCoins(c);
        }
        Assert.Equal(after, GameSaver.Load<CoinSystem>(_host.Engine, "Coins")!.coins);
        Assert.Equal(after.ToString(System.Globalization.CultureInfo.InvariantCulture), m.coinText!.Text);
    }

    [Fact]
    public void Subtracting_the_smallest_integer_does_not_wrap_into_a_fortune_or_a_debt()
    {
        GameSaver.Save(_host.Engine, "Coins", new CoinSystem { coins = 10 });
        var m = Start();
        // 10 − int.MinValue is 2,147,483,658, just above int.MaxValue, so the balance stops at the
        // maximum. Negating the amount first would overflow, as int has no positive counterpart
        // for its minimum.
        m.SubtractCoins(int.MinValue);
        Assert.Equal(int.MaxValue, GameSaver.Load<CoinSystem>(_host.Engine, "Coins")!.coins);
    }

    [Fact]
    public void Two_changes_in_one_frame_both_chime_and_save()
    {
        var m = Start();
        m.AddCoins(5);
        m.AddCoins(7);

        Assert.Equal(2, _audio.Played.Count);
        // 25 + 5 + 7 = 37: the second change builds on the first without a frame between them.
        Assert.Equal("37", m.coinText!.Text);
        Assert.Equal(37, GameSaver.Load<CoinSystem>(_host.Engine, "Coins")!.coins);
    }

    [Fact]
    public void A_change_before_the_start_keeps_the_saved_balance()
    {
        GameSaver.Save(_host.Engine, "Coins", new CoinSystem { coins = 300 });
        CoinManager m = null!;
        // No frame is stepped and no text is attached, so the change arrives before the manager
        // has started. It must still load the saved 300 first; counting from the default 25 would
        // save 50 over it.
        _host.Scene(e => m = e.CreateObject("Coin Counter").AddComponent<CoinManager>());

        m.AddCoins(25);

        Assert.Equal(325, GameSaver.Load<CoinSystem>(_host.Engine, "Coins")!.coins);
    }
}
