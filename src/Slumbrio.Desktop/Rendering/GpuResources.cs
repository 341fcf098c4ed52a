using System.Runtime.CompilerServices;
using Raylib_cs;
using Slumbrio.Runtime;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Slumbrio.Desktop.Rendering;

/// <summary>
/// Uploads the runtime's meshes and textures once and again only when their version changes.
/// What has not been drawn for a while is unloaded by <see cref="Sweep"/>.
/// </summary>
public sealed class GpuResources : IDisposable
{
    private sealed class MeshEntry
    {
        public RlMesh Gpu;
        public int Version;
        public int VertexCount;
        public bool Valid;
        public int LastUsed;
        public System.Numerics.Vector3 Center;
        public float Radius;
    }

    private sealed class TextureEntry
    {
        public RlTexture Gpu;
        public int Version;
        public bool Point, Repeat;
        public int LastUsed;
    }

    private readonly Dictionary<Slumbrio.Runtime.Mesh, MeshEntry> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Slumbrio.Runtime.Texture2D, TextureEntry> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<Slumbrio.Runtime.Mesh> _dropMeshes = new();
    private readonly List<Slumbrio.Runtime.Texture2D> _dropTextures = new();
    private readonly Logger _log;
    private int _frame;
    private bool _warnedBig;

    public RlTexture White { get; }

    public GpuResources(Logger log)
    {
        _log = log;
        var img = Raylib.GenImageColor(1, 1, Color.White);
        White = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
    }

    public void BeginFrame() => _frame++;

    /// <summary>The uploaded mesh, or false when it cannot be drawn (empty or too many vertices for 16-bit indices).</summary>
    public bool TryGetMesh(Slumbrio.Runtime.Mesh mesh, out RlMesh gpu) => TryGetMesh(mesh, out gpu, out _, out _);

    /// <summary>The uploaded mesh with its bounding sphere in mesh space.</summary>
    public unsafe bool TryGetMesh(Slumbrio.Runtime.Mesh mesh, out RlMesh gpu, out System.Numerics.Vector3 center, out float radius)
    {
        if (!_meshes.TryGetValue(mesh, out var e))
        {
            e = new MeshEntry();
            _meshes[mesh] = e;
            Upload(mesh, e);
        }
        else if (e.Version != mesh.Version)
        {
            if (e.Valid && mesh.Dynamic && e.VertexCount == mesh.Vertices.Length) UpdateDynamic(mesh, e);
            else
            {
                if (e.Valid) Raylib.UnloadMesh(e.Gpu);
                Upload(mesh, e);
            }
        }
        e.LastUsed = _frame;
        gpu = e.Gpu;
        center = e.Center;
        radius = e.Radius;
        return e.Valid;
    }

    private static void Bound(Slumbrio.Runtime.Mesh mesh, MeshEntry e)
    {
        var v = mesh.Vertices;
        if (v.Length == 0) { e.Center = default; e.Radius = 0; return; }
        System.Numerics.Vector3 mn = v[0], mx = v[0];
        for (int i = 1; i < v.Length; i++) { mn = System.Numerics.Vector3.Min(mn, v[i]); mx = System.Numerics.Vector3.Max(mx, v[i]); }
        e.Center = (mn + mx) * 0.5f;
        e.Radius = (mx - mn).Length() * 0.5f;
    }

