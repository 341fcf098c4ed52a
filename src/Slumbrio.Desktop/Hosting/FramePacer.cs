namespace Slumbrio.Desktop.Hosting;

/// <summary>
/// Keeps the frame rate asked for without fighting vsync: where the display refreshes at that rate, the swap's
/// own wait paces the frames; the timer is used only when frames come faster than the rate (no vsync, as
/// under Xvfb, or a display refreshing faster). 0 means as fast as possible.
/// </summary>
public sealed class FramePacer
{
    /// <summary>Frames looked at before deciding whether the swap waits for the display.</summary>
    public const int Probe = 30;

    private readonly Action<int> _setTimerFps;
    private readonly double[] _probe = new double[Probe];
    private int _probed;

    public int TargetFps { get; }
    /// <summary>True once the frame timer holds the rate (vsync alone did not).</summary>
    public bool UsesTimer { get; private set; }
    public bool Decided { get; private set; }

    public FramePacer(int targetFps, int displayHz, Action<int> setTimerFps, Action? vsyncOff = null)
    {
        TargetFps = Math.Max(0, targetFps);
        _setTimerFps = setTimerFps;
        if (TargetFps == 0) { _setTimerFps(0); Decided = true; return; }
        // a display at another rate cannot pace us; the timer does it from the start
        if (displayHz <= 0 || Math.Abs(displayHz - TargetFps) > 1)
        {
            vsyncOff?.Invoke();
            Use();
        }
        else _setTimerFps(0);
    }

    private void Use()
    {
        _setTimerFps(TargetFps);
        UsesTimer = true;
        Decided = true;
    }

    /// <summary>Reports how long the last frame took from start to start.</summary>
    public void Frame(double seconds)
    {
        if (Decided) return;
        _probe[_probed++] = seconds;
        if (_probed < Probe) return;
        Array.Sort(_probe);
        // frames clearly shorter than the display's period: the swap does not wait
        if (_probe[Probe / 2] < 0.8 / TargetFps) Use();
        else Decided = true;
    }
}
