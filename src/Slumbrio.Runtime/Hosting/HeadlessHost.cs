using System.Numerics;

namespace Slumbrio.Runtime;

/// <summary>
/// Runs the engine without a window at a fixed step (1/60 s by default) with a scripted pointer.
/// Tests build a scene, press, move and release the pointer, and step frames.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultStep = 1f / 60f;

    private readonly bool _ownsFolder;
    private bool _disposed;
    public Engine Engine { get; }
    public ScriptedInput Pointer { get; } = new();
    public MemoryLogSink LogLines { get; } = new();
    public float Step { get; set; } = DefaultStep;
    public string DataFolder { get; }

    public RecordingHaptics Haptics => (RecordingHaptics)Engine.Services.Haptics;
    public RecordingLinks Links => (RecordingLinks)Engine.Services.Links;
    public RecordingShare Share => (RecordingShare)Engine.Services.Share;

    /// <param name="dataFolder">Where preferences and saves go; a fresh temporary folder when null (removed on dispose).</param>
    /// <param name="echoLog">Also write log lines to standard output.</param>
    /// <param name="writes">How saves reach the disk (a writer in the background, as in the window); at once when null.</param>
    public HeadlessHost(string? dataFolder = null, int seed = 1, bool echoLog = false, Action<PlatformServices>? configure = null, OrderedWriter? writes = null)
    {
        _ownsFolder = dataFolder == null;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "slumbrio-test-" + Guid.NewGuid().ToString("N"));
        var log = echoLog ? new Logger(LogLines, new ConsoleLogSink()) : new Logger(LogLines);
        var services = PlatformServices.Headless(DataFolder, log, writes);
        configure?.Invoke(services);
        Engine = new Engine(services, Pointer, log, seed);
    }

    public float Time => Engine.Time.Time;

    /// <summary>Builds a one-off scene from code and makes it active.</summary>
    public HeadlessHost Scene(Action<Engine> build, string name = "Test")
    {
        var def = Engine.Scenes.Define(name, build);
        Engine.LoadSceneNow(def);
        return this;
    }

    public void Frame() => Engine.Step(Step);

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Frame();
    }

    /// <summary>Steps frames until the given seconds of scaled game time have passed.</summary>
    public void Seconds(float seconds)
    {
        double until = Engine.Time.TimeD + seconds - 1e-6;
        int still = 0;
        while (Engine.Time.TimeD < until)
        {
            double before = Engine.Time.TimeD;
            Frame();
            // fail fast instead of spinning for minutes when the game paused time
            still = Engine.Time.TimeD > before ? 0 : still + 1;
            if (still > 100_000) throw new TimeoutException("Scaled time does not advance (time scale 0?).");
        }
    }

    /// <summary>Steps until the condition holds; false if it did not within the limit of game seconds.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 60f)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / Step);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    public void Press(float x, float y) => Pointer.Press(new Vector2(x, y));
    public void Move(float x, float y) => Pointer.Move(new Vector2(x, y));
    public void Release() => Pointer.Release();

    /// <summary>Press, hold for two frames, release, one more frame.</summary>
    public void Tap(float x, float y)
    {
        Press(x, y);
        Frames(2);
        Release();
        Frame();
    }

    /// <summary>Presses at one point and moves to another over the given frames, then releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 20)
    {
        Pointer.Press(from);
        Frame();
        for (int i = 1; i <= frames; i++)
        {
            Pointer.Move(Vector2.Lerp(from, to, i / (float)frames));
            Frame();
        }
        Release();
        Frame();
    }

    /// <summary>Taps the centre of the active label that reads exactly this text.</summary>
    public void TapText(string label)
    {
        var t = Engine.Ui.FindLabel(label) ?? throw new InvalidOperationException($"No visible label reads \"{label}\".");
        var c = t.SceneObject.GetComponent<UiElement>()!.Rect.Center * Engine.Screen.UiScale;
        Tap(c.X, c.Y);
    }

    /// <summary>Destroys the world (so class-wide instances let go of it), then removes the temporary folder.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Engine.Shutdown();
        Engine.Services.Writes.Dispose();
        if (_ownsFolder)
        {
            try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
