/*
 * Holds one node of the scene tree: its own active switch, a cached flag for whether it is active
 * together with its ancestors, and its components. Changes go through Engine, which attaches
 * components, refreshes the cached flag and carries out destruction, while the searches here only
 * read the component lists and walk the tree through Transform. Searches that skip inactive
 * objects rely on the cached flag, so they are only as current as the last refresh.
 */
namespace Slumbrio.Runtime;

/// <summary>A named thing in a scene: a transform, an active flag and a list of components.</summary>
public sealed class SceneObject
{
    private static int s_nextId;
    internal readonly List<Component> _components = new();
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result that Engine writes; inside Construct a new object starts with false here and
    /// gets its real value when the outermost build ends.
    /// </summary>
    internal bool _activeInHierarchy;

    public Engine Engine { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public int Id { get; } = Interlocked.Increment(ref s_nextId);
    public bool IsDestroyed { get; internal set; }
    /// <summary>
    /// Set by Engine.Destroy so that a second request is not queued; the object stays usable until
    /// IsDestroyed is set.
    /// </summary>
    internal bool DestroyPending { get; set; }
    /// <summary>Survives scene loads (only meaningful on root objects).</summary>
    public bool SurvivesLoads { get; internal set; }
    /// <summary>Arbitrary layer number for cameras that only draw some objects.</summary>
    public int Layer { get; set; }

    internal SceneObject(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
        Transform = new Transform(this);
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        _activeSelf = value;
        Engine.RefreshActivation(this);
    }

    /// <summary>
    /// Reads the parent's cached flag, so the parent must be refreshed before its children or they
    /// take over a stale value.
    /// </summary>
    internal bool ComputeActiveInHierarchy() =>
        _activeSelf && !IsDestroyed && (Transform.Parent == null ? Engine.IsRootLive(this) : Transform.Parent.SceneObject._activeInHierarchy);

    /// <summary>Active in the hierarchy by the flags alone, without trusting the cached flags above.</summary>
    internal bool ComputeActiveFromAncestors()
    {
        // Walks up to the root, since the parent's cache may not be set yet at the end of a build.
        // With A switched off, B under A and C under B, C gives false even if both caches are
        // still unset.
        for (var t = Transform; t != null; t = t.Parent)
            if (!t.SceneObject._activeSelf || t.SceneObject.IsDestroyed) return false;
        return true;
    }

    internal void OnParentChanged() => Engine.RefreshActivation(this);

    public T AddComponent<T>() where T : Component, new() => (T)Engine.AttachComponent(this, new T());

    /// <summary>
    /// Throws when this object is destroyed or the component already sits on an object.
    /// </summary>
    public Component AddComponent(Component component) => Engine.AttachComponent(this, component);

    public T? GetComponent<T>() where T : class
    {
        // The earliest added match wins. Destroyed components are skipped because tearing down a
        // whole object marks them but leaves them in the list.
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>First component of the type on this object or below it (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform._children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(SceneObject o, List<T> into, bool inactive)
        {
            // An inactive object ends the search of its whole branch, not just of its own
            // components.
            if (!inactive && !o._activeInHierarchy) return;
            foreach (var c in o._components) if (c is T t && !c.IsDestroyed) into.Add(t);
            foreach (var ch in o.Transform._children) Collect(ch.SceneObject, into, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and ignores active flags.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Child (any depth) with the given name, or null.</summary>
    public SceneObject? FindChild(string name)
    {
        // Each child's whole branch is searched before the next sibling, so a deep match under the
        // first child beats a direct second child of the same name. Inactive objects count too.
        foreach (var c in Transform._children)
        {
            if (c.SceneObject.Name == name) return c.SceneObject;
            var deep = c.SceneObject.FindChild(name);
            if (deep != null) return deep;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    public override string ToString() => Name;
}
