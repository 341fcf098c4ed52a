namespace Slumbrio.Runtime;

/// <summary>What a timed routine yields to pause. Yielding null waits for the next frame.</summary>
public abstract class Wait
{
    /// <summary>Resumes after this many seconds of scaled game time.</summary>
    public static Wait Seconds(float seconds) => new WaitSeconds(seconds);
    /// <summary>Resumes after this many real seconds, whatever the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new WaitRealSeconds(seconds);
    /// <summary>Resumes after the frame has been drawn.</summary>
    public static readonly Wait EndOfFrame = new WaitEndOfFrame();
    public static readonly Wait NextFrame = new WaitNextFrame();
    /// <summary>Resumes when the condition holds (checked once a frame).</summary>
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);
}

public sealed class WaitSeconds(float seconds) : Wait { public float Duration { get; } = seconds; }
public sealed class WaitRealSeconds(float seconds) : Wait { public float Duration { get; } = seconds; }
public sealed class WaitEndOfFrame : Wait { }
public sealed class WaitNextFrame : Wait { }
public sealed class WaitUntil(Func<bool> condition) : Wait { public Func<bool> Condition { get; } = condition; }
