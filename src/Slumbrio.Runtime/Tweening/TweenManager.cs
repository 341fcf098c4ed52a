using System.Numerics;

namespace Slumbrio.Runtime;

/// <summary>Advances every tween once a frame. Pooled: a frame of running tweens allocates nothing.</summary>
public sealed class TweenManager
{
    private readonly Engine _engine;
    private readonly List<Tween> _active = new(512);
    private readonly Stack<Tween> _pool = new();
    // tweens created since the last step that end the others on their target and property
    private readonly List<Tween> _replacing = new();
    private bool _dirty;

    internal TweenManager(Engine engine) => _engine = engine;

    public int ActiveCount { get { int n = 0; foreach (var t in _active) if (t.Alive) n++; return n; } }

    internal TweenHandle Create(TweenKind kind, object target, SceneObject? owner, float duration)
    {
        var t = _pool.Count > 0 ? _pool.Pop() : new Tween();
        t.Reset();
        t.Manager = this;
        t.Alive = true;
        t.Kind = kind;
        t.Target = target;
        t.Owner = owner;
        t.Duration = Math.Max(0f, duration);
        _active.Add(t);
        return new TweenHandle(t);
    }

    /// <summary>A float tween driven through a getter and a setter.</summary>
    public TweenHandle To(Func<float> getter, Action<float> setter, float endValue, float duration, object? target = null)
    {
        var owner = target as SceneObject ?? (target as Component)?.SceneObject ?? (target as Transform)?.SceneObject;
        var h = Create(TweenKind.Float, target ?? setter, owner, duration);
        var t = _active[^1];
        t.Getter = getter;
        t.Setter = setter;
        t.To = new Vector4(endValue, 0, 0, 0);
        return h;
    }

    internal Tween Last => _active[^1];

    // ---------- control by target and id ----------

    private static bool Matches(Tween t, object? target, string? id) =>
        t.Alive && (target == null || ReferenceEquals(t.Target, target) || ReferenceEquals(t.Owner, target)
                    || (target is SceneObject so && t.Target is Component c && c.SceneObject == so))
        && (id == null || t.Id == id);

    /// <summary>Kills the tweens on a target (a scene object, transform, material or element); the end values are not applied unless asked.</summary>
    public int Kill(object target, bool complete = false) => KillWhere(target, null, complete);
    public int KillById(string id, bool complete = false) => KillWhere(null, id, complete);
    public int Kill(object target, string id, bool complete = false) => KillWhere(target, id, complete);

    /// <summary>Stops every tween without completing it.</summary>
    public void KillAll()
    {
        foreach (var t in _active) if (t.Alive) Retire(t);
    }

