using System.Numerics;

namespace Slumbrio.Runtime;

/// <summary>
/// Lays a surface's meshes out in one texture without overlaps, so every texel belongs to one place on the surface.
/// Triangles are grouped by the side of the box they face (±x, ±y, ±z in the mesh's own axes), each group is
/// projected flat onto its side and the groups are packed into the unit square at one common scale, so the
/// paint has the same density everywhere.
/// </summary>
public static class PaintLayout
{
    public sealed record Result(Mesh[] Meshes, Vector2[][] SourceUVs, float UvPerUnit);

    private sealed class Chart
    {
        public int Part, Side;
        public float MinA = float.MaxValue, MinB = float.MaxValue, MaxA = float.MinValue, MaxB = float.MinValue;
        public float W => MaxA - MinA;
        public float H => MaxB - MinB;
        public float U, V;
    }

    /// <param name="parts">The meshes with the scale each has on the surface (so density stays even across parts).</param>
    /// <param name="size">Texture size in texels, for the gaps between groups.</param>
    /// <param name="paddingTexels">Gap around every group, in texels.</param>
    public static Result Build(IReadOnlyList<(Mesh Mesh, Vector3 Scale)> parts, int size, int paddingTexels = 6)
    {
        var charts = new Dictionary<(int, int), Chart>();
        var triSide = new int[parts.Count][];
        for (int k = 0; k < parts.Count; k++)
        {
            var (m, sc) = parts[k];
            var idx = m.Indices;
            triSide[k] = new int[idx.Length / 3];
            for (int t = 0; t < idx.Length; t += 3)
            {
                var p0 = m.Vertices[idx[t]] * sc; var p1 = m.Vertices[idx[t + 1]] * sc; var p2 = m.Vertices[idx[t + 2]] * sc;
                int side = SideOf(Vector3.Cross(p1 - p0, p2 - p0));
                triSide[k][t / 3] = side;
                if (!charts.TryGetValue((k, side), out var c)) charts[(k, side)] = c = new Chart { Part = k, Side = side };
                foreach (var p in stackalloc[] { p0, p1, p2 })
                {
                    var (a, b) = Project(p, side);
                    c.MinA = MathF.Min(c.MinA, a); c.MaxA = MathF.Max(c.MaxA, a);
                    c.MinB = MathF.Min(c.MinB, b); c.MaxB = MathF.Max(c.MaxB, b);
                }
            }
        }

        var list = charts.Values.OrderByDescending(c => c.H).ThenByDescending(c => c.W).ToList();
        float pad = paddingTexels / (float)size;
        float lo = 0, hi = 1e4f;
        for (int it = 0; it < 50; it++)
        {
            float mid = (lo + hi) / 2;
            if (Pack(list, mid, pad, place: false)) lo = mid; else hi = mid;
        }
        float scale = lo;
        Pack(list, scale, pad, place: true);

        var meshes = new Mesh[parts.Count];
        var sources = new Vector2[parts.Count][];
        for (int k = 0; k < parts.Count; k++)
        {
            var m = parts[k].Mesh;
            var sc = parts[k].Scale;
            var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var src = new List<Vector2>();
            var remap = new Dictionary<(int, int), int>();
            var indices = new int[m.Indices.Length];
            for (int t = 0; t < m.Indices.Length; t++)
            {
                int side = triSide[k][t / 3], oi = m.Indices[t];
                if (!remap.TryGetValue((side, oi), out int ni))
                {
                    var c = charts[(k, side)];
                    var (a, b) = Project(m.Vertices[oi] * sc, side);
                    ni = v.Count;
                    v.Add(m.Vertices[oi]); n.Add(m.Normals[oi]); src.Add(m.UVs[oi]);
                    // the renderer samples row (1 - v) of a texture, so v counts up from the bottom row
                    uv.Add(new Vector2(c.U + (a - c.MinA) * scale, 1f - (c.V + (c.MaxB - b) * scale)));
                    remap[(side, oi)] = ni;
                }
                indices[t] = ni;
            }
            meshes[k] = new Mesh(v.ToArray(), n.ToArray(), uv.ToArray(), indices) { Name = m.Name + " (paint)" };
            sources[k] = src.ToArray();
        }
        return new Result(meshes, sources, scale);
    }

    // Shelf packing: rows left to right, tallest first.
    private static bool Pack(List<Chart> charts, float s, float pad, bool place)
    {
        float x = pad, y = pad, rowH = 0;
        foreach (var c in charts)
        {
            float w = c.W * s, h = c.H * s;
            if (w + 2 * pad > 1) return false;
            if (x + w + pad > 1) { y += rowH + pad; x = pad; rowH = 0; }
            if (place) { c.U = x; c.V = y; }
            x += w + pad;
            rowH = MathF.Max(rowH, h);
        }
        return y + rowH + pad <= 1;
    }

    private static int SideOf(Vector3 n)
    {
        float ax = MathF.Abs(n.X), ay = MathF.Abs(n.Y), az = MathF.Abs(n.Z);
        if (ax >= ay && ax >= az) return n.X >= 0 ? 0 : 1;
        if (ay >= az) return n.Y >= 0 ? 2 : 3;
        return n.Z >= 0 ? 4 : 5;
    }

    // Flat coordinates on a side, "a" to the right and "b" up as seen from outside.
    private static (float A, float B) Project(Vector3 p, int side) => side switch
    {
        0 => (-p.Z, p.Y),
        1 => (p.Z, p.Y),
        2 => (p.X, -p.Z),
        3 => (p.X, p.Z),
        4 => (p.X, p.Y),
        _ => (-p.X, p.Y),
    };
}
