/*
 * Builds indexed triangle meshes for boxes, cylinders, cones, spheres, planes, quads and morphing
 * cushions. A cached shape packs its arguments into a Key and hands Cached a build function, which
 * runs when the cache holds no such mesh. The build fills a Builder with vertices and triangles.
 * Rounded boxes, cylinders, cones and spheres with enough detail then ask their own public method
 * for a coarser version, which is cached in turn. Cushion and FromVertices go round the cache and
 * make a new mesh on each call.
 */
using System.Numerics;

namespace Slumbrio.Runtime;

/// <summary>
/// Procedural meshes, all centred on the origin. The same shape asked for again is the same mesh: every scene
/// load asks for the same few dozen, and the host keeps one upload of each. A mesh from here is shared, so
/// it is never changed (clone it, as <see cref="BlendShapeMesh"/> does, to morph it).
/// Round shapes carry a coarser stand-in (<see cref="Mesh.Coarse"/>) for when they are small on screen.
/// </summary>
public static class Primitives
{
    /// <summary>
    /// Kind differs for each shape, so a cone and a cylinder of equal radius and height do not
    /// share an entry. The other fields hold the raw arguments in whatever meaning that shape gives
    /// them. A build must take its input from the key alone, or two different meshes would answer
    /// to one key.
    /// </summary>
    private readonly record struct Key(int Kind, Vector3 Size, float A, float B, int I, int J);
    private static readonly Dictionary<Key, Mesh> s_cache = new();
    private static readonly object s_lock = new();

    private static Mesh Cached(Key key, Func<Key, Mesh> build)
    {
        lock (s_lock)
        {
            if (s_cache.TryGetValue(key, out var m)) return m;
        }
        // The build runs outside the lock, so a slow one does not hold up other threads. Two
        // threads may build the same key at once; the second lookup keeps the mesh stored first
        // and drops the other, so callers still share one instance.
        var made = build(key);
        lock (s_lock)
        {
            if (s_cache.TryGetValue(key, out var m)) return m;
            // Coarse and CoarseError are set inside the build, so a mesh is complete before
            // another thread can find it here.
            s_cache[key] = made;
            return made;
        }
    }

    /// <summary>How far a polygon of <paramref name="segments"/> sides per full turn strays from its circle, as a share of the radius.</summary>
    private static float ChordError(int segmentsPerTurn) => 1f - MathF.Cos(MathF.PI / Math.Max(3, segmentsPerTurn));