    private int KillWhere(object? target, string? id, bool complete)
    {
        int n = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (!Matches(t, target, id)) continue;
            KillTween(t, complete);
            n++;
        }
        return n;
    }

    internal void KillTween(Tween t, bool complete)
    {
        if (!t.Alive) return;
        if (complete)
        {
            if (!t.Started) Begin(t);
            ApplyEnd(t);
            var done = t.OnComplete;
            Retire(t);
            RunCompletion(done);
        }
        else Retire(t);
    }

    private void RunCompletion(Action? done)
    {
        if (done == null) return;
        try { done(); }
        catch (Exception ex) when (!_engine.RethrowHookErrors) { _engine.HookFailed(null, "a tween's completion step", ex); }
    }

    internal void KillOwnedBy(SceneObject o)
    {
        foreach (var t in _active) if (t.Alive && t.Owner == o) Retire(t);
    }

    /// <summary>Resumes paused tweens on a target with an id.</summary>
    public int Play(object target, string? id = null)
    {
        int n = 0;
        foreach (var t in _active) if (Matches(t, target, id)) { t.Playing = true; n++; }
        return n;
    }

    public int Pause(object target, string? id = null)
    {
        int n = 0;
        foreach (var t in _active) if (Matches(t, target, id)) { t.Playing = false; n++; }
        return n;
    }

    /// <summary>Rewinds the matching tweens to their start and plays them again (with their delay when asked).</summary>
    public int Restart(object target, string? id = null, bool includeDelay = true)
    {
        int n = 0;
        foreach (var t in _active)
        {
            if (!Matches(t, target, id)) continue;
            if (t.Started) Apply(t, 0f);
            t.Elapsed = 0;
            t.CompletedLoops = 0;
            t.DelayLeft = includeDelay ? t.Delay : 0;
            t.Playing = true;
            n++;
        }
        return n;
    }

    public bool IsTweening(object target, string? id = null)
    {
        foreach (var t in _active) if (Matches(t, target, id)) return true;
        return false;
    }

    private void Retire(Tween t)
    {
        t.Alive = false;
        t.Generation++;
        t.OnComplete = null;
        t.Getter = null;
        t.Setter = null;
        t.Target = null!;
        t.Owner = null;
        _dirty = true;
    }

    // ---------- the frame ----------

    /// <summary>
    /// Marks a new tween on a transform, material or element property to end the others writing that
    /// property when it is first stepped. Done before the step rather than at creation so that
    /// <see cref="TweenHandle.Alongside"/> can still opt out; nothing steps in between, so the result is the same.
    /// </summary>
    internal void MarkReplacing(Tween t)
    {
        t.Replaces = true;
        _replacing.Add(t);
    }

    private void ReplaceOverlapping()
    {
        for (int r = 0; r < _replacing.Count; r++)
        {
            var fresh = _replacing[r];
            if (!fresh.Alive || !fresh.Replaces) continue;
            for (int i = 0; i < _active.Count; i++)
            {
                var old = _active[i];
                if (old == fresh) break; // only older tweens give way
                if (old.Alive && Overlaps(old, fresh)) Retire(old);
            }
        }
        _replacing.Clear();
    }

    // Position (world or local), rotation (world or local), scale, a material's colour (alpha within it),
    // an image's fill, an element's anchored position, a graphic's alpha; axes count where only some are written.
    private static bool Overlaps(Tween a, Tween b)
    {
        if (!ReferenceEquals(a.Target, b.Target)) return false;
        int ca = Channel(a.Kind), cb = Channel(b.Kind);
        return ca >= 0 && ca == cb && (Mask(a) & Mask(b)) != 0;
    }

    private static int Channel(TweenKind k) => k switch
    {
        TweenKind.Move or TweenKind.LocalMove => 0,
        TweenKind.Rotate or TweenKind.LocalRotate => 1,
        TweenKind.Scale => 2,
        TweenKind.MaterialFade or TweenKind.MaterialColor => 3,
        TweenKind.Fill => 4,
        TweenKind.AnchorPos => 5,
        TweenKind.GraphicFade => 6,
        _ => -1, // a float tween's setter could write anything: never replaced
    };

    private static int Mask(Tween t) => t.Kind switch
    {
        TweenKind.Move or TweenKind.LocalMove or TweenKind.AnchorPos => t.AxisMask,
        TweenKind.MaterialFade => 8,
        _ => 15,
    };

    internal void Update(float dt, float unscaledDt)
    {
        if (_replacing.Count > 0) ReplaceOverlapping();
        int n = _active.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _active[i];
            if (!t.Alive || !t.Playing) continue;
            if (t.Owner != null && t.Owner.IsDestroyed) { Retire(t); continue; }
            float d = t.Unscaled ? unscaledDt : dt;
            if (t.DelayLeft > 0)
            {
                t.DelayLeft -= d;
                if (t.DelayLeft > 1e-6f) continue;
                d = -t.DelayLeft;
                t.DelayLeft = 0;
            }
            if (!t.Started) Begin(t);
            t.Elapsed += d;
            bool finished = t.Duration <= 1e-6f;
            if (!finished && t.Elapsed + 1e-6f >= t.Duration)
            {
                // Whole loops by division: when the elapsed time swamps the duration (a huge time scale), taking one
                // duration off at a time leaves the float unchanged and never ends.
                double whole = Math.Floor((t.Elapsed + 1e-6) / t.Duration);
                double count = t.CompletedLoops + whole;
                if (t.Loops > 0 && count >= t.Loops) finished = true;
                else
                {
                    t.Elapsed = (float)Math.Clamp(t.Elapsed - whole * t.Duration, 0, t.Duration);
                    // endless loops only need the count's parity (a yoyo's direction) once it outgrows an int
                    t.CompletedLoops = count <= int.MaxValue ? (int)count : (int)(count % 2);
                }
            }
            if (finished)
            {
                ApplyEnd(t);
                var done = t.OnComplete;
                Retire(t);
                RunCompletion(done);
                continue;
            }
            float p = t.Elapsed / t.Duration;
            if (t.LoopType == LoopType.Yoyo && (t.CompletedLoops & 1) == 1) p = 1f - p;
            Apply(t, Easing.Evaluate(t.Ease, p));
        }
        if (_dirty)
        {
            for (int i = _active.Count - 1; i >= 0; i--)
            {
                var t = _active[i];
                if (t.Alive) continue;
                _active.RemoveAt(i);
                _pool.Push(t);
            }
            _dirty = false;
        }
    }

    private static void ApplyEnd(Tween t)
    {
        bool backwards = t.LoopType == LoopType.Yoyo && t.Loops > 0 && (t.Loops % 2 == 0);
        Apply(t, backwards ? 0f : 1f);
    }

    private static void Begin(Tween t)
    {
        t.Started = true;
        switch (t.Kind)
        {
            case TweenKind.Move: t.From = V4(((Transform)t.Target).Position); break;
            case TweenKind.LocalMove: t.From = V4(((Transform)t.Target).LocalPosition); break;
            case TweenKind.Scale: t.From = V4(((Transform)t.Target).LocalScale); break;
            case TweenKind.Rotate: t.QFrom = ((Transform)t.Target).Rotation; break;
            case TweenKind.LocalRotate: t.QFrom = ((Transform)t.Target).LocalRotation; break;
            case TweenKind.MaterialFade: t.From = new Vector4(((Material)t.Target).Color.A, 0, 0, 0); break;
            case TweenKind.MaterialColor: { var c = ((Material)t.Target).Color; t.From = new Vector4(c.R, c.G, c.B, c.A); break; }
            case TweenKind.Fill: t.From = new Vector4(((UiImage)t.Target).FillAmount, 0, 0, 0); break;
            case TweenKind.AnchorPos: { var a = ((UiElement)t.Target).AnchoredPosition; t.From = new Vector4(a.X, a.Y, 0, 0); break; }
            case TweenKind.GraphicFade: t.From = new Vector4(((UiGraphic)t.Target).Color.A, 0, 0, 0); break;
            case TweenKind.Float: t.From = new Vector4(t.Getter!(), 0, 0, 0); break;
        }
        if (t.Relative)
        {
            if (t.Kind is TweenKind.Rotate or TweenKind.LocalRotate) t.QTo = t.QFrom * t.QTo;
            else t.To += t.From;
        }
    }

    private static Vector4 V4(Vector3 v) => new(v.X, v.Y, v.Z, 0);

    private static void Apply(Tween t, float e)
    {
        Vector4 v = t.From + (t.To - t.From) * e;
        switch (t.Kind)
        {
            case TweenKind.Move:
            {
                var tr = (Transform)t.Target;
                tr.Position = Masked(tr.Position, v, t.AxisMask);
                break;
            }
            case TweenKind.LocalMove:
            {
                var tr = (Transform)t.Target;
                tr.LocalPosition = Masked(tr.LocalPosition, v, t.AxisMask);
                break;
            }
            case TweenKind.Scale: ((Transform)t.Target).LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.Rotate: ((Transform)t.Target).Rotation = Quaternion.Slerp(t.QFrom, t.QTo, e); break;
            case TweenKind.LocalRotate: ((Transform)t.Target).LocalRotation = Quaternion.Slerp(t.QFrom, t.QTo, e); break;
            case TweenKind.MaterialFade: { var m = (Material)t.Target; m.Color = m.Color with { A = v.X }; break; }
            case TweenKind.MaterialColor: ((Material)t.Target).Color = new ColorF(v.X, v.Y, v.Z, v.W); break;
            case TweenKind.Fill: ((UiImage)t.Target).FillAmount = v.X; break;
            case TweenKind.AnchorPos:
            {
                var el = (UiElement)t.Target;
                var a = el.AnchoredPosition;
                el.AnchoredPosition = new Vector2((t.AxisMask & 1) != 0 ? v.X : a.X, (t.AxisMask & 2) != 0 ? v.Y : a.Y);
                break;
            }
            case TweenKind.GraphicFade: { var g = (UiGraphic)t.Target; g.Color = g.Color with { A = v.X }; break; }
            case TweenKind.Float: t.Setter!(v.X); break;
        }
    }

    private static Vector3 Masked(Vector3 cur, Vector4 v, int mask) =>
        new((mask & 1) != 0 ? v.X : cur.X, (mask & 2) != 0 ? v.Y : cur.Y, (mask & 4) != 0 ? v.Z : cur.Z);
}
