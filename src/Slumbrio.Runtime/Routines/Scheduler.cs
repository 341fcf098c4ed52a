/*
 * Turns an operation's name into a delegate once per component type, then keeps a list of timed
 * entries that each RunDue pass walks in the order they were scheduled. Cancelling, finishing or
 * losing the owner only marks an entry. Compact, run after the walk, takes marked entries out and
 * pools them for Schedule, so list positions stay put while operations schedule or cancel from
 * inside a pass.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Slumbrio.Runtime;

/// <summary>Delayed and repeating calls of a component's operation by name, on scaled game time.</summary>
public sealed class Scheduler
{
    private sealed class Entry
    {
        public Component Owner = null!;
        public string Name = "";
        public Action<Component> Call = null!;
        public double Due;
        /// <summary>
        /// Zero or less means the call runs once.
        /// </summary>
        public float Period;
        public bool Cancelled;
    }

    private readonly Engine _engine;
    private readonly List<Entry> _entries = new();
    // finished entries are used again: a delayed call in the middle of play makes no garbage
    private readonly Stack<Entry> _free = new();
    private bool _dirty;
    // one open call per operation of a type (keyed by types, never by scene objects)
    private static readonly Dictionary<(Type, string), Action<Component>?> s_calls = new();

    internal Scheduler(Engine engine) => _engine = engine;

    internal void Schedule(Component owner, string name, float delay, float period)
    {
        // Resolved before an entry is taken, so an unknown name throws with the list and pool
        // unchanged.
        var call = Lookup(owner.GetType(), name)
            ?? throw new ArgumentException($"'{owner.GetType().Name}' has no parameterless operation called '{name}'.", nameof(name));
        var e = _free.Count > 0 ? _free.Pop() : new Entry();
        e.Owner = owner;
        e.Name = name;
        e.Call = call;
        e.Due = _engine.Time.TimeD + Math.Max(0, delay);
        e.Period = period;
        e.Cancelled = false;
        _entries.Add(e);
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The walk stays among components, whose methods the Component class keeps.")]
    private static Action<Component>? Lookup([DynamicallyAccessedMembers(Component.Members)] Type t, string name)
    {
        lock (s_calls)
        {
            // A null found here is a remembered miss, so a bad name is not searched for again.
            if (s_calls.TryGetValue((t, name), out var call)) return call;
            MethodInfo? m = null;
            // Walks up from the most derived type because reflection does not return a base
            // class's private methods from a derived type.
            for (var x = t; x != null && m == null; x = x.BaseType)
                m = x.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            // The nearest match decides: if it returns a value, the name is refused even when a
            // base type has a void one.
            if (m != null && (m.ReturnType != typeof(void) || !typeof(Component).IsAssignableFrom(m.DeclaringType))) m = null;
            call = m == null ? null : (Action<Component>)typeof(Scheduler).GetMethod(nameof(Open), BindingFlags.Static | BindingFlags.NonPublic)!
                .MakeGenericMethod(m.DeclaringType!).Invoke(null, new object[] { m })!;
            s_calls[(t, name)] = call;
            return call;
        }
    }

    private static Action<Component> Open<T>(MethodInfo m) where T : Component
    {
        var call = m.CreateDelegate<Action<T>>();
        return c => call((T)c);
    }

    internal void Cancel(Component owner, string? name)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && e.Owner == owner && (name == null || e.Name == name)) { e.Cancelled = true; _dirty = true; }
    }

    internal bool IsScheduled(Component owner, string name)
    {
        foreach (var e in _entries) if (!e.Cancelled && e.Owner == owner && e.Name == name) return true;
        return false;
    }

    internal void RunDue()
    {
        // The small margin absorbs rounding in summed times, so a call due at 1.00000005 runs at
        // 1.0.
        double now = _engine.Time.TimeD + 1e-7;
        // Count taken up front: calls scheduled during this pass wait for the next, even with zero
        // delay.
        int n = _entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = _entries[i];
            if (e.Cancelled || e.Due > now) continue;
            if (e.Owner.IsDestroyed) { e.Cancelled = true; _dirty = true; continue; }
            // Updated before the call, so an operation can reschedule or cancel itself. Periods
            // add to Due, not to now: due 1.0, period 0.5, now 2.2 runs once, then 1.5 and 2.0
            // catch up on later passes.
            if (e.Period > 0) e.Due += e.Period; else { e.Cancelled = true; _dirty = true; }
            try { e.Call(e.Owner); }
            catch (Exception ex) { _engine.Log.Error($"{e.Name} failed: {ex.Message}"); }
        }
        if (_dirty) Compact();
    }

    private void Compact()
    {
        int kept = 0;
        // Slides kept entries down in place, preserving their order.
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Cancelled)
            {
                e.Owner = null!;   // let the scene go
                _free.Push(e);
            }
            else _entries[kept++] = e;
        }
        _entries.RemoveRange(kept, _entries.Count - kept);
        _dirty = false;
    }
}
