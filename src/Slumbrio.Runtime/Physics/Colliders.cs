using System.Numerics;

namespace Slumbrio.Runtime;

/// <summary>A shape for picking rays and trigger volumes. Disabled colliders and inactive objects take no part.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger volume reports overlaps instead of being solid.</summary>
    public bool IsTrigger;
    public Vector3 Center;

    internal int _physicsIndex = -1;
    internal int _id;

    public bool Participates => IsActiveAndEnabled;

    /// <summary>Distance along a world ray to the shape, if it is hit. A ray that starts inside the shape does not hit it.</summary>
    public abstract bool Raycast(in Ray ray, out float distance, out Vector3 normal);

    public Vector3 WorldCenter => Transform.TransformPoint(Center);
}

public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;

    public override bool Raycast(in Ray ray, out float distance, out Vector3 normal)
    {
        // Work in the box's own space, where it is axis aligned.
        var inv = Transform.WorldToLocal;
        var o = Vector3.Transform(ray.Origin, inv) - Center;
        var d = Vector3.TransformNormal(ray.Direction, inv);
        var h = Size * 0.5f;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = -1; float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) { distance = 0; normal = default; return false; }
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            float s = -1;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) { distance = 0; normal = default; return false; }
        }
        // behind the origin, or the origin is inside: a ray only hits surfaces it arrives at from outside
        if (tmax < 0 || tmin < 0) { distance = 0; normal = default; return false; }
        // The local parameter equals the world one because d is the transformed world direction.
        distance = tmin;
        var ln = axis switch { 0 => new Vector3(sign, 0, 0), 1 => new Vector3(0, sign, 0), 2 => new Vector3(0, 0, sign), _ => -d };
        normal = Vector3.Normalize(Vector3.TransformNormal(ln, Matrix4x4.Transpose(inv)));
        return true;
    }

    internal void GetWorldBox(out Vector3 center, out Vector3 ax, out Vector3 ay, out Vector3 az, out Vector3 half)
    {
        var m = Transform.LocalToWorld;
        center = Vector3.Transform(Center, m);
        var ex = new Vector3(m.M11, m.M12, m.M13);
        var ey = new Vector3(m.M21, m.M22, m.M23);
        var ez = new Vector3(m.M31, m.M32, m.M33);
        float lx = ex.Length(), ly = ey.Length(), lz = ez.Length();
        ax = lx > 0 ? ex / lx : Vector3.UnitX;
        ay = ly > 0 ? ey / ly : Vector3.UnitY;
        az = lz > 0 ? ez / lz : Vector3.UnitZ;
        half = new Vector3(Size.X * lx, Size.Y * ly, Size.Z * lz) * 0.5f;
    }
}

public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;

    public float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
    }

    public override bool Raycast(in Ray ray, out float distance, out Vector3 normal)
    {
        var c = WorldCenter;
        float r = WorldRadius;
        var dir = Vector3.Normalize(ray.Direction);
        var oc = ray.Origin - c;
        float b = Vector3.Dot(oc, dir);
        float cc = Vector3.Dot(oc, oc) - r * r;
        float disc = b * b - cc;
        if (disc < 0) { distance = 0; normal = default; return false; }
        float sq = MathF.Sqrt(disc);
        float t = -b - sq;
        // behind the origin, or the origin is inside (same rule as boxes)
        if (t < 0) { distance = 0; normal = default; return false; }
        // distance in units of the ray's own direction length
        float len = ray.Direction.Length();
        distance = t / (len > 0 ? len : 1);
        normal = Vector3.Normalize(ray.Origin + dir * t - c);
        return true;
    }
}

public readonly record struct RaycastHit(Collider Collider, float Distance, Vector3 Point, Vector3 Normal)
{
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
}
