using System.Numerics;

namespace Slumbrio.Runtime;

public enum LoopType { Restart, Yoyo }

internal enum TweenKind { Move, LocalMove, Rotate, LocalRotate, Scale, MaterialFade, MaterialColor, Fill, AnchorPos, GraphicFade, Float }

/// <summary>One running animation; pooled, reached by callers only through <see cref="TweenHandle"/>.</summary>
internal sealed class Tween
{
    public TweenManager Manager = null!;
    public int Generation;
    public bool Alive;
    public TweenKind Kind;
    public object Target = null!;
    public SceneObject? Owner;
    public int AxisMask = 7;
    public Vector4 From, To;
    public Quaternion QFrom, QTo;
    public Func<float>? Getter;
    public Action<float>? Setter;
    public float Duration, Delay, DelayLeft, Elapsed;
    public Ease Ease;
    public int Loops = 1, CompletedLoops;
    public LoopType LoopType;
    public string? Id;
    public Action? OnComplete;
    public bool Playing, Started, Unscaled, Relative;
    /// <summary>Ends the other tweens writing the same property of the same target when this one is first stepped.</summary>
    public bool Replaces;

    public void Reset()
    {
        Target = null!; Owner = null; AxisMask = 7; From = To = default; QFrom = QTo = Quaternion.Identity;
        Getter = null; Setter = null; Duration = Delay = DelayLeft = Elapsed = 0; Ease = Ease.Linear;
        Loops = 1; CompletedLoops = 0; LoopType = LoopType.Restart; Id = null; OnComplete = null;
        Playing = true; Started = false; Unscaled = false; Relative = false; Replaces = false;
    }
}

/// <summary>A handle to a tween, with the fluent settings. Stale handles (the tween ended) do nothing.</summary>
public readonly struct TweenHandle
{
    private readonly Tween? _t;
    private readonly int _gen;

    internal TweenHandle(Tween t) { _t = t; _gen = t.Generation; }

    private Tween? Live => _t != null && _t.Alive && _t.Generation == _gen ? _t : null;

    public bool IsActive => Live != null;
    public bool IsPlaying => Live is { Playing: true };

    public TweenHandle SetEase(Ease ease) { if (Live is { } t) t.Ease = ease; return this; }
    public TweenHandle SetDelay(float seconds) { if (Live is { } t) { t.Delay = seconds; t.DelayLeft = seconds; } return this; }
    /// <summary>Number of cycles (-1 forever) and how each repeats.</summary>
    public TweenHandle SetLoops(int loops, LoopType type = LoopType.Restart) { if (Live is { } t) { t.Loops = loops == 0 ? 1 : loops; t.LoopType = type; } return this; }
    public TweenHandle SetId(string id) { if (Live is { } t) t.Id = id; return this; }
    public TweenHandle OnComplete(Action step) { if (Live is { } t) t.OnComplete = step; return this; }
    /// <summary>Runs on real time, ignoring the time scale.</summary>
    public TweenHandle SetUnscaled(bool unscaled = true) { if (Live is { } t) t.Unscaled = unscaled; return this; }
    /// <summary>The end value is added to the start value.</summary>
    public TweenHandle SetRelative(bool relative = true) { if (Live is { } t) t.Relative = relative; return this; }
    public TweenHandle Pause() { if (Live is { } t) t.Playing = false; return this; }
    public TweenHandle Play() { if (Live is { } t) t.Playing = true; return this; }
    /// <summary>
    /// Runs alongside the tweens already on the same target and property instead of replacing them
    /// (the one created last then wins each frame, as it is stepped last).
    /// </summary>
    public TweenHandle Alongside() { if (Live is { } t) t.Replaces = false; return this; }
    public void Kill(bool complete = false) { if (Live is { } t) t.Manager.KillTween(t, complete); }
}