    private unsafe void Upload(Slumbrio.Runtime.Mesh mesh, MeshEntry e)
    {
        Bound(mesh, e);
        e.Version = mesh.Version;
        mesh.TakeChanges();
        e.VertexCount = mesh.Vertices.Length;
        e.Valid = false;
        int vc = mesh.Vertices.Length, ic = mesh.Indices.Length;
        if (vc == 0 || ic == 0) return;
        if (vc > ushort.MaxValue)
        {
            if (!_warnedBig) { _log.Error($"Mesh '{mesh.Name}' has {vc} vertices, more than can be drawn; skipped."); _warnedBig = true; }
            return;
        }
        var m = new RlMesh(vc, ic / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        mesh.Vertices.AsSpan().CopyTo(m.VerticesAs<System.Numerics.Vector3>());
        mesh.Normals.AsSpan().CopyTo(m.NormalsAs<System.Numerics.Vector3>());
        mesh.UVs.AsSpan().CopyTo(m.TexCoordsAs<System.Numerics.Vector2>());
        var idx = m.IndicesAs<ushort>();
        var src = mesh.Indices;
        for (int i = 0; i < src.Length; i++) idx[i] = (ushort)src[i];
        Raylib.UploadMesh(ref m, mesh.Dynamic);
        DropVertexCopies(ref m);
        e.Gpu = m;
        e.Valid = true;
    }

    // Once uploaded, raylib draws from its buffers and never reads its own copy of the vertices again (a morph
    // sends its changes from the runtime's mesh): that copy goes. The indices stay, small as they are: raylib
    // draws indexed only while its mesh has them.
    private static unsafe void DropVertexCopies(ref RlMesh m)
    {
        Raylib.MemFree(m.Vertices);
        Raylib.MemFree(m.Normals);
        Raylib.MemFree(m.TexCoords);
        m.Vertices = null;
        m.Normals = null;
        m.TexCoords = null;
    }

    private unsafe void UpdateDynamic(Slumbrio.Runtime.Mesh mesh, MeshEntry e)
    {
        Bound(mesh, e);
        e.Version = mesh.Version;
        var (start, count, all) = mesh.TakeChanges();
        if (count <= 0) return;
        // only the vertices that moved go up (a morph touches part of the mesh)
        var v = mesh.Vertices.AsSpan(start, count);
        var n = mesh.Normals.AsSpan(start, count);
        fixed (System.Numerics.Vector3* pv = v) Raylib.UpdateMeshBuffer(e.Gpu, 0, pv, count * 12, start * 12);
        fixed (System.Numerics.Vector3* pn = n) Raylib.UpdateMeshBuffer(e.Gpu, 2, pn, count * 12, start * 12);
        if (all)
        {
            int vc = mesh.Vertices.Length;
            fixed (System.Numerics.Vector2* t = mesh.UVs) Raylib.UpdateMeshBuffer(e.Gpu, 1, t, vc * 8, 0);
        }
    }

    public unsafe RlTexture GetTexture(Slumbrio.Runtime.Texture2D tex)
    {
        if (!_textures.TryGetValue(tex, out var e))
        {
            e = new TextureEntry();
            _textures[tex] = e;
            var fmt = tex.Channels == 3 ? PixelFormat.UncompressedR8G8B8 : PixelFormat.UncompressedR8G8B8A8;
            fixed (byte* p = tex.Pixels)
            {
                var img = new Image { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = fmt };
                e.Gpu = Raylib.LoadTextureFromImage(img);
            }
            e.Version = tex.Version;
            tex.TakeChangedRect(); // everything went up just now
            e.Point = !tex.Point; e.Repeat = !tex.Repeat; // force the sampler set-up below
        }
        else if (e.Version != tex.Version)
        {
            UploadChanges(e.Gpu, tex);
            e.Version = tex.Version;
        }
        if (e.Point != tex.Point)
        {
            e.Point = tex.Point;
            Raylib.SetTextureFilter(e.Gpu, tex.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        }
        if (e.Repeat != tex.Repeat)
        {
            e.Repeat = tex.Repeat;
            Raylib.SetTextureWrap(e.Gpu, tex.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        }
        e.LastUsed = _frame;
        return e.Gpu;
    }

    // A painted canvas changes a few texels a frame: send only the rows of the changed rectangle. Whole rows lie
    // in the canvas one after the other, so they go straight from it: no packed copy, and no buffer kept for one.
    private static unsafe void UploadChanges(RlTexture gpu, Slumbrio.Runtime.Texture2D tex)
    {
        var r = tex.TakeChangedRect();
        if (r.IsEmpty) return;
        if (r.Height == tex.Height)
        {
            fixed (byte* p = tex.Pixels) Raylib.UpdateTexture(gpu, p);
            return;
        }
        fixed (byte* p = tex.Pixels)
            Raylib.UpdateTextureRec(gpu, new Rectangle(0, r.Y, tex.Width, r.Height), p + (long)r.Y * tex.Width * tex.Channels);
    }

    private int _sceneLoads = -1;
    private readonly HashSet<object> _keep = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Unloads what has not been drawn for a while (every few seconds), and, right after a scene load, every
    /// upload the new scene does not refer to: the old scene's meshes and pictures go with it, while the
    /// shared meshes the new scene uses again stay uploaded.
    /// </summary>
    /// <param name="referenced">Called after a load to name every mesh and texture the scene refers to.</param>
    public void Sweep(int sceneLoads, Action<HashSet<object>> referenced)
    {
        if (sceneLoads != _sceneLoads)
        {
            bool first = _sceneLoads < 0;
            _sceneLoads = sceneLoads;
            if (!first)
            {
                _keep.Clear();
                referenced(_keep);
                foreach (var (k, _) in _meshes) if (!_keep.Contains(k)) _dropMeshes.Add(k);
                foreach (var (k, _) in _textures) if (!_keep.Contains(k)) _dropTextures.Add(k);
                _keep.Clear();
                Unload();
                return;
            }
        }
        if (_frame % 300 == 0) Drop(600);
    }

    /// <summary>Meshes and textures uploaded now (for the timing report).</summary>
    public (int Meshes, int Textures) Counts => (_meshes.Count, _textures.Count);

    private void Drop(int unusedFrames)
    {
        foreach (var (k, e) in _meshes) if (_frame - e.LastUsed > unusedFrames) _dropMeshes.Add(k);
        foreach (var (k, e) in _textures) if (_frame - e.LastUsed > unusedFrames) _dropTextures.Add(k);
        Unload();
    }

    private void Unload()
    {
        foreach (var k in _dropMeshes)
        {
            var e = _meshes[k];
            if (e.Valid) Raylib.UnloadMesh(e.Gpu);
            _meshes.Remove(k);
        }
        _dropMeshes.Clear();
        foreach (var k in _dropTextures)
        {
            Raylib.UnloadTexture(_textures[k].Gpu);
            _textures.Remove(k);
        }
        _dropTextures.Clear();
    }

    public void Dispose()
    {
        foreach (var e in _meshes.Values) if (e.Valid) Raylib.UnloadMesh(e.Gpu);
        foreach (var e in _textures.Values) Raylib.UnloadTexture(e.Gpu);
        _meshes.Clear();
        _textures.Clear();
        Raylib.UnloadTexture(White);
    }
}
