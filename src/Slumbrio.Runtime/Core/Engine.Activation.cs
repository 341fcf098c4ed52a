/*
 * Turns a change of an object's active state into component hooks. RefreshActivation compares the
 * stored flag with the computed one, then Activate or Deactivate walks down the subtree and passes
 * components to RefreshComponent. Hooks run in the middle of these walks and may change the same
 * state, so flags are set before a hook and read again after it.
 */
namespace Slumbrio.Runtime;

public sealed partial class Engine
{
    // ---------- activation ----------

    internal void RefreshActivation(SceneObject o)
    {
        if (o.IsDestroyed) return;
        if (_buildDepth > 0) { _refreshAfterBuild.Add(o); return; }
        bool now = o.ComputeActiveInHierarchy();
        if (now == o._activeInHierarchy) return;
        if (now) Activate(o); else Deactivate(o);
    }

    private void Activate(SceneObject o)
    {
        o._activeInHierarchy = true;
        var comps = o._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!o._activeInHierarchy) return;
            RefreshComponent(comps[i]);
        }
        // Walks a snapshot, because a hook that adds or moves a child would otherwise break the
        // enumeration.
        foreach (var child in o.Transform._children.ToArray())
        {
            if (!o._activeInHierarchy) return;
            var co = child.SceneObject;
            if (!co._activeInHierarchy && co.ComputeActiveInHierarchy()) Activate(co);
        }
    }

    private void Deactivate(SceneObject o)
    {
        o._activeInHierarchy = false;
        var comps = o._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            RefreshComponent(c);
            Routines.StopAll(c);
        }
        foreach (var child in o.Transform._children.ToArray())
            if (child.SceneObject._activeInHierarchy) Deactivate(child.SceneObject);
    }

    internal void RefreshComponent(Component c)
    {
        if (_buildDepth > 0 || c._destroyed) return;
        var o = c.SceneObject;
        if (o._activeInHierarchy && !c._created)
        {
            c._created = true;
            c.OnCreated();
        }
        // Worked out after OnCreated, which may disable or destroy the component; OnEnabled is
        // then skipped.
        bool live = c.Enabled && o._activeInHierarchy && !c._destroyed;
        if (live && !c._liveEnabled)
        {
            c._liveEnabled = true;
            // Switching off and on again before the start pass adds no second entry.
            if (!c._started && !c._queuedForStart) { c._queuedForStart = true; _startQueue.Add(c); }
            c.OnEnabled();
        }
        else if (!live && c._liveEnabled)
        {
            c._liveEnabled = false;
            c.OnDisabled();
        }
    }
}
