/*
 * Exercises CoinReward on a headless host: how many coins it queues, sends flying and counts on
 * landing, where flights begin and end, and when the chime plays. Build lays out a canvas with a
 * target, a hidden coin template and the reward panel; a test then usually calls PrepareCoins
 * before AddCoins and lets simulated time run. Coins in the air or waiting are children of the
 * target, and the Coins helper tells them apart by their active flag.
 */
using System.Numerics;
using Game_Data.Scripts.Gameplay;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Coins;

[Collection(GameSingletons.Name)]
public sealed class CoinRewardTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly RecordingAudio _audio;
    private CoinReward _reward = null!;
    private SceneObject _target = null!;

    public CoinRewardTests() => _host = RecordingAudio.Host(out _audio);

    public void Dispose() => _host.Dispose();

    /// <param name="autoStart">Leave the component enabled so its own start-up burst runs.</param>
    private void Build(int maxCoins, float spread, bool autoStart = false)
    {
        _host.Scene(e =>
        {
            var canvas = e.CreateObject("Canvas");
            canvas.AddComponent<UiCanvas>();
            canvas.AddComponent<UiElement>().Stretch();
            _target = e.CreateObject("Coin Layer", canvas);
            _target.AddComponent<UiElement>().At(new Vector2(0, 0), new Vector2(260, 120), new Vector2(10, 10));
            var template = e.CreateObject("Coin", canvas);
            template.AddComponent<UiElement>().At(new Vector2(0.5f), Vector2.Zero, new Vector2(80, 80), new Vector2(0.5f));
            template.AddComponent<UiImage>().Round = true;
            // The template hangs on the canvas and not under the target, so the Coins helper does
            // not count it among the waiting coins.
            template.SetActive(false);
            var panel = e.CreateObject("Reward", canvas);
            panel.AddComponent<UiElement>().At(new Vector2(0.5f), new Vector2(0, 200), new Vector2(300, 100), new Vector2(0.5f));
            panel.AddComponent<AudioSource>().Clip = SoundBank.Get("coin_chime");
            _reward = panel.AddComponent<CoinReward>();
            _reward.animatedCoinTemplate = template;
            _reward.target = _target.Transform;
            _reward.maxCoins = maxCoins;
            _reward.spread = spread;
            _reward.minAnimDuration = 0.5f;
            _reward.maxAnimDuration = 1f;
            // Disabled, the reward runs no burst of its own, so the queue holds just what the test
            // prepares through PrepareCoins.
            _reward.Enabled = autoStart;
        });
    }

    /// <summary>
    /// Landed coins drop out through the IsDestroyed filter; of the rest, active means in flight
    /// and inactive means still queued.
    /// </summary>
    private List<SceneObject> Coins(bool active) =>
        Enumerable.Range(0, _target.Transform.ChildCount).Select(i => _target.Transform.GetChild(i).SceneObject)
            .Where(o => !o.IsDestroyed && o.ActiveSelf == active).ToList();

    [Fact]
    public void Asking_more_than_queued_flies_what_there_is()
    {
        Build(maxCoins: 10, spread: 50);
        _reward.PrepareCoins();
        _reward.AddCoins(25);

        Assert.Equal(10, Coins(active: true).Count);
        Assert.Single(_audio.Played);
        // Flights last at most 1 s here, so 1.1 s lets all ten land; the count stops at 10
        // although 25 were asked for.
        _host.Seconds(1.1f);
        Assert.Equal(10, _reward.Coins);
        Assert.Equal(0, _target.Transform.ChildCount);
    }

    [Fact]
    public void Two_preparations_and_one_burst_leave_the_rest_hidden()
    {
        Build(maxCoins: 20, spread: 50);
        _reward.PrepareCoins();
        _reward.PrepareCoins();
        // Two preparations of 20 queue 40 coins; the burst takes 25 and leaves 15.
        _reward.AddCoins(25);

        Assert.Equal(25, Coins(active: true).Count);
        Assert.Equal(15, Coins(active: false).Count);
        _host.Seconds(1.1f);
        Assert.Equal(25, _reward.Coins);
        Assert.Equal(15, _reward.Queued);
        Assert.Equal(15, Coins(active: false).Count);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(60f)]
    public void Coins_start_at_the_panel_within_the_spread_and_land_on_the_destination(float spread)
    {
        Build(maxCoins: 12, spread: spread);
        _reward.PrepareCoins();
        var from = UiPlacement.PositionOf(_reward.SceneObject);
        _reward.AddCoins(12);

        var flying = Coins(active: true);
        Assert.All(flying, c =>
        {
            var p = UiPlacement.PositionOf(c);
            Assert.InRange(p.X, from.X - spread - 0.01f, from.X + spread + 0.01f);
            Assert.Equal(from.Y, p.Y, 3);
            Assert.Equal(from.Z, p.Z);
            Assert.Equal(Vector3.One, c.Transform.LocalScale);
        });
        // With a spread of 0 the coins share one X, so scatter is expected just for the positive
        // case.
        if (spread > 0) Assert.True(flying.Select(c => UiPlacement.PositionOf(c).X).Distinct().Count() > 1);

        // Each coin ends its flight on the destination, then is gone.
        var elements = flying.Select(c => c.GetComponent<UiElement>()!).ToList();
        // The elements are picked up before time moves on, so their last position can still be
        // read once the coin objects are destroyed.
        _host.Seconds(1.1f);
        Assert.All(flying, c => Assert.True(c.IsDestroyed));
        Assert.All(elements, el => Assert.True(Vector2.Distance(new Vector2(-200f, -49.2f), el.AnchoredPosition) < 1e-3f, el.AnchoredPosition.ToString()));
    }

    [Fact]
    public void A_burst_of_nothing_chimes_and_moves_nothing()
    {
        Build(maxCoins: 5, spread: 10);
        _reward.PrepareCoins();
        _reward.AddCoins(0);

        Assert.Single(_audio.Played);
        Assert.Empty(Coins(active: true));
        Assert.Equal(5, _reward.Queued);
    }

    [Fact]
    public void Starting_runs_one_burst_of_25()
    {
        Build(maxCoins: 30, spread: 10, autoStart: true);
        // The test does not call PrepareCoins: start-up queues the 30 coins itself and sends 25,
        // leaving 5.
        _host.Frame();

        Assert.Equal(25, Coins(active: true).Count);
        Assert.Equal(5, _reward.Queued);
        _host.Seconds(1.1f);
        Assert.Equal(25, _reward.Coins);
    }

    [Fact]
    public void Landings_come_one_after_another()
    {
        Build(maxCoins: 25, spread: 10);
        _reward.PrepareCoins();
        _reward.AddCoins(25);
        var counts = new List<int>();
        // One sample is taken per frame. The 70 frames must outlast the longest flight of 1 s for
        // the last sample to reach 25; index 25 is the sample after the 26th frame.
        for (int i = 0; i < 70; i++) { _host.Frame(); counts.Add(_reward.Coins); }

        Assert.Equal(25, counts[^1]);
        Assert.True(counts.Distinct().Count() > 3, "coins should land at different times");
        Assert.Equal(0, counts[25]); // nobody lands before the shortest flight (0.5 s)
    }
}
