/*
 * Finds colliders by ray and reports when a trigger starts to overlap another object's collider.
 * Register and Unregister maintain a flat list that the queries walk in full, leaving out
 * colliders that are not live. UpdateTriggers compares the pairs it finds with those kept from its
 * previous call, so a lasting overlap is announced once, and Notify then tells the components on
 * both objects. The overlap tests handle spheres and boxes.
 */
using System.Numerics;

namespace Slumbrio.Runtime;

/// <summary>Picking rays and trigger-enter events over every live collider.</summary>
public sealed class PhysicsWorld
{
    private readonly Engine _engine;
    private readonly List<Collider> _colliders = new();
    /// <summary>
    /// Pair keys found by the previous UpdateTriggers. A pair missing here counts as entered, so
    /// one that parts and meets again is reported again.
    /// </summary>
    private HashSet<long> _overlaps = new();
    private HashSet<long> _next = new();
    private readonly List<(Collider A, Collider B)> _entered = new();

    internal PhysicsWorld(Engine engine) => _engine = engine;

    public int ColliderCount => _colliders.Count;

    private int _nextId;

    /// <summary>
    /// Each registration takes a fresh id, so a collider removed and added back no longer matches
    /// its old pair keys.
    /// </summary>
    internal void Register(Collider c) { c._id = ++_nextId; c._physicsIndex = _colliders.Count; _colliders.Add(c); }

    internal void Unregister(Collider c)
    {
        // The stored index avoids a search; IndexOf is the fallback when it is stale, and a
        // collider not in the list ends the call.
        int i = c._physicsIndex;
        if (i < 0 || i >= _colliders.Count || _colliders[i] != c) i = _colliders.IndexOf(c);
        if (i < 0) return;
        int last = _colliders.Count - 1;
        // The last collider fills the gap, so list order is not kept. The index of c is cleared
        // last because c may itself be the one moved.
        _colliders[i] = _colliders[last];
        _colliders[i]._physicsIndex = i;
        _colliders.RemoveAt(last);
        c._physicsIndex = -1;
    }

