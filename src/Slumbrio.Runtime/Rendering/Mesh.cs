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

    public Mesh(Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] indices)
    {
        if (normals.Length != vertices.Length || uvs.Length != vertices.Length) throw new ArgumentException("Every vertex needs a normal and a texture coordinate.");
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices must come in threes.", nameof(indices));
        foreach (var i in indices) if ((uint)i >= vertices.Length) throw new ArgumentException("An index points past the vertices.", nameof(indices));
        Vertices = vertices; Normals = normals; UVs = uvs; Indices = indices;
    }

    public void MarkChanged() => Version++;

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

/// <summary>A mesh whose vertices are its base shape plus weighted blend shapes, morphed on the CPU.</summary>
public sealed class BlendShapeMesh : Mesh
{
    private readonly Vector3[] _base;
    private readonly List<(string Name, Vector3[] Deltas)> _shapes = new();
    private float[] _weights = Array.Empty<float>();

    public BlendShapeMesh(Mesh source) : base((Vector3[])source.Vertices.Clone(), (Vector3[])source.Normals.Clone(), (Vector2[])source.UVs.Clone(), (int[])source.Indices.Clone())
    {
        _base = (Vector3[])source.Vertices.Clone();
        Dynamic = true;
        Name = source.Name;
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
        return _shapes.Count - 1;
    }

    /// <summary>Weight of a shape, 0 to 100 like the authoring tools show it.</summary>
    public float GetWeight(int index) => _weights[index];

    public void SetWeight(int index, float weight)
    {
        if (_weights[index] == weight) return;
        _weights[index] = weight;
        var v = Vertices;
        for (int i = 0; i < v.Length; i++)
        {
            var p = _base[i];
            for (int s = 0; s < _shapes.Count; s++) if (_weights[s] != 0) p += _shapes[s].Deltas[i] * (_weights[s] / 100f);
            v[i] = p;
        }
        MarkChanged();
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
