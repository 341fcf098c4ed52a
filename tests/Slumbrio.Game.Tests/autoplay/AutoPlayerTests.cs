/*
 * Lets the autoplay player work through the whole game on a headless host, from the splash to
 * finished beds. The constructor registers and starts the game, each test steps past the splash,
 * and Run then alternates player ticks and engine frames until the player is done or the time is
 * up. The results are read from the saved values and the log.
 */
using Slumbrio.Game;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Autoplay;

[Collection(GameSingletons.Name)]
public sealed class AutoPlayerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public AutoPlayerTests()
    {
        GameEntry.Register(_host.Engine);
        GameEntry.Start(_host.Engine);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The limit is game time, turned into a number of frames by the host's step. Running out of
    /// frames does not throw, so callers must check IsDone as well as Failure.
    /// </summary>
    private IAutoPlayer Run(AutoplayGoal goal, int count, float maxSeconds, Action? everyFrame = null)
    {
        var player = _host.Engine.Services.AutoPlayer!;
        player.Begin(goal, count, _host.Pointer);
        int frames = (int)(maxSeconds / _host.Step);
        for (int i = 0; i < frames && !player.IsDone; i++)
        {
            player.Tick();
            _host.Frame();
            everyFrame?.Invoke();
        }
        return player;
    }

    private int SavedLevel() => GameSaver.Load<int>(_host.Engine, SaveNames.Level);

    [Fact]
    public void The_player_plays_the_first_bed_from_the_menu_to_the_next_bed()
    {
        _host.Seconds(4.5f); // splash
        var player = Run(AutoplayGoal.Level, 1, 240f);
        Assert.True(player.IsDone, "the bed did not end in time");
        Assert.Null(player.Failure);
        Assert.Equal(1, SavedLevel());
        Assert.Equal(9, _host.LogLines.Lines.Count(l => l.Text.StartsWith("CurrentActivity", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_player_plays_five_beds_into_random_mode()
    {
        _host.Seconds(4.5f);
        // with advertisements on, as a player gets them: the network's frequency cap keeps interstitials 90 s apart
        const string opened = "Interstitial ad full screen content opened.";
        var opens = new List<double>();
        int seen = _host.LogLines.Count(opened);
        // Called after each frame: when the log count has grown, the current time is noted as an
        // opening. The count taken beforehand keeps earlier lines out of the list.
        var player = Run(AutoplayGoal.Levels, 5, 1200f, () =>
        {
            int now = _host.LogLines.Count(opened);
            if (now > seen) opens.Add(_host.Engine.Time.UnscaledTimeD);
            seen = now;
        });
        Assert.Null(player.Failure);
        Assert.True(player.IsDone);
        Assert.Equal(1, GameSaver.Load<int>(_host.Engine, SaveNames.RandomLevel));
        Assert.Equal(5, _host.LogLines.Count("LevelComplete"));
        Assert.NotEmpty(opens);
        // Compares neighbouring openings; the 1e-6 allows for floating-point error in a gap of
        // exactly 90 s.
        for (int i = 1; i < opens.Count; i++) Assert.True(opens[i] - opens[i - 1] >= 90 - 1e-6, $"interstitials at {string.Join(", ", opens.Select(t => t.ToString("0.0")))} s");
        // Each attempt to show an interstitial must match one noticed opening, so an attempt held
        // back by the cap would fail here.
        Assert.True(_host.LogLines.Count("Showing Interstitial AD") == opens.Count);
    }
}