    /// <summary>Nearest live collider (trigger volumes included) along the ray, with no distance limit.</summary>
    public bool Raycast(in Ray ray, out RaycastHit hit)
    {
        Collider? best = null;
        float bestD = float.PositiveInfinity;
        Vector3 bestN = default;
        var list = _colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c._liveEnabled) continue;
            // On equal distances the strict comparison keeps the collider earlier in the list.
            if (c.Raycast(ray, out float d, out var n) && d < bestD) { bestD = d; best = c; bestN = n; }
        }
        if (best == null) { hit = default; return false; }
        hit = new RaycastHit(best, bestD, ray.GetPoint(bestD), bestN);
        return true;
    }

    /// <summary>Every live collider along the ray, nearest first.</summary>
    public List<RaycastHit> RaycastAll(in Ray ray)
    {
        var hits = new List<RaycastHit>();
        foreach (var c in _colliders)
            if (c._liveEnabled && c.Raycast(ray, out float d, out var n)) hits.Add(new RaycastHit(c, d, ray.GetPoint(d), n));
        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return hits;
    }

    internal void UpdateTriggers()
    {
        _next.Clear();
        _entered.Clear();
        var list = _colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var a = list[i];
            if (!a._liveEnabled || !a.IsTrigger) continue;
            for (int j = 0; j < list.Count; j++)
            {
                if (i == j) continue;
                var b = list[j];
                if (!b._liveEnabled || b.SceneObject == a.SceneObject) continue;
                if (b.IsTrigger && j < i) continue; // a trigger pair is seen once
                if (!Overlap(a, b)) continue;
                long key = Key(a, b);
                if (!_next.Add(key)) continue;
                if (!_overlaps.Contains(key)) _entered.Add((a, b));
            }
        }
        (_overlaps, _next) = (_next, _overlaps);
        // Handlers run after the scan, so colliders they add or remove cannot shift the list under
        // the loops.
        foreach (var (a, b) in _entered)
        {
            Notify(a.SceneObject, b);
            Notify(b.SceneObject, a);
        }
    }

    private void Notify(SceneObject o, Collider other)
    {
        // An earlier handler in the same pass may have destroyed the object.
        if (o.IsDestroyed) return;
        var comps = o._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c._liveEnabled) continue;
            try { c.OnTriggerEntered(other); }
            catch (Exception ex) when (!_engine.RethrowHookErrors) { _engine.HookFailed(c, nameof(Component.OnTriggerEntered), ex); }
        }
    }

    private static long Key(Collider a, Collider b)
    {
        // The smaller id goes in the high half, so ids 3 and 7 give (3 << 32) | 7 in either order.
        long ia = a._id, ib = b._id;
        return ia < ib ? (ia << 32) | ib : (ib << 32) | ia;
    }

    internal static bool Overlap(Collider a, Collider b)
    {
        switch (a, b)
        {
            case (SphereCollider sa, SphereCollider sb):
            {
                float r = sa.WorldRadius + sb.WorldRadius;
                return Vector3.DistanceSquared(sa.WorldCenter, sb.WorldCenter) <= r * r;
            }
            case (SphereCollider s, BoxCollider bx): return SphereBox(s, bx);
            case (BoxCollider bx, SphereCollider s): return SphereBox(s, bx);
            case (BoxCollider ba, BoxCollider bb): return BoxBox(ba, bb);
            default: return false;
        }
    }

    private static bool SphereBox(SphereCollider s, BoxCollider b)
    {
        b.GetWorldBox(out var c, out var ax, out var ay, out var az, out var h);
        var p = s.WorldCenter - c;
        // Clamping the centre's offset along each box axis gives the nearest point of the box:
        // offset 3 against half size 1 becomes 1. A centre inside the box is its own nearest
        // point, at distance zero.
        float x = Math.Clamp(Vector3.Dot(p, ax), -h.X, h.X);
        float y = Math.Clamp(Vector3.Dot(p, ay), -h.Y, h.Y);
        float z = Math.Clamp(Vector3.Dot(p, az), -h.Z, h.Z);
        var closest = c + ax * x + ay * y + az * z;
        float r = s.WorldRadius;
        return Vector3.DistanceSquared(closest, s.WorldCenter) <= r * r;
    }

    private static bool BoxBox(BoxCollider a, BoxCollider b)
    {
        a.GetWorldBox(out var ca, out var a0, out var a1, out var a2, out var ha);
        b.GetWorldBox(out var cb, out var b0, out var b1, out var b2, out var hb);
        Span<Vector3> A = stackalloc Vector3[] { a0, a1, a2 };
        Span<Vector3> B = stackalloc Vector3[] { b0, b1, b2 };
        var t = cb - ca;
        Span<Vector3> axes = stackalloc Vector3[15];
        int n = 0;
        for (int i = 0; i < 3; i++) axes[n++] = A[i];
        for (int i = 0; i < 3; i++) axes[n++] = B[i];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                // Parallel edges give a cross product too short to normalise. The face axes cover
                // that case, so n may end below 15.
                var cr = Vector3.Cross(A[i], B[j]);
                if (cr.LengthSquared() > 1e-10f) axes[n++] = Vector3.Normalize(cr);
            }
        for (int k = 0; k < n; k++)
        {
            var L = axes[k];
            float ra = ha.X * MathF.Abs(Vector3.Dot(A[0], L)) + ha.Y * MathF.Abs(Vector3.Dot(A[1], L)) + ha.Z * MathF.Abs(Vector3.Dot(A[2], L));
            float rb = hb.X * MathF.Abs(Vector3.Dot(B[0], L)) + hb.Y * MathF.Abs(Vector3.Dot(B[1], L)) + hb.Z * MathF.Abs(Vector3.Dot(B[2], L));
            // One axis with a gap proves the boxes apart. With reaches of 1 and 1, centres 3 apart
            // separate, while 2 apart touch and count as overlapping.
            if (MathF.Abs(Vector3.Dot(t, L)) > ra + rb) return false;
        }
        return true;
    }
}
