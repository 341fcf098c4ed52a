namespace Slumbrio.Runtime;

public sealed partial class Engine
{
    // ---------- finding ----------

    /// <summary>The first active object with this name, searched depth first from the roots.</summary>
    public SceneObject? Find(string name) => FindIn(_roots, name, activeOnly: true);

    public SceneObject? FindIncludingInactive(string name) => FindIn(_roots, name, activeOnly: false);

    // Depth first without making anything: scripts and components look objects up every frame.
    private static SceneObject? FindIn(List<SceneObject> roots, string name, bool activeOnly)
    {
        foreach (var o in roots)
            if (FindFrom(o, name, activeOnly) is { } found) return found;
        return null;
    }

    private static SceneObject? FindFrom(SceneObject o, string name, bool activeOnly)
    {
        if (activeOnly && !o._activeInHierarchy) return null;
        if (o.Name == name && !o.IsDestroyed) return o;
        var children = o.Transform._children;
        for (int i = 0; i < children.Count; i++)
            if (FindFrom(children[i].SceneObject, name, activeOnly) is { } found) return found;
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in AllObjects(false)) if (o.Tag == tag) return o;
        return null;
    }

    public IEnumerable<SceneObject> AllObjects(bool includeInactive)
    {
        var stack = new Stack<SceneObject>();
        for (int i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (o.IsDestroyed || (!includeInactive && !o._activeInHierarchy)) continue;
            yield return o;
            for (int i = o.Transform._children.Count - 1; i >= 0; i--) stack.Push(o.Transform._children[i].SceneObject);
        }
    }

    /// <summary>
    /// Every component of the type in the scene, in hierarchy order: those on active objects, switched on or
    /// off (a disabled component is still in the scene), and with <paramref name="includeInactive"/> those on
    /// inactive objects too.
    /// </summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in AllObjects(includeInactive))
            foreach (var c in o._components)
                if (c is T t && !c._destroyed) list.Add(t);
        return list;
    }

    /// <summary>The first component of the type in hierarchy order, on the same terms as <see cref="FindAll{T}"/>.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in AllObjects(includeInactive))
            foreach (var c in o._components)
                if (c is T t && !c._destroyed) return t;
        return null;
    }
}
