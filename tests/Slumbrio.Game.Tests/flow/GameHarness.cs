using Slumbrio.Game.Scenes;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Flow;

/// <summary>The real game on the headless host, from the splash on, as a fresh start of the application.</summary>
internal sealed class GameHarness : IDisposable
{
    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;

    public GameHarness(string? dataFolder = null, int seed = 1)
    {
        LevelManager.ResetRun();
        UIManager.isSettingOpen = false;
        Host = new HeadlessHost(dataFolder, seed);
        GameEntry.Register(Engine);
        GameEntry.Start(Engine);
    }

    public string DataFolder => Host.DataFolder;

    public bool Logged(string exact) => Host.LogLines.Count(exact) > 0;

    /// <summary>Runs until a label reading exactly this text is visible.</summary>
    public void WaitForLabel(string text, float maxSeconds = 30f)
    {
        if (!Host.RunUntil(() => Engine.Ui.FindLabel(text) != null, maxSeconds))
            throw new TimeoutException($"No label \"{text}\" within {maxSeconds} s. Log:\n" + string.Join("\n", Host.LogLines.Lines.Select(l => l.Text)));
    }

    /// <summary>Waits for a label and taps it.</summary>
    public void Tap(string text, float maxSeconds = 30f)
    {
        WaitForLabel(text, maxSeconds);
        Host.TapText(text);
    }

    public void Dispose() => Host.Dispose();
}
