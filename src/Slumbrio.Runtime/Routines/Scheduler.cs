using System.Reflection;

namespace Slumbrio.Runtime;

/// <summary>Delayed and repeating calls of a component's operation by name, on scaled game time.</summary>
public sealed class Scheduler
{
    private sealed class Entry
    {
        public Component Owner = null!;
        public string Name = "";
        public Action Call = null!;
        public double Due;
        public float Period;
        public bool Cancelled;
    }

    private readonly Engine _engine;
    private readonly List<Entry> _entries = new();
    private bool _dirty;
    private static readonly Dictionary<(Type, string), MethodInfo?> s_methods = new();

    internal Scheduler(Engine engine) => _engine = engine;

    internal void Schedule(Component owner, string name, float delay, float period)
    {
        var m = Lookup(owner.GetType(), name)
            ?? throw new ArgumentException($"'{owner.GetType().Name}' has no parameterless operation called '{name}'.", nameof(name));
        var call = (Action)Delegate.CreateDelegate(typeof(Action), owner, m);
        _entries.Add(new Entry { Owner = owner, Name = name, Call = call, Due = _engine.Time.TimeD + Math.Max(0, delay), Period = period });
    }

    private static MethodInfo? Lookup(Type t, string name)
    {
        lock (s_methods)
        {
            if (s_methods.TryGetValue((t, name), out var m)) return m;
            m = null;
            for (var x = t; x != null && m == null; x = x.BaseType)
                m = x.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null && m.ReturnType != typeof(void)) m = null;
            s_methods[(t, name)] = m;
            return m;
        }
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
        double now = _engine.Time.TimeD + 1e-7;
        int n = _entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = _entries[i];
            if (e.Cancelled || e.Due > now) continue;
            if (e.Owner.IsDestroyed) { e.Cancelled = true; _dirty = true; continue; }
            if (e.Period > 0) e.Due += e.Period; else { e.Cancelled = true; _dirty = true; }
            try { e.Call(); }
            catch (Exception ex) { _engine.Log.Error($"{e.Name} failed: {ex.Message}"); }
        }
        if (_dirty) { _entries.RemoveAll(static e => e.Cancelled); _dirty = false; }
    }
}
