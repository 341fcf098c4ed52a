using System.Numerics;

namespace Slumbrio.Runtime;

/// <summary>Triangles on the CPU; the host uploads them once and again whenever <see cref="Version"/> changes.</summary>
public class Mesh
{
    public string Name { get; set; } = "";
    public Vector3[] Vertices { get; set; }
    public Vector3[] Normals { get; set; }
    public Vector2[] UVs { get; set; }
    public int[] Indices { get; set; }
    public int Version { get; private set; }
    /// <summary>Vertices change every frame or so (the host keeps a dynamic buffer).</summary>
    public bool Dynamic { get; set; }
    /// <summary>The same shape with fewer triangles, drawn instead where the difference is under a pixel.</summary>
    public Mesh? Coarse { get; set; }
    /// <summary>How far (in mesh units) the coarse stand-in strays from this mesh at most.</summary>
    public float CoarseError { get; set; }

    // Vertices [start, end) whose positions or normals changed since the host last took them; a full change
    // (texture coordinates too) is marked by <see cref="_allChanged"/>.
    private int _changedStart, _changedEnd;
    private bool _allChanged;

    public Mesh(Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] indices)
    {
        if (normals.Length != vertices.Length || uvs.Length != vertices.Length) throw new ArgumentException("Every vertex needs a normal and a texture coordinate.");
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices must come in threes.", nameof(indices));
        foreach (var i in indices) if ((uint)i >= vertices.Length) throw new ArgumentException("An index points past the vertices.", nameof(indices));
        Vertices = vertices; Normals = normals; UVs = uvs; Indices = indices;
    }

    /// <summary>Everything may have changed: the host uploads the whole mesh again.</summary>
    public void MarkChanged()
    {
        _allChanged = true;
        Version++;
    }

    /// <summary>Positions and normals of vertices [start, start + count) changed; the host uploads only those.</summary>
    public void MarkChanged(int start, int count)
    {
        if (count <= 0) return;
        int end = start + count;
        if (_changedEnd <= _changedStart) { _changedStart = start; _changedEnd = end; }
        else
        {
            _changedStart = Math.Min(_changedStart, start);
            _changedEnd = Math.Max(_changedEnd, end);
        }
        Version++;
    }

    /// <summary>The changes since the last call, for the host's upload; clears them.</summary>
    public (int Start, int Count, bool All) TakeChanges()
    {
        var r = _allChanged ? (0, Vertices.Length, true) : (_changedStart, Math.Max(0, _changedEnd - _changedStart), false);
        _allChanged = false;
        _changedStart = _changedEnd = 0;
        return r;
    }

    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (Vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
            Vector3 mn = Vertices[0], mx = Vertices[0];
            foreach (var v in Vertices) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
            return (mn, mx);
        }
    }

    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Length];
        for (int i = 0; i < Indices.Length; i += 3)
        {
            int a = Indices[i], b = Indices[i + 1], c = Indices[i + 2];
            var fn = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
        MarkChanged();
    }
}

/// <summary>
/// A mesh whose vertices are its base shape plus weighted blend shapes, morphed on the CPU. Only the vertices a
/// shape moves are morphed, and only the normals around them are computed again; the host is told that range.
/// Vertices at the same place (seams of a grid) share one normal so a morphed surface stays smooth across them.
/// </summary>
public sealed class BlendShapeMesh : Mesh
{
    private readonly Vector3[] _base;
    private readonly List<(string Name, Vector3[] Deltas)> _shapes = new();
    private float[] _weights = Array.Empty<float>();

    // Worked out when a shape is added, so a morph allocates nothing:
    private int[] _moved = Array.Empty<int>();        // vertices some shape moves
    private int[] _touchedTris = Array.Empty<int>();  // first index of each triangle with a moved corner
    private int[] _affected = Array.Empty<int>();     // weld groups whose normal those triangles change
    private readonly int[] _weld;                     // vertex -> first vertex at the same place
    private readonly int[] _weldMembers;              // vertices grouped by weld group
    private readonly int[] _weldStart;                // group g (by its first vertex) -> range in _weldMembers
    private readonly int[] _weldCount;
    private readonly Vector3[] _normalSum;
    private readonly bool[] _isAffected;
    private int _rangeStart, _rangeCount;

    public BlendShapeMesh(Mesh source) : base((Vector3[])source.Vertices.Clone(), (Vector3[])source.Normals.Clone(), (Vector2[])source.UVs.Clone(), (int[])source.Indices.Clone())
    {
        _base = (Vector3[])source.Vertices.Clone();
        Dynamic = true;
        Name = source.Name;

        int n = _base.Length;
        _weld = new int[n];
        var first = new Dictionary<Vector3, int>(n);
        for (int i = 0; i < n; i++)
        {
            if (!first.TryGetValue(_base[i], out int f)) first[_base[i]] = f = i;
            _weld[i] = f;
        }
        _weldCount = new int[n];
        for (int i = 0; i < n; i++) _weldCount[_weld[i]]++;
        _weldStart = new int[n];
        for (int i = 0, at = 0; i < n; i++) { _weldStart[i] = at; at += _weldCount[i]; }
        _weldMembers = new int[n];
        var fill = new int[n];
        for (int i = 0; i < n; i++) { int g = _weld[i]; _weldMembers[_weldStart[g] + fill[g]++] = i; }
        _normalSum = new Vector3[n];
        _isAffected = new bool[n];
    }

    public int ShapeCount => _shapes.Count;