    private sealed class Builder
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> U = new();
        public readonly List<int> I = new();
        public int Add(Vector3 v, Vector3 n, Vector2 uv) { V.Add(v); N.Add(n); U.Add(uv); return V.Count - 1; }
        /// <summary>
        /// Corners go counter-clockwise as seen from the side the normal points to; each shape
        /// below orders its indices to keep this.
        /// </summary>
        public void Tri(int a, int b, int c) { I.Add(a); I.Add(b); I.Add(c); }
        public Mesh Build(string name) => new(V.ToArray(), N.ToArray(), U.ToArray(), I.ToArray()) { Name = name };
    }

    /// <summary>
    /// Radius 0 reduces each face to a single quad, which gives 24 vertices and hard edges.
    /// </summary>
    public static Mesh Box(Vector3 size) => RoundedBox(size, 0f, 1);

    /// <summary>A box with its edges and corners rounded by <paramref name="radius"/>.</summary>
    public static Mesh RoundedBox(Vector3 size, float radius, int segments = 4) =>
        Cached(new Key(1, size, radius, 0, segments, 0), k =>
        {
            var full = BuildRoundedBox(k.Size, k.A, k.I);
            // Repeats the clamp of BuildRoundedBox, so the error comes from the radius really
            // used: a 1 × 0.2 × 1 box asked for radius 0.5 gets 0.1.
            float r = Math.Clamp(k.A, 0f, MathF.Min(k.Size.X, MathF.Min(k.Size.Y, k.Size.Z)) * 0.5f);
            if (r > 0 && k.I > 2)
            {
                // Two segments fail the test above, so the recursion ends after this one step.
                full.Coarse = RoundedBox(k.Size, k.A, 2);
                // ChordError(8) is about 0.076, so a radius of 0.1 reports an error of about
                // 0.0076.
                full.CoarseError = r * ChordError(2 * 4);
            }
            return full;
        });

    private static Mesh BuildRoundedBox(Vector3 size, float radius, int segments)
    {
        var h = size * 0.5f;
        // A radius above half the shortest side would make inner negative and turn the bounds of
        // the Clamp below inside out.
        radius = Math.Clamp(radius, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
        var inner = h - new Vector3(radius);
        var b = new Builder();
        // each face is a grid; vertices near the rim are pulled onto the rounded shell
        int n = radius > 0 ? Math.Max(2, segments) * 2 + 1 : 1;
        // In each row u × v equals the normal, so one index order faces outward on all six sides.
        // A changed row must keep this.
        Span<(Vector3 normal, Vector3 u, Vector3 v)> faces = stackalloc (Vector3, Vector3, Vector3)[]
        {
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        };
        foreach (var (normal, u, v) in faces)
        {
            // Faces do not share vertices. That keeps the edges hard at radius 0, while on a
            // rounded box the rims of neighbouring faces meet at equal positions with equal
            // normals.
            int start = b.V.Count;
            for (int j = 0; j <= n; j++)
            {
                for (int i = 0; i <= n; i++)
                {
                    float fu = Grid(i, n, radius, Abs(u, h)), fv = Grid(j, n, radius, Abs(v, h));
                    var p = normal * Abs(normal, h) + u * fu + v * fv;
                    // c is the nearest point of the inner box, and the vertex goes exactly one
                    // radius away from it. With half size 0.5 and radius 0.1, the corner (0.5,
                    // 0.5, 0.5) has c = (0.4, 0.4, 0.4) and lands at about 0.458 on each axis; a
                    // point over the flat middle stays where it was.
                    var c = Vector3.Clamp(p, -inner, inner);
                    var d = p - c;
                    Vector3 pos, nrm;
                    // The length test keeps Normalize away from a zero vector when the radius is
                    // tiny.
                    if (radius > 0 && d.LengthSquared() > 1e-12f)
                    {
                        nrm = Vector3.Normalize(d);
                        pos = c + nrm * radius;
                    }
                    else { pos = p; nrm = normal; }
                    // Texture coordinates follow the grid index, not the distance. With 4 segments
                    // n is 9, so the one wide middle cell carries only a ninth of the texture
                    // across.
                    b.Add(pos, nrm, new Vector2(i / (float)n, 1f - j / (float)n));
                }
            }
            for (int j = 0; j < n; j++)
                for (int i = 0; i < n; i++)
                {
                    int a = start + j * (n + 1) + i, bb = a + 1, c = a + n + 1, d = c + 1;
                    b.Tri(a, bb, d); b.Tri(a, d, c);
                }
        }
        return b.Build(radius > 0 ? "RoundedBox" : "Box");
    }

    /// <summary>
    /// For a unit axis of either sign this picks the matching half size out of h.
    /// </summary>
    private static float Abs(Vector3 axis, Vector3 h) => MathF.Abs(axis.X) * h.X + MathF.Abs(axis.Y) * h.Y + MathF.Abs(axis.Z) * h.Z;

    // Spreads grid lines so that the rounded rim gets most of them.
    private static float Grid(int i, int n, float r, float half)
    {
        // A sharp box has only the two end lines; the formulas below would divide by a rim of 0.
        if (n == 1) return i == 0 ? -half : half;
        int rim = (n - 1) / 2;
        float inner = half - r;
        if (i <= rim) return -half + r * (i / (float)rim);
        if (i >= n - rim) return inner + r * ((i - (n - rim)) / (float)rim);
        return -inner + 2 * inner * ((i - rim) / (float)(n - 2 * rim));
    }

    /// <summary>An upright cylinder along Y with caps.</summary>
    public static Mesh Cylinder(float radius, float height, int sides = 24, bool caps = true) =>
        Cached(new Key(2, Vector3.Zero, radius, height, sides, caps ? 1 : 0), k =>
        {
            var full = BuildCylinder(k.A, k.B, k.I, k.J == 1);
            if (k.I > 12)
            {
                // Each level halves the sides until 12 or fewer remain: 48 leads to 24 and then to
                // 12, which has no coarse version.
                full.Coarse = Cylinder(k.A, k.B, k.I / 2, k.J == 1);
                // Measured against the true circle: 12 sides stray by about 0.034 of the radius.
                full.CoarseError = k.A * ChordError(k.I / 2);
            }
            return full;
        });

    private static Mesh BuildCylinder(float radius, float height, int sides, bool caps)
    {
        var b = new Builder();
        float hh = height / 2;
        // The first column is repeated at s == sides, because the seam needs both u = 0 and u = 1
        // at the same place.
        for (int s = 0; s <= sides; s++)
        {
            float a = s / (float)sides * MathF.Tau;
            var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            b.Add(n * radius + new Vector3(0, -hh, 0), n, new Vector2(s / (float)sides, 1));
            b.Add(n * radius + new Vector3(0, hh, 0), n, new Vector2(s / (float)sides, 0));
        }
        for (int s = 0; s < sides; s++)
        {
            int i0 = s * 2;
            b.Tri(i0, i0 + 1, i0 + 3); b.Tri(i0, i0 + 3, i0 + 2);
        }
        if (caps)
        {
            // The caps need their own rim vertices, since their normals point along Y and those of
            // the wall point outward.
            foreach (var sign in new[] { 1f, -1f })
            {
                var n = new Vector3(0, sign, 0);
                int c = b.Add(new Vector3(0, hh * sign, 0), n, new Vector2(0.5f, 0.5f));
                int first = b.V.Count;
                for (int s = 0; s <= sides; s++)
                {
                    float a = s / (float)sides * MathF.Tau;
                    b.Add(new Vector3(MathF.Cos(a) * radius, hh * sign, MathF.Sin(a) * radius), n, new Vector2(0.5f + MathF.Cos(a) / 2, 0.5f + MathF.Sin(a) / 2));
                }
                // Going round by rising angle faces down, so the top cap swaps the last two
                // corners.
                for (int s = 0; s < sides; s++)
                    if (sign > 0) b.Tri(c, first + s + 1, first + s); else b.Tri(c, first + s, first + s + 1);
            }
        }
        return b.Build("Cylinder");
    }

    /// <summary>A cone along Y, tip up.</summary>
    public static Mesh Cone(float radius, float height, int sides = 24) =>
        Cached(new Key(3, Vector3.Zero, radius, height, sides, 0), k =>
        {
            var full = BuildCone(k.A, k.B, k.I);
            if (k.I > 12)
            {
                full.Coarse = Cone(k.A, k.B, k.I / 2);
                full.CoarseError = k.A * ChordError(k.I / 2);
            }
            return full;
        });

    private static Mesh BuildCone(float radius, float height, int sides)
    {
        var b = new Builder();
        float hh = height / 2;
        // The wall normal leans up by radius / height: for radius 1 and height 2 it is (1, 0.5)
        // before normalizing, at right angles to the edge (-1, 2) that runs to the tip.
        float slope = radius / height;
        for (int s = 0; s <= sides; s++)
        {
            float a = s / (float)sides * MathF.Tau;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var n = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            b.Add(dir * radius + new Vector3(0, -hh, 0), n, new Vector2(s / (float)sides, 1));
            // The tip is repeated for each column so that each copy can carry the normal and u of
            // its own direction.
            b.Add(new Vector3(0, hh, 0), n, new Vector2(s / (float)sides, 0));
        }
        // One triangle per side is enough: the tip copies coincide, so a second one would have no
        // area.
        for (int s = 0; s < sides; s++) { int i0 = s * 2; b.Tri(i0, i0 + 1, i0 + 2); }
        int c = b.Add(new Vector3(0, -hh, 0), -Vector3.UnitY, new Vector2(0.5f, 0.5f));
        int first = b.V.Count;
        for (int s = 0; s <= sides; s++)
        {
            float a = s / (float)sides * MathF.Tau;
            b.Add(new Vector3(MathF.Cos(a) * radius, -hh, MathF.Sin(a) * radius), -Vector3.UnitY, new Vector2(0.5f + MathF.Cos(a) / 2, 0.5f + MathF.Sin(a) / 2));
        }
        for (int s = 0; s < sides; s++) b.Tri(c, first + s, first + s + 1);
        return b.Build("Cone");
    }

    public static Mesh Sphere(float radius, int rings = 16, int sectors = 24) =>
        Cached(new Key(4, Vector3.Zero, radius, 0, rings, sectors), k =>
        {
            var full = BuildSphere(k.A, k.I, k.J);
            // Both counts must be above their limit. The default 16 × 24 gets an 8 × 12 version,
            // which gets none.
            if (k.I > 8 && k.J > 12)
            {
                full.Coarse = Sphere(k.A, k.I / 2, k.J / 2);
                full.CoarseError = k.A * ChordError(k.J / 2);
            }
            return full;
        });

    private static Mesh BuildSphere(float radius, int rings, int sectors)
    {
        var b = new Builder();
        // Rings run from the +Y pole (v = 0) down to the -Y pole (v = 1), and each pole is a whole
        // row of vertices that differ in u.
        for (int r = 0; r <= rings; r++)
        {
            float phi = r / (float)rings * MathF.PI;
            for (int s = 0; s <= sectors; s++)
            {
                float th = s / (float)sectors * MathF.Tau;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                b.Add(n * radius, n, new Vector2(s / (float)sectors, r / (float)rings));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < sectors; s++)
            {
                int a = r * (sectors + 1) + s, c = a + sectors + 1;
                b.Tri(a, a + 1, c + 1); b.Tri(a, c + 1, c);
            }
        return b.Build("Sphere");
    }

    /// <summary>A flat plane in XZ facing +Y, subdivided for painting.</summary>
    public static Mesh Plane(float width, float depth, int subdivisions = 1) =>
        Cached(new Key(5, Vector3.Zero, width, depth, subdivisions, 0), k => BuildPlane(k.A, k.B, k.I));

    private static Mesh BuildPlane(float width, float depth, int subdivisions)
    {
        var b = new Builder();
        // A count of 0 or less gives a single quad and keeps the divisions by n valid.
        int n = Math.Max(1, subdivisions);
        for (int j = 0; j <= n; j++)
            for (int i = 0; i <= n; i++)
                b.Add(new Vector3((i / (float)n - 0.5f) * width, 0, (j / (float)n - 0.5f) * depth), Vector3.UnitY, new Vector2(i / (float)n, j / (float)n));
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                int a = j * (n + 1) + i, c = a + n + 1;
                // Rows run along +Z and columns along +X, and X × Z points down, so the order
                // steps to the next row first to face +Y.
                b.Tri(a, c, c + 1); b.Tri(a, c + 1, a + 1);
            }
        return b.Build("Plane");
    }

    /// <summary>A flat quad in XY facing +Z (towards a default camera).</summary>
    public static Mesh Quad(float width, float height) =>
        Cached(new Key(6, Vector3.Zero, width, height, 0, 0), k => BuildQuad(k.A, k.B));

    private static Mesh BuildQuad(float width, float height)
    {
        var b = new Builder();
        float w = width / 2, h = height / 2;
        // v is 1 at the bottom edge because texture rows are stored top row first.
        int a = b.Add(new Vector3(-w, -h, 0), Vector3.UnitZ, new Vector2(0, 1));
        int c = b.Add(new Vector3(w, -h, 0), Vector3.UnitZ, new Vector2(1, 1));
        int d = b.Add(new Vector3(w, h, 0), Vector3.UnitZ, new Vector2(1, 0));
        int e = b.Add(new Vector3(-w, h, 0), Vector3.UnitZ, new Vector2(0, 0));
        b.Tri(a, c, d); b.Tri(a, d, e);
        return b.Build("Quad");
    }

    /// <summary>
    /// A soft cushion (pillow, duvet) that morphs: its base is the pressed-flat shape of <paramref name="flat"/> size,
    /// and its first blend shape "puffed" swells it to <paramref name="puffHeight"/>, a little narrower, with quilted
    /// bumps on top when <paramref name="quilt"/> is above zero. Rings × sectors sets the detail
    /// ((rings + 1) × (sectors + 1) vertices).
    /// </summary>
    public static BlendShapeMesh Cushion(Vector3 flat, float puffHeight, float quilt = 0f, int rings = 16, int sectors = 24)
    {
        // Both shapes must use the same rings and sectors, since a blend shape pairs vertices by
        // index. The lower exponent makes a boxier profile: at 45 degrees 0.3 keeps about 90% of
        // the half height, and 0.75 about 77%.
        var flatMesh = CushionShape(flat, 0.3f, 0f, rings, sectors);
        var puffed = CushionShape(new Vector3(flat.X * 0.93f, puffHeight, flat.Z * 0.93f), 0.75f, quilt, rings, sectors);
        // A new mesh on each call, so the weights set on one cushion do not move another.
        var m = new BlendShapeMesh(flatMesh) { Name = "Cushion" };
        m.AddShape("puffed", puffed.Vertices);
        m.RefreshNormals();
        return m;
    }

    /// <summary>
    /// Pow gives NaN for a negative base with a fractional exponent, so the sign is taken off first
    /// and put back after.
    /// </summary>
    private static float SignedPow(float v, float e) => MathF.Sign(v) * MathF.Pow(MathF.Abs(v), e);

    // A superellipsoid: squarish footprint (sectors), rounder or flatter across its height (rings) by the exponent.
    private static Mesh CushionShape(Vector3 size, float heightExponent, float quilt, int rings, int sectors)
    {
        var b = new Builder();
        var h = size / 2;
        // At 45 degrees the footprint reaches about 89% of the half width, where an ellipse would
        // reach 71%.
        const float footprint = 0.35f;
        for (int r = 0; r <= rings; r++)
        {
            float phi = r / (float)rings * MathF.PI;
            float cp = MathF.Cos(phi), sp = MathF.Sin(phi);
            // the poles are exact, so their copies weld into one point
            if (r == 0) { cp = 1; sp = 0; }
            // MathF.Sin(MathF.PI) is about -8.7e-8, not 0, and an exponent of 0.3 would lift that
            // to a ring of about 0.8% of the half size.
            if (r == rings) { cp = -1; sp = 0; }
            for (int s = 0; s <= sectors; s++)
            {
                // The last column reuses angle 0 for the same reason: the sine of a float full
                // turn is about 1.7e-7, which the footprint exponent raises to about 0.004, enough
                // to open the seam.
                float th = s == sectors ? 0f : s / (float)sectors * MathF.Tau;
                float ct = MathF.Cos(th), st = MathF.Sin(th);
                float ring = SignedPow(sp, heightExponent);
                var p = new Vector3(h.X * ring * SignedPow(ct, footprint), h.Y * SignedPow(cp, heightExponent), h.Z * ring * SignedPow(st, footprint));
                if (quilt > 0 && cp > 0)
                {
                    // quilted puffs over the top: highest in the middle of each square of stitching
                    float cell = MathF.Max(size.X, size.Z) / 4f;
                    // The sines are zero on the stitching lines and peak midway. For a longer side
                    // of 2, cell is 0.5: lines fall at 0, 0.5, 1, 1.5 and 2 from the edge, with
                    // peaks at 0.25 and so on.
                    float bump = MathF.Abs(MathF.Sin(MathF.PI * (p.X + h.X) / cell) * MathF.Sin(MathF.PI * (p.Z + h.Z) / cell));
                    // The last factor fades the bumps in from the equator, so the top half joins
                    // the plain lower half without a step: cp = 0.2 gives 0.6, and from a third
                    // upward it is 1.
                    p.Y += quilt * bump * MathF.Min(1f, cp * 3f);
                }
                // Normals of a plain sphere, which only fill the list until RecalculateNormals
                // works them out for the real shape.
                var n = new Vector3(sp * ct, cp, sp * st);
                b.Add(p, n, new Vector2(s / (float)sectors, r / (float)rings));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < sectors; s++)
            {
                int a = r * (sectors + 1) + s, c = a + sectors + 1;
                b.Tri(a, a + 1, c + 1); b.Tri(a, c + 1, c);
            }
        var m = b.Build("Cushion");
        m.RecalculateNormals();
        return m;
    }

    /// <summary>A mesh from an authored vertex list (normals computed when not given).</summary>
    public static Mesh FromVertices(Vector3[] vertices, int[] indices, Vector2[]? uvs = null, Vector3[]? normals = null)
    {
        // Missing texture coordinates become zeros, one per vertex, so the whole mesh samples a
        // single texel.
        var m = new Mesh(vertices, normals ?? new Vector3[vertices.Length], uvs ?? new Vector2[vertices.Length], indices);
        if (normals == null) m.RecalculateNormals();
        return m;
    }
}
