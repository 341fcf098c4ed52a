/*
 * Steps iterator routines in time with the engine's frames. Start runs a body at once up to its
 * first wait; ResumeDue and ResumeEndOfFrame later pick the routines whose wait is over and pass
 * them to Advance, which turns the next yielded value into a new wait. Stopping only marks a
 * routine Done, and Compact removes marked ones after a pass, so routines may start or stop others
 * while the list is being walked.
 */
using System.Collections;

namespace Slumbrio.Runtime;

/// <summary>Names one started routine; a stale handle never stops a newer routine.</summary>
public readonly record struct RoutineHandle(int Id)
{
    /// <summary>
    /// Ids start at 1, so the default handle that Start returns on refusal is never a real routine.
    /// </summary>
    public bool IsValid => Id != 0;
}

/// <summary>Runs timed routines: iterators that yield waits, owned by a component.</summary>
public sealed class RoutineRunner
{
    private enum WaitKind { NextFrame, Scaled, Real, EndOfFrame, Until }

    private sealed class Routine
    {
        public int Id;
        public Component Owner = null!;
        public readonly Stack<IEnumerator> Stack = new();
        public WaitKind Kind;
        /// <summary>
        /// Read against the scaled or the unscaled clock, depending on Kind.
        /// </summary>
        public double Until;
        public int Frame;
        public Func<bool>? Condition;
        public bool Done;
    }

    private readonly Engine _engine;
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _endOfFrame = new();
    private int _nextId;
    private bool _dirty;

    internal RoutineRunner(Engine engine) => _engine = engine;

    /// <summary>
    /// Finished routines stay listed until Compact, so they are skipped here.
    /// </summary>
    public int Count { get { int n = 0; foreach (var r in _routines) if (!r.Done) n++; return n; } }

    public RoutineHandle Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner.IsDestroyed) return default;
        if (!owner.SceneObject.ActiveInHierarchy && !_engine.IsUnderConstruction)
        {
            _engine.Log.Error($"Routine not started: '{owner.SceneObject.Name}' is inactive.");
            return default;
        }
        var r = new Routine { Id = ++_nextId, Owner = owner };
        r.Stack.Push(body);
        // Listed before its first step, so a StopAll called from inside the body finds it.
        _routines.Add(r);
        Advance(r);
        return new RoutineHandle(r.Id);
    }

    public bool IsRunning(RoutineHandle h)
    {
        foreach (var r in _routines) if (r.Id == h.Id) return !r.Done;
        return false;
    }

    public void Stop(RoutineHandle h)
    {
        if (!h.IsValid) return;
        foreach (var r in _routines) if (r.Id == h.Id) { Finish(r); return; }
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _routines) if (r.Owner == owner && !r.Done) Finish(r);
    }

    internal void StopWhereInactive()
    {
        foreach (var r in _routines)
            if (!r.Done && (r.Owner.IsDestroyed || !r.Owner.SceneObject.ActiveInHierarchy)) Finish(r);
    }

    private void Finish(Routine r)
    {
        r.Done = true;
        r.Stack.Clear();
        _dirty = true;
    }

    internal void ResumeDue()
    {
        var time = _engine.Time;
        // Routines started during this pass are appended past n and so are not stepped twice;
        // indices stay valid because removal waits for Compact.
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.Done) continue;
            // The 1e-7 slack absorbs rounding: ten steps of 0.1 add up to just under 1.
            // End-of-frame waits are never due here.
            bool due = r.Kind switch
            {
                WaitKind.NextFrame => time.FrameCount > r.Frame,
                WaitKind.Scaled => time.TimeD + 1e-7 >= r.Until,
                WaitKind.Real => time.UnscaledTimeD + 1e-7 >= r.Until,
                WaitKind.Until => time.FrameCount > r.Frame && r.Condition!(),
                _ => false,
            };
            if (due) Advance(r);
        }
        Compact();
    }

    internal void ResumeEndOfFrame()
    {
        _endOfFrame.Clear();
        // Copied first, because a resumed routine may call Start, and adding to the list would
        // break a foreach over it.
        foreach (var r in _routines) if (!r.Done && r.Kind == WaitKind.EndOfFrame) _endOfFrame.Add(r);
        // An earlier routine in this loop may have stopped a later one.
        foreach (var r in _endOfFrame) if (!r.Done) Advance(r);
        _endOfFrame.Clear();
        Compact();
    }

    private void Compact()
    {
        if (!_dirty) return;
        _routines.RemoveAll(static r => r.Done);
        _dirty = false;
    }

    private void Advance(Routine r)
    {
        while (!r.Done)
        {
            if (r.Stack.Count == 0) { Finish(r); return; }
            var top = r.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                // A failure ends the whole routine, outer iterators included, but the other
                // routines go on.
                _engine.Log.Error($"Routine of '{r.Owner.SceneObject.Name}' failed: {ex.Message}");
                Finish(r);
                return;
            }
            // Finish has already emptied the stack, so the Pop below would throw.
            if (r.Done) return; // stopped from inside
            // The outer iterator goes on in the same frame, without an extra wait.
            if (!more) { r.Stack.Pop(); continue; }
            var y = top.Current;
            var t = _engine.Time;
            switch (y)
            {
                case null:
                case WaitNextFrame:
                    r.Kind = WaitKind.NextFrame; r.Frame = t.FrameCount; return;
                case WaitSeconds s:
                    r.Kind = WaitKind.Scaled; r.Until = t.TimeD + s.Duration; return;
                case WaitRealSeconds rs:
                    r.Kind = WaitKind.Real; r.Until = t.UnscaledTimeD + rs.Duration; return;
                case WaitEndOfFrame:
                    r.Kind = WaitKind.EndOfFrame; return;
                case WaitUntil u:
                    // A condition that already holds costs no frame.
                    if (u.Condition()) continue;
                    r.Kind = WaitKind.Until; r.Condition = u.Condition; r.Frame = t.FrameCount; return;
                case IEnumerator nested:
                    // The nested iterator takes its first step at once.
                    r.Stack.Push(nested); continue;
                default:
                    // An unknown yielded value waits one frame, like null.
                    r.Kind = WaitKind.NextFrame; r.Frame = t.FrameCount; return;
            }
        }
    }
}
