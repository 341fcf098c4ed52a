using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Slumbrio.Runtime;

public sealed partial class Engine
{
    /// <summary>
    /// Copies an object with its components and children under a parent (keeping the template's local
    /// placement) or at the root (keeping its world placement); references inside the copy point into the copy.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, Transform? parent = null)
    {
        SceneObject copy = null!;
        Construct(() =>
        {
            var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
            var comps = new List<Component>();
            copy = CloneTree(template, parent, map, comps);
            if (parent == null && template.Transform.Parent != null)
            {
                // a copy at the root stands where the template stands in the world
                copy.Transform.Position = template.Transform.Position;
                copy.Transform.Rotation = template.Transform.Rotation;
                copy.Transform.LocalScale = template.Transform.LossyScale;
            }
            foreach (var c in comps) Relink(c, map);
        });
        return copy;
    }

    private SceneObject CloneTree(SceneObject src, Transform? parent, Dictionary<object, object> map, List<Component> comps)
    {
        var o = CreateObject(src.Name, parent?.SceneObject);
        o.Tag = src.Tag;
        o.Layer = src.Layer;
        if (!src.ActiveSelf) o.SetActive(false);
        o.Transform.LocalPosition = src.Transform.LocalPosition;
        o.Transform.LocalRotation = src.Transform.LocalRotation;
        o.Transform.LocalScale = src.Transform.LocalScale;
        map[src] = o;
        map[src.Transform] = o.Transform;
        foreach (var c in src._components)
        {
            if (c.IsDestroyed) continue;
            var cc = c.CloneForCopy();
            map[c] = cc;
            comps.Add(cc);
            AttachComponent(o, cc);
            if (!c.Enabled) cc.Enabled = false;
        }
        foreach (var child in src.Transform._children.ToArray())
            CloneTree(child.SceneObject, o.Transform, map, comps);
        return o;
    }

    // Re-linking walks each copied component's fields by reflection rather than a typed path on purpose: a typed
    // path would need every component kind (the game's and the ones still to come) to list its own references by
    // hand, and one forgotten field would leave a copy pointing into its template without any error. Copies are
    // made while building scenes, never per frame, and the field lists are cached per type, so the cost stays small.
    private static readonly Dictionary<Type, FieldInfo[]> s_fields = new();

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The walk stays among components, whose fields the Component class keeps.")]
    private static FieldInfo[] FieldsOf([DynamicallyAccessedMembers(Component.Members)] Type t)
    {
        lock (s_fields)
        {
            if (s_fields.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
                list.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            return s_fields[t] = list.ToArray();
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "Only List<T> fields are made here, and List<T>'s parameterless constructor is always kept.")]
    private static void Relink(Component c, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            if (f.IsInitOnly && !f.FieldType.IsGenericType) continue;
            var v = f.GetValue(c);
            if (v == null) continue;
            if (v is SceneObject or Transform or Component)
            {
                if (map.TryGetValue(v, out var m)) f.SetValue(c, m);
            }
            else if (v is Array arr && f.FieldType.IsArray && arr.Rank == 1)
            {
                // arrays are copied like lists: the copy's entries point into the copy
                var fresh = (Array)arr.Clone();
                if (!f.FieldType.GetElementType()!.IsValueType)
                    for (int i = 0; i < fresh.Length; i++)
                        if (fresh.GetValue(i) is { } item && map.TryGetValue(item, out var mi)) fresh.SetValue(mi, i);
                f.SetValue(c, fresh);
            }
            else if (v is IList list && f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(List<>))
            {
                var fresh = (IList)Activator.CreateInstance(f.FieldType)!;
                foreach (var item in list) fresh.Add(item != null && map.TryGetValue(item, out var mi) ? mi : item);
                f.SetValue(c, fresh);
            }
        }
    }
}