    /// <summary>Adds a shape given as full target positions of every vertex.</summary>
    public int AddShape(string name, Vector3[] target)
    {
        if (target.Length != _base.Length) throw new ArgumentException("A blend shape needs one position per vertex.", nameof(target));
        var d = new Vector3[target.Length];
        for (int i = 0; i < d.Length; i++) d[i] = target[i] - _base[i];
        _shapes.Add((name, d));
        Array.Resize(ref _weights, _shapes.Count);
        Prepare();
        return _shapes.Count - 1;
    }

    private void Prepare()
    {
        int n = _base.Length;
        var moved = new bool[n];
        foreach (var (_, d) in _shapes)
            for (int i = 0; i < n; i++) if (d[i] != Vector3.Zero) moved[_weld[i]] = true;
        // a vertex welded to a moved one moves with it
        var movedList = new List<int>();
        for (int i = 0; i < n; i++) if (moved[_weld[i]]) movedList.Add(i);
        _moved = movedList.ToArray();

        // a normal changes where a triangle around it has a moved corner
        var affected = _isAffected;
        Array.Clear(affected);
        var idx = Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            if (!moved[_weld[idx[t]]] && !moved[_weld[idx[t + 1]]] && !moved[_weld[idx[t + 2]]]) continue;
            affected[_weld[idx[t]]] = affected[_weld[idx[t + 1]]] = affected[_weld[idx[t + 2]]] = true;
        }
        var groups = new List<int>();
        for (int i = 0; i < n; i++) if (affected[i] && _weld[i] == i) groups.Add(i);
        _affected = groups.ToArray();
        // and every triangle around such a normal adds to it, not only the ones with a moved corner
        var tris = new List<int>();
        for (int t = 0; t < idx.Length; t += 3)
            if (affected[_weld[idx[t]]] || affected[_weld[idx[t + 1]]] || affected[_weld[idx[t + 2]]]) tris.Add(t);
        _touchedTris = tris.ToArray();

        int lo = n, hi = -1;
        foreach (int g in _affected)
            for (int k = 0; k < _weldCount[g]; k++) { int v = _weldMembers[_weldStart[g] + k]; lo = Math.Min(lo, v); hi = Math.Max(hi, v); }
        _rangeStart = hi < 0 ? 0 : lo;
        _rangeCount = hi < 0 ? 0 : hi - lo + 1;
    }

    /// <summary>Vertices a shape moves (for tests and the benchmark).</summary>
    public int MovedVertexCount => _moved.Length;

    /// <summary>Weight of a shape, 0 to 100 like the authoring tools show it.</summary>
    public float GetWeight(int index) => _weights[index];

    public void SetWeight(int index, float weight)
    {
        if (_weights[index] == weight) return;
        _weights[index] = weight;
        var v = Vertices;
        var moved = _moved;
        int shapes = _shapes.Count;
        for (int k = 0; k < moved.Length; k++)
        {
            int i = moved[k];
            var p = _base[i];
            for (int s = 0; s < shapes; s++)
            {
                float w = _weights[s];
                if (w != 0) p += _shapes[s].Deltas[i] * (w * 0.01f);
            }
            v[i] = p;
        }
        UpdateNormals();
        MarkChanged(_rangeStart, _rangeCount);
    }

    /// <summary>Computes the normals around the moving vertices for the current weights.</summary>
    public void RefreshNormals()
    {
        UpdateNormals();
        MarkChanged(_rangeStart, _rangeCount);
    }

    private void UpdateNormals()
    {
        var v = Vertices;
        var nrm = Normals;
        var sum = _normalSum;
        var idx = Indices;
        var weld = _weld;
        var on = _isAffected;
        foreach (int g in _affected) sum[g] = Vector3.Zero;
        var tris = _touchedTris;
        for (int k = 0; k < tris.Length; k++)
        {
            int t = tris[k];
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            var fn = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            int ga = weld[a], gb = weld[b], gc = weld[c];
            if (on[ga]) sum[ga] += fn;
            if (on[gb]) sum[gb] += fn;
            if (on[gc]) sum[gc] += fn;
        }
        foreach (int g in _affected)
        {
            var s = sum[g];
            float len = s.Length();
            var n = len > 1e-12f ? s / len : Vector3.UnitY;
            int start = _weldStart[g], count = _weldCount[g];
            for (int k = 0; k < count; k++) nrm[_weldMembers[start + k]] = n;
        }
    }
}

/// <summary>Colour, main texture and alpha of a surface.</summary>
public sealed class Material
{
    public string Name { get; set; } = "";
    public ColorF Color { get; set; } = ColorF.White;
    public Texture2D? MainTexture { get; set; }
    /// <summary>Texture repeats across the surface.</summary>
    public System.Numerics.Vector2 TextureScale { get; set; } = System.Numerics.Vector2.One;
    /// <summary>Drawn without the light (flat, full colour): hints and markers.</summary>
    public bool Unlit { get; set; }
    /// <summary>Glossy highlight strength.</summary>
    public float Gloss { get; set; } = 0.15f;

    public Material() { }
    public Material(ColorF color, string name = "") { Color = color; Name = name; }

    public bool IsTransparent => Color.A < 0.999f;

    public Material Clone() => new() { Name = Name, Color = Color, MainTexture = MainTexture, TextureScale = TextureScale, Unlit = Unlit, Gloss = Gloss };
}

/// <summary>Draws a mesh with a material at its object's placement.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh;
    public Material? Material;
    public bool CastShadow = true;
}
