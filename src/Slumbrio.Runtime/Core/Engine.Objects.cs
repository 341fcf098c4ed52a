using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Slumbrio.Runtime;

public sealed partial class Engine
{
    // ---------- objects ----------

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name);
        if (parent != null)
        {
            o.Transform._parent = parent.Transform;
            parent.Transform._children.Add(o.Transform);
        }
        else _roots.Add(o);
        if (_buildDepth > 0) _built.Add(o);
        else RefreshActivation(o);
        return o;
    }

    /// <summary>Builds several objects at once: no hooks run until the whole set is built.</summary>
    public void Construct(Action build)
    {
        _buildDepth++;
        try { build(); }
        finally { EndConstruct(); }
    }

    private void EndConstruct()
    {
        if (--_buildDepth > 0) return;
        var built = _built.ToArray();
        var comps = _builtComponents.ToArray();
        var moved = _refreshAfterBuild.ToArray();
        _built.Clear();
        _builtComponents.Clear();
        _refreshAfterBuild.Clear();
        // Two passes: every new object takes its active flag first, so hooks of the set can find their siblings.
        foreach (var o in built) if (!o.IsDestroyed) o._activeInHierarchy = o.ComputeActiveFromAncestors();
        foreach (var o in built)
        {
            var cs = o._components;
            for (int i = 0; i < cs.Count && o._activeInHierarchy && !o.IsDestroyed; i++) RefreshComponent(cs[i]);
        }
        // objects that were live before the build but were moved or switched during it
        foreach (var o in moved) if (!o.IsDestroyed) RefreshActivation(o);
        // components added during the build to objects that were already live
        foreach (var c in comps) RefreshComponent(c);
        // a routine started while building an object that ended up inactive must not run
        Routines.StopWhereInactive();
    }

    internal bool IsUnderConstruction => _buildDepth > 0;

    internal void AddRoot(SceneObject o) { if (!_roots.Contains(o)) _roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);
    internal bool IsRootLive(SceneObject o) => !o.IsDestroyed;

    internal Component AttachComponent(SceneObject o, Component c)
    {
        if (o.IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{o.Name}'.");
        if (c.SceneObject != null) throw new InvalidOperationException("A component can sit on one object only.");
        c.SceneObject = o;
        c._order = _nextOrder++;
        o._components.Add(c);
        if (WantsFrames(c.GetType())) _frameList.Add(c);
        if (c is Collider col) Physics.Register(col);
        if (_buildDepth > 0) _builtComponents.Add(c);
        else RefreshComponent(c);
        return c;
    }

    /// <summary>Destroys an object and everything under it at the next safe point of the frame.</summary>
    public void Destroy(SceneObject? o)
    {
        if (o == null || o.IsDestroyed || o.DestroyPending) return;
        o.DestroyPending = true;
        _pendingDestroy.Add(o);
    }

    public void Destroy(Component? c)
    {
        if (c == null || c._destroyed || _pendingDestroyComponents.Contains(c)) return;
        _pendingDestroyComponents.Add(c);
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public void MarkSurvivesLoads(SceneObject o)
    {
        var root = o;
        while (root.Transform.Parent != null) root = root.Transform.Parent.SceneObject;
        root.SurvivesLoads = true;
    }

    private void ProcessDestroys()
    {
        while (_pendingDestroy.Count > 0 || _pendingDestroyComponents.Count > 0)
        {
            if (_pendingDestroyComponents.Count > 0)
            {
                var cs = _pendingDestroyComponents.ToArray();
                _pendingDestroyComponents.Clear();
                foreach (var c in cs) DestroyComponentNow(c);
            }
            if (_pendingDestroy.Count > 0)
            {
                var os = _pendingDestroy.ToArray();
                _pendingDestroy.Clear();
                foreach (var o in os) DestroyNow(o);
            }
        }
        // a scene loaded at once from a frame callback destroys objects mid-walk; compact after the walk
        if (_frameListDirty && !_walkingFrames)
        {
            _frameList.RemoveAll(static c => c._destroyed);
            _frameListDirty = false;
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c._destroyed) return;
        if (c._liveEnabled) { c._liveEnabled = false; c.OnDisabled(); }
        c._destroyed = true;
        if (c._created) c.OnDestroyed();
        Cleanup(c);
        c.SceneObject._components.Remove(c);
    }

    private void Cleanup(Component c)
    {
        Routines.StopAll(c);
        Scheduler.Cancel(c, null);
        if (c is Collider col) Physics.Unregister(col);
        _frameListDirty = true;
    }

    private void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        if (o._activeInHierarchy) Deactivate(o);
        DestroyTree(o);
        if (o.Transform._parent != null) o.Transform._parent._children.Remove(o.Transform);
        else _roots.Remove(o);
    }

    private void DestroyTree(SceneObject o)
    {
        if (o.IsDestroyed) return;
        o.IsDestroyed = true;
        o._activeInHierarchy = false;
        foreach (var c in o._components.ToArray())
        {
            if (c._destroyed) continue;
            if (c._liveEnabled) { c._liveEnabled = false; c.OnDisabled(); }
            c._destroyed = true;
            if (c._created) c.OnDestroyed();
            Cleanup(c);
        }
        Tweens.KillOwnedBy(o);
        foreach (var child in o.Transform._children.ToArray()) DestroyTree(child.SceneObject);
    }

    private static readonly Dictionary<Type, bool> s_hasFrame = new();

    // Outside Component: the members the Component class keeps for reflection must not ask for more themselves.
    private static bool WantsFrames([DynamicallyAccessedMembers(Component.Members)] Type t)
    {
        lock (s_hasFrame)
        {
            if (!s_hasFrame.TryGetValue(t, out var v))
            {
                var m = t.GetMethod(nameof(Component.OnFrame), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
                v = m != null && m.DeclaringType != typeof(Component);
                s_hasFrame[t] = v;
            }
            return v;
        }
    }
}
