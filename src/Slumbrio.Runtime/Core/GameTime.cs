namespace Slumbrio.Runtime;

/// <summary>Scaled and real clocks of the frame being run.</summary>
public sealed class GameTime
{
    private float _timeScale = 1f;

    /// <summary>Scaled seconds since the last frame.</summary>
    public float DeltaTime { get; private set; }
    /// <summary>Real seconds since the last frame.</summary>
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since start.</summary>
    public double TimeD { get; private set; }
    public double UnscaledTimeD { get; private set; }
    public float Time => (float)TimeD;
    public float UnscaledTime => (float)UnscaledTimeD;
    public int FrameCount { get; private set; }

    /// <summary>0 pauses scaled time (and everything that waits on it).</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be zero or more.") : value;
    }

    internal void Advance(float realDelta)
    {
        if (realDelta < 0 || float.IsNaN(realDelta)) realDelta = 0;
        UnscaledDeltaTime = realDelta;
        DeltaTime = realDelta * _timeScale;
        TimeD += DeltaTime;
        UnscaledTimeD += realDelta;
        FrameCount++;
    }
}
