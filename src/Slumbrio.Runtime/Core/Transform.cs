/*
 * Keeps an object's position, rotation and scale relative to its parent and derives its world
 * placement on demand. Setting a local value, directly or through a world-space setter, marks this
 * transform and its whole subtree dirty; nothing is recomputed until a matrix is read. That read
 * goes through Refresh, which pulls the parent's matrix first, so one pass up the chain brings
 * every stale ancestor up to date. SetParent keeps the parent link, the child lists and the
 * engine's root list in step.
 */
using System.Numerics;

namespace Slumbrio.Runtime;

/// <summary>Placement of a scene object relative to its parent; world values are derived and cached.</summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Matrix4x4 _worldInverse = Matrix4x4.Identity;
    private bool _dirty = true;
    /// <summary>
    /// Tracked apart from _dirty so that the inversion is paid for only when WorldToLocal is read.
    /// </summary>
    private bool _inverseDirty = true;
    internal Transform? _parent;
    internal readonly List<Transform> _children = new();

    public SceneObject SceneObject { get; }

    internal Transform(SceneObject owner) => SceneObject = owner;

    /// <summary>Bumped whenever this transform or one above it moves.</summary>
    public int Version { get; private set; }

    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public int SiblingIndex => _parent?._children.IndexOf(this) ?? SceneObject.Engine.RootIndexOf(SceneObject);

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }

    public Vector3 LocalEulerAngles { get => MathUtil.ToEuler(_localRotation); set => LocalRotation = MathUtil.FromEuler(value); }

    public Matrix4x4 LocalToWorld { get { Refresh(); return _world; } }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            Refresh();
            if (_inverseDirty)
            {
                // A scale of zero on an axis leaves no inverse; identity then stands in, and
                // InverseTransformPoint returns its input unchanged.
                if (!Matrix4x4.Invert(_world, out _worldInverse)) _worldInverse = Matrix4x4.Identity;
                _inverseDirty = false;
            }
            return _worldInverse;
        }
    }

    public Vector3 Position
    {
        get { Refresh(); return _world.Translation; }
        set => LocalPosition = _parent == null ? value : Vector3.Transform(value, _parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        // Composed from the chain's quaternions rather than taken from the world matrix, so scale
        // never enters it. The right-hand factor applies first: local, then parent.
        get => _parent == null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles { get => MathUtil.ToEuler(Rotation); set => Rotation = MathUtil.FromEuler(value); }

    /// <summary>Scale of the whole chain, ignoring rotation skew.</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    /// <summary>Local -Z in world space: where a camera looks.</summary>
    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 dir) => Vector3.Transform(dir, Rotation);

    /// <summary>
    /// The step is in world units: under an unrotated parent of scale 2, a delta of 1 changes
    /// LocalPosition by 0.5.
    /// </summary>
    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>Moves this object under a new parent (null for the scene root).</summary>
    public void SetParent(Transform? parent, bool keepWorldPlacement = true)
    {
        if (parent == _parent) return;
        // The walk starts at the new parent itself, so parenting to itself is refused too. A cycle
        // would make MarkDirty and Refresh recurse without end.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{SceneObject.Name}' under its own child.");
        // Read before the links change, since all three are derived through the old parent.
        Vector3 wp = Position; Quaternion wr = Rotation; Vector3 ws = LossyScale;
        var engine = SceneObject.Engine;
        if (_parent != null) _parent._children.Remove(this); else engine.RemoveRoot(SceneObject);
        _parent = parent;
        if (parent != null) parent._children.Add(this); else engine.AddRoot(SceneObject);
        if (keepWorldPlacement)
        {
            Position = wp;
            Rotation = wr;
            var ps = parent?.LossyScale ?? Vector3.One;
            // World scale 2 under a parent of scale 4 gives local 0.5. The field is written
            // directly, so the MarkDirty below must follow; it also covers a move that keeps the
            // local values.
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        MarkDirty();
        SceneObject.OnParentChanged();
    }

    /// <summary>
    /// A parent scale of almost zero cannot be divided out, so the world value is kept as the local
    /// one.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public Transform? Find(string childName)
    {
        foreach (var c in _children) if (c.SceneObject.Name == childName) return c;
        return null;
    }

    private void MarkDirty()
    {
        // the walk goes down even when already dirty: each move must bump the versions below
        Version++;
        _dirty = true;
        _inverseDirty = true;
        var ch = _children;
        for (int i = 0; i < ch.Count; i++) ch[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        // Vectors are rows here, so the leftmost matrix applies first: scale, rotation,
        // translation, then the parent.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        _world = _parent == null ? local : local * _parent.LocalToWorld;
        _dirty = false;
        _inverseDirty = true;
    }
}
