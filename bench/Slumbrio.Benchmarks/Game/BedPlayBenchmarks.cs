using BenchmarkDotNet.Attributes;
using Slumbrio.Game;
using Slumbrio.Runtime;

namespace Slumbrio.Benchmarks.Game;

/// <summary>
/// Wall time of a whole bed played headless by the autoplay player at the fixed 1/60 s step: from the first
/// frame of the main scene (Play tapped by the player) through every activity and the level end to the reload.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8)]
public class BedPlayBenchmarks
{
    private HeadlessHost _host = null!;

    [Params(0, 2, 3)]
    public int Bed;

    [IterationSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        GameEntry.Register(_host.Engine);
        if (Bed > 0) GameSaver.Save(_host.Engine, SaveNames.Level, Bed);
        _host.Engine.LoadSceneNow(MainSceneName());
        _host.Frame();
    }

    private string MainSceneName() => _host.Engine.Scenes.ByIndex(1)!.Name;

    [Benchmark]
    public int PlayOneBed()
    {
        var player = _host.Engine.Services.AutoPlayer!;
        player.Begin(AutoplayGoal.Level, 1, _host.Pointer);
        int frames = 0;
        while (!player.IsDone && frames < 60 * 600)
        {
            player.Tick();
            _host.Frame();
            frames++;
        }
        if (player.Failure != null) throw new InvalidOperationException(player.Failure);
        return frames;
    }

    [IterationCleanup]
    public void Cleanup() => _host.Dispose();
}
