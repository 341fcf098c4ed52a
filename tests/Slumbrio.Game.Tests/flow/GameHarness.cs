using Slumbrio.Game.Scenes;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Flow;

/// <summary>The real game on the headless host, from the splash on, as a fresh start of the application.</summary>
internal sealed class GameHarness : IDisposable
{
    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;

    public GameHarness(string? dataFolder = null, int seed = 1, Action<PlatformServices>? configure = null)
    {
        // the app-open gate is class-wide: each run starts with it open
        AdMobAdsProvider.ResetRun();
        // the tests here were written with an interstitial at every request the game makes (no frequency cap)
        Host = new HeadlessHost(dataFolder, seed, configure: s =>
        {
            s.AdNetwork.InterstitialInterval = 0;
            configure?.Invoke(s);
        });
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

    /// <summary>Waits for a label and taps it, closing first any advertisement that covers it, as a player would.</summary>
    public void Tap(string text, float maxSeconds = 30f)
    {
        WaitForLabel(text, maxSeconds);
        CloseAds();
        Host.TapText(text);
    }

    /// <summary>While a full-screen advertisement is up: waits for its close control and taps it.</summary>
    public void CloseAds(float maxSeconds = 15f)
    {
        while (Engine.Find(SimulatedAdNetwork.FullScreenName) is { } ad)
        {
            SceneObject? close = null;
            if (!Host.RunUntil(() => (close = ad.FindChild(SimulatedAdNetwork.CloseButtonName)) is { ActiveInHierarchy: true } || ad.IsDestroyed, maxSeconds))
                throw new TimeoutException("The advertisement's close control did not come.");
            if (ad.IsDestroyed) continue;
            var c = close!.GetComponent<UiElement>()!.Rect.Center * Engine.Screen.UiScale;
            Host.Tap(c.X, c.Y);
        }
    }

    /// <summary>
    /// Plays the bed's activities up to its confetti finale: activities that need the player's hands are played
    /// by the game's autoplay player (when the game has one), the others finish on their own.
    /// </summary>
    public void PlayToConfetti(float maxSeconds = 600f)
    {
        double until = Engine.Time.TimeD + maxSeconds;
        while (Engine.Ui.FindLabel("Confetti!") == null)
        {
            if (Engine.Time.TimeD > until) throw new TimeoutException("The confetti finale did not come. Log:\n" + string.Join("\n", Host.LogLines.Lines.Select(l => l.Text)));
            var player = Engine.Services.AutoPlayer;
            if (player == null || ActivityManager.Instance is not { IsActiveAndEnabled: true } || CameraGliding())
            {
                Host.Frame();
                continue;
            }
            player.Begin(AutoplayGoal.Activity, 1, Host.Pointer);
            while (!player.IsDone && Engine.Ui.FindLabel("Confetti!") == null && Engine.Time.TimeD <= until)
            {
                player.Tick();
                Host.Frame();
            }
            if (!player.IsDone) player.Cancel();
            if (player.Failure != null) throw new InvalidOperationException("Autoplay failed: " + player.Failure);
        }
    }

    private bool CameraGliding() => Engine.MainCamera is { } cam && Engine.Tweens.IsTweening(cam.Transform);

    public void Dispose()
    {
        Host.Dispose();
        AdMobAdsProvider.ResetRun();
    }
}
