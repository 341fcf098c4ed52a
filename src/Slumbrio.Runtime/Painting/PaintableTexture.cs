using System.Numerics;

namespace Slumbrio.Runtime;

/// <summary>
/// The paint of a surface: one CPU texture (the canvas) that the surface's meshes wear as their main texture, and
/// for every texel the place on the surface it shows (found by drawing the meshes' triangles in texture space).
/// A surface can be several meshes (<see cref="renderers"/>); their placement is taken relative to this object,
/// so the surface can move and turn as a whole while it is painted.
/// </summary>
public sealed class PaintableTexture : Component
{
    private const int TileSize = 32;
    private const int DilateTexels = 2;

    /// <summary>The meshes painted as one surface; empty means the renderer on this object.</summary>
    public List<MeshRenderer> renderers = new();
    /// <summary>Canvas width and height in texels.</summary>
    public int size = 512;
    /// <summary>World size of one repeat of a brush texture on this surface.</summary>
    public float patternSize = 0.5f;

    private Paintable? _paintable;
    private bool _prepared, _registered, _ownsPixels;
    private MeshRenderer[] _targets = Array.Empty<MeshRenderer>();
    private Mesh[] _meshes = Array.Empty<Mesh>();
    private Matrix4x4[] _placed = Array.Empty<Matrix4x4>();
    private float _uvPerUnit = 1;
    // texel -> place on the surface, in this object's space, three 16-bit steps across the surface's box per texel;
    // Valid marks texels some triangle covers. The map is kept only while the surface is enabled for painting
    // (a bed has several 512-texel surfaces and paints one or two at a time).
    private sealed class TexelMap
    {
        public ushort[] Pos = Array.Empty<ushort>();
        public byte[] Valid = Array.Empty<byte>();
        public Vector3 BoxMin, Step = Vector3.One;
        public int TilesX, TilesY;
        public Vector4[] Tiles = Array.Empty<Vector4>(); // centre xyz, radius w (negative: nothing there)
    }
    private TexelMap _map = new();
    private int[] _columns = Array.Empty<int>();
    private bool[] _settled = Array.Empty<bool>();
    private BrushKey _settledBy;
    private int _settledAt;

    /// <summary>The canvas; reading it makes it (and the texel map) if that has not happened yet.</summary>
    public Texture2D? Canvas
    {
        get
        {
            if (_inPlay && !_prepared) Prepare();
            // a reader sees every stroke, the ones held for the map included
            if (_held.Count > 0) LayDownHeld(wait: true);
            return _canvas;
        }
        private set => _canvas = value;
    }
    private Texture2D? _canvas;
    private bool _inPlay;

    /// <summary>Repeats of a brush texture across the canvas.</summary>
    public float Tiling => patternSize <= 0 ? 1 : 1f / (patternSize * _uvPerUnit);

    /// <summary>Painted by brushes now: this component and the surface's <see cref="Paintable"/> both enabled and live.</summary>
    public bool IsPaintable => IsActiveAndEnabled && (_paintable ??= GetComponent<Paintable>()) is { IsActiveAndEnabled: true };

    // A bed's surfaces are laid out on workers, one begun a frame after the frame that brought them into play,
    // enabled or not (5-20 ms each; a bed has several, and the first Play spent them all in one frame). Until then
    // the parts wear their own look, which is what the canvas starts as; painting or reading the canvas first
    // finishes the layout at once.
    protected internal override void OnCreated()
    {
        _inPlay = true;
        InPlaySince = Engine.Time.FrameCount;
        Engine.Painting.Wait(this);
    }

    /// <summary>The frame this surface came into play.</summary>
    internal int InPlaySince { get; private set; }

    protected internal override void OnFrame()
    {
        if (!_prepared) return;
        // the texel map of a surface that can be painted now is made on a worker (12-30 ms; the first stroke on
        // each surface made it in its frame); strokes before it is done are held until it is
        if (_mapping == null && !Mapped && _targets.Length > 0 && IsPaintable) StartMap(onWorker: true);
        if (_held.Count > 0 && _mapping is { IsCompleted: true }) LayDownHeld(wait: false);
    }

    protected internal override void OnEnabled()
    {
        Engine.Painting.Add(this);
        _registered = true;
    }

    protected internal override void OnDisabled()
    {
        Unregister();
        DropMap();
    }

    protected internal override void OnDestroyed()
    {
        Engine.Painting.StopWaiting(this);
        Unregister();
        DropMap();
        // the canvas goes with its surface (the next level's surfaces paint into the same memory); with only this
        // component removed, the parts still wear it
        if (_canvas != null && _ownsPixels && SceneObject.IsDestroyed) Engine.Buffers.Return(_canvas.Pixels);
        _ownsPixels = false;
    }

    private void DropMap()
    {
        if (_layingOut != null) FinishLayOut();
        if (_held.Count > 0) LayDownHeld(wait: true);
        FinishMapping();
        Engine.Buffers.Return(_map.Pos);
        Engine.Buffers.Return(_map.Valid);
        _map = new TexelMap();
    }

    protected internal override void OnCopied()
    {
        _prepared = _registered = _ownsPixels = _inPlay = false;
        _mapping = null;
        _next = null;
        _held.Clear();
        _layingOut = null;
        _layout = null;
        _laying = null;
        _paintable = null;
        Canvas = null;
        _map = new TexelMap();
    }

    private void Unregister()
    {
        if (!_registered) return;
        Engine.Painting.Remove(this);
        _registered = false;
    }

    /// <summary>Lays the meshes out and makes the canvas in the surface's colours; runs once.</summary>
    public void Prepare()
    {
        if (_prepared) return;
        if (_layingOut == null) StartLayOut(onWorker: false);
        FinishLayOut();
    }

    private Task? _layingOut;
    private PaintLayout.Result? _layout;
    // the texels the layout's triangles cover (no places: those are the map's)
    private TexelMap? _laying;

    /// <summary>Whether the layout begun on a worker is done, so finishing it costs the frame next to nothing.</summary>
    internal bool LaidOut => _layingOut is { IsCompleted: true };
    internal bool LayingOut => _layingOut != null;

    /// <summary>Begins the layout on a worker (5-20 ms a surface); <see cref="Prepare"/> finishes it.</summary>
    internal void StartLayOutOnWorker(int frame)
    {
        if (_prepared || _layingOut != null) return;
        LayOutBegun = frame;
        StartLayOut(onWorker: true);
    }

    /// <summary>The frame the worker's layout was begun.</summary>
    internal int LayOutBegun { get; private set; }

    // What the layout reads of the scene is taken here, on the main thread; the work itself touches only this
    // surface's own arrays, the meshes it lays out and the parts' look textures (which nothing writes meanwhile).
    private void StartLayOut(bool onWorker)
    {
        if (size < TileSize) size = TileSize;
        var list = renderers.Where(r => r is { Mesh: not null }).ToList();
        if (list.Count == 0 && GetComponent<MeshRenderer>() is { Mesh: not null } own) list.Add(own);
        _targets = list.ToArray();

        _placed = new Matrix4x4[_targets.Length];
        var parts = new (Mesh, Vector3)[_targets.Length];
        for (int k = 0; k < _targets.Length; k++)
        {
            _placed[k] = Placement(_targets[k]);
            parts[k] = (_targets[k].Mesh!, ScaleOf(_placed[k]));
        }
        int n = size * size;
        _canvas = new Texture2D(size, size, TextureFormat.Rgba32, Engine.Buffers.Rent<byte>(n * 4)) { Name = Name + " paint" };
        _ownsPixels = true;
        var laying = _laying = new TexelMap { Valid = Engine.Buffers.Rent<byte>(n) };
        var placed = (Matrix4x4[])_placed.Clone();
        // read every part's look before any material changes: parts may share one
        var looks = _targets.Select(t => (t.Material?.Color ?? ColorF.White, t.Material?.MainTexture, t.Material?.TextureScale ?? Vector2.One)).ToArray();
        void Work()
        {
            var layout = _layout = PaintLayout.Build(parts, size);
            _meshes = layout.Meshes;
            for (int k = 0; k < _targets.Length; k++) Rasterise(k, layout.SourceUVs[k], looks[k], fill: true, laying, placed);
            Dilate(fill: true, laying);
        }
        if (onWorker) _layingOut = Task.Run(Work);
        else { Work(); _layingOut = Task.CompletedTask; }
    }

    private void FinishLayOut()
    {
        _layingOut!.GetAwaiter().GetResult();
        _layingOut = null;
        _prepared = true;
        if (_inPlay) Engine.Painting.StopWaiting(this);
        _uvPerUnit = _layout!.UvPerUnit <= 0 ? 1 : _layout.UvPerUnit;
        _layout = null;
        for (int k = 0; k < _targets.Length; k++)
        {
            var r = _targets[k];
            // the same material object, so fades and other changes made to it later still show
            var mat = r.Material ?? (r.Material = new Material());
            mat.Color = ColorF.White.WithAlpha(mat.Color.A);
            mat.MainTexture = _canvas;
            mat.TextureScale = Vector2.One;
            r.Mesh = _meshes[k];
        }
        Engine.Buffers.Return(_laying!.Valid);
        _laying = null;
        _canvas!.Apply();
        // the map is made at the first stroke: a bed builds its surfaces at the level load, long before its
        // painting stage, and the load's frame is the one that must stay short
    }

    /// <summary>Whether the surface holds its texel map now (only while enabled, or once a tool asked for it).</summary>
    internal bool Mapped => _map.Pos.Length > 0 && _mapping == null;

    private Task? _mapping;
    private int _mapBegun;
    // strokes that came while the first map was being made, laid down in order once it is
    private readonly List<(Vector3 Centre, float Radius, PaintBlendMode Blend)> _held = new();
    /// <summary>Strokes held until the first map is done (tests).</summary>
    internal int HeldStrokes => _held.Count;
    // the map the worker is making; it replaces the one in use when done
    private TexelMap? _next;

    // Finds every texel's place on the surface as the parts stand now.
    private void Map() => StartMap(onWorker: false);

    private void StartMap(bool onWorker)
    {
        FinishMapping();
        int n = size * size;
        var next = new TexelMap { Pos = Engine.Buffers.Rent<ushort>(n * 3, clear: false), Valid = Engine.Buffers.Rent<byte>(n) };
        for (int k = 0; k < _targets.Length; k++) _placed[k] = Placement(_targets[k]);
        var placed = (Matrix4x4[])_placed.Clone();
        // from here on only the new map's arrays and the laid-out meshes are touched
        if (onWorker)
        {
            _next = next;
            _mapBegun = Engine.Time.FrameCount;
            _mapping = Task.Run(() => MapTexels(next, placed));
        }
        else
        {
            MapTexels(next, placed);
            Use(next);
        }
    }

    private void MapTexels(TexelMap m, Matrix4x4[] placed)
    {
        FitBox(m, placed);
        for (int k = 0; k < _targets.Length; k++) Rasterise(k, null, default, fill: false, m, placed);
        Dilate(fill: false, m);
        BuildTiles(m);
    }

    private void FinishMapping()
    {
        if (_mapping is not { } task) return;
        var next = _next!;
        _mapping = null;
        _next = null;
        try { task.GetAwaiter().GetResult(); }
        catch
        {
            Engine.Buffers.Return(next.Pos);
            Engine.Buffers.Return(next.Valid);
            throw;
        }
        Use(next);
    }

    private void Use(TexelMap next)
    {
        Engine.Buffers.Return(_map.Pos);
        Engine.Buffers.Return(_map.Valid);
        _map = next;
        // another map may cover other texels
        Array.Clear(_settled);
    }

    private Matrix4x4 Placement(MeshRenderer r) =>
        r.SceneObject == SceneObject ? Matrix4x4.Identity : r.Transform.LocalToWorld * Transform.WorldToLocal;

    private static Vector3 ScaleOf(in Matrix4x4 m) =>
        new(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length());

    // Draws mesh k's triangles in texture space: each covered texel gets its place (and, when filling, its colour).
    private void Rasterise(int k, Vector2[]? sourceUVs, (ColorF Tint, Texture2D? Texture, Vector2 Scale) look, bool fill, TexelMap into, Matrix4x4[] placed)
    {
        var m = _meshes[k];
        var place = placed[k];
        var pix = _canvas!.Pixels;
        var (tint, tex, texScale) = look;
        int W = size;
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            int i0 = m.Indices[t], i1 = m.Indices[t + 1], i2 = m.Indices[t + 2];
            var a = Texel(m.UVs[i0]); var b = Texel(m.UVs[i1]); var c = Texel(m.UVs[i2]);
            float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            if (MathF.Abs(area) < 1e-9f) continue;
            var p0 = Vector3.Transform(m.Vertices[i0], place); var p1 = Vector3.Transform(m.Vertices[i1], place); var p2 = Vector3.Transform(m.Vertices[i2], place);
            int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X)))), x1 = Math.Min(W - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
            int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y)))), y1 = Math.Min(W - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
            float inv = 1f / area;
            const float eps = -1e-4f;
            for (int y = y0; y <= y1; y++)
            {
                float py = y + 0.5f;
                for (int x = x0; x <= x1; x++)
                {
                    float px = x + 0.5f;
                    float w0 = ((b.X - px) * (c.Y - py) - (b.Y - py) * (c.X - px)) * inv;
                    float w1 = ((c.X - px) * (a.Y - py) - (c.Y - py) * (a.X - px)) * inv;
                    float w2 = 1 - w0 - w1;
                    if (w0 < eps || w1 < eps || w2 < eps) continue;
                    int i = y * W + x;
                    var p = p0 * w0 + p1 * w1 + p2 * w2;
                    if (into.Pos.Length > 0) SetPos(into, i, p);
                    into.Valid[i] = 1;
                    if (!fill) continue;
                    var col = tint;
                    if (tex != null && sourceUVs != null)
                    {
                        var uv = (sourceUVs[i0] * w0 + sourceUVs[i1] * w1 + sourceUVs[i2] * w2) * texScale;
                        float fu = uv.X - MathF.Floor(uv.X), fv = 1 - uv.Y;
                        fv -= MathF.Floor(fv);
                        var s = tex.GetPixel((int)(fu * tex.Width), (int)(fv * tex.Height));
                        col = new ColorF(col.R * s.R, col.G * s.G, col.B * s.B, 1);
                    }
                    int o = i * 4;
                    pix[o] = ToByte(col.R); pix[o + 1] = ToByte(col.G); pix[o + 2] = ToByte(col.B); pix[o + 3] = 255;
                }
            }
        }
    }

    // Texture coordinates to texel space: the renderer shows row (1 - v) of a texture.
    private Vector2 Texel(Vector2 uv) => new(uv.X * size, (1 - uv.Y) * size);

    // Grows every group by a few texels so smoothing at its border never reaches unpainted canvas.
    private void Dilate(bool fill, TexelMap m)
    {
        int W = size;
        var pix = _canvas!.Pixels;
        var valid = m.Valid;
        var pos = m.Pos;
        for (int pass = 0; pass < DilateTexels; pass++)
        {
            for (int y = 0; y < W; y++)
                for (int x = 0; x < W; x++)
                {
                    int i = y * W + x;
                    if (valid[i] != 0) continue;
                    int from = -1;
                    if (x > 0 && valid[i - 1] == 1) from = i - 1;
                    else if (x < W - 1 && valid[i + 1] == 1) from = i + 1;
                    else if (y > 0 && valid[i - W] == 1) from = i - W;
                    else if (y < W - 1 && valid[i + W] == 1) from = i + W;
                    if (from < 0) continue;
                    if (pos.Length > 0) Array.Copy(pos, from * 3, pos, i * 3, 3);
                    valid[i] = 2;
                    if (fill) Array.Copy(pix, from * 4, pix, i * 4, 4);
                }
            for (int i = 0; i < valid.Length; i++) if (valid[i] == 2) valid[i] = 1;
        }
    }

    private void BuildTiles(TexelMap m)
    {
        m.TilesX = (size + TileSize - 1) / TileSize; m.TilesY = m.TilesX;
        m.Tiles = new Vector4[m.TilesX * m.TilesY];
        for (int ty = 0; ty < m.TilesY; ty++)
            for (int tx = 0; tx < m.TilesX; tx++)
            {
                var mn = new Vector3(float.MaxValue); var mx = new Vector3(float.MinValue);
                bool any = false;
                for (int y = ty * TileSize; y < Math.Min(size, (ty + 1) * TileSize); y++)
                    for (int x = tx * TileSize; x < Math.Min(size, (tx + 1) * TileSize); x++)
                    {
                        int i = y * size + x;
                        if (m.Valid[i] == 0) continue;
                        any = true;
                        var p = Pos(m, i);
                        mn = Vector3.Min(mn, p); mx = Vector3.Max(mx, p);
                    }
                m.Tiles[ty * m.TilesX + tx] = any ? new Vector4((mn + mx) / 2, Vector3.Distance(mn, mx) / 2) : new Vector4(0, 0, 0, -1);
            }
    }

    // Parts of the surface moved against each other since the map was made (a hinged part swung, steps slid
    // out): the map is made again on a worker (5-10 ms a time; bed 3's moving steps made it in every frame while
    // they were painted), and strokes meanwhile land where the parts stood a frame or two before.
    private void RemapIfMoved()
    {
        bool moved = false;
        for (int k = 0; k < _targets.Length && !moved; k++) moved = !Near(Placement(_targets[k]), _placed[k]);
        if (moved) StartMap(onWorker: true);
    }

    private static bool Near(in Matrix4x4 a, in Matrix4x4 b)
    {
        const float e = 1e-4f;
        return MathF.Abs(a.M11 - b.M11) < e && MathF.Abs(a.M12 - b.M12) < e && MathF.Abs(a.M13 - b.M13) < e
            && MathF.Abs(a.M21 - b.M21) < e && MathF.Abs(a.M22 - b.M22) < e && MathF.Abs(a.M23 - b.M23) < e
            && MathF.Abs(a.M31 - b.M31) < e && MathF.Abs(a.M32 - b.M32) < e && MathF.Abs(a.M33 - b.M33) < e
            && MathF.Abs(a.M41 - b.M41) < e && MathF.Abs(a.M42 - b.M42) < e && MathF.Abs(a.M43 - b.M43) < e;
    }

    /// <summary>
    /// Paints the texels whose place lies inside the sphere; true when any texel changed (for a stroke held until
    /// the surface's first map is made: when the sphere meets the surface's box). The kernel softens the
    /// outer part of the radius; the channel mask keeps the channels it leaves out.
    /// </summary>
    public bool Paint(Vector3 centre, float radius, in PaintBlendMode blend)
    {
        if (!_prepared) Prepare();
        if (radius <= 0 || _canvas == null || _targets.Length == 0) return false;
        // A surface without a map holds the strokes while its first is made on the worker, for a frame or two
        // (the stroke that came first waited 8-10 ms for it); after that, or when the map is done, they are laid
        // down at once. A map being made again is taken when it is done.
        if (_mapping is { IsCompleted: false } && _map.Pos.Length == 0 && Engine.Time.FrameCount - _mapBegun < PaintWorld.LayOutFrames)
        {
            _held.Add((centre, radius, blend));
            return Reaches(centre, radius);
        }
        if (_held.Count > 0) LayDownHeld(wait: true);
        return PaintMapped(centre, radius, blend);
    }

    // Whether the sphere meets the box around the surface's parts: what a held stroke reports, as it cannot
    // know its texels yet.
    private bool Reaches(Vector3 centre, float radius)
    {
        foreach (var r in _targets)
        {
            if (r.Mesh == null) continue;
            var mn = new Vector3(float.MaxValue); var mx = new Vector3(float.MinValue);
            GrowByPart(r, ref mn, ref mx);
            if (Vector3.DistanceSquared(Vector3.Clamp(centre, mn, mx), centre) <= radius * radius) return true;
        }
        return false;
    }

    // Grows the box by the world-space corners of one part's mesh box.
    private static void GrowByPart(MeshRenderer r, ref Vector3 mn, ref Vector3 mx)
    {
        var (a, b) = r.Mesh!.Bounds;
        var w = r.Transform.LocalToWorld;
        for (int i = 0; i < 8; i++)
        {
            var c = Vector3.Transform(new Vector3((i & 1) == 0 ? a.X : b.X, (i & 2) == 0 ? a.Y : b.Y, (i & 4) == 0 ? a.Z : b.Z), w);
            mn = Vector3.Min(mn, c); mx = Vector3.Max(mx, c);
        }
    }

    private void LayDownHeld(bool wait)
    {
        if (!wait && _mapping is { IsCompleted: false }) return;
        FinishMapping();
        for (int i = 0; i < _held.Count; i++) PaintMapped(_held[i].Centre, _held[i].Radius, _held[i].Blend);
        _held.Clear();
    }

    private bool PaintMapped(Vector3 centre, float radius, in PaintBlendMode blend)
    {
        var canvas = _canvas!;
        if (_mapping is { IsCompleted: true } || (_mapping != null && _map.Pos.Length == 0)) FinishMapping();
        if (_mapping == null)
        {
            if (!Mapped) Map();
            else RemapIfMoved();
        }
        var map = _map;
        var world = Transform.LocalToWorld;
        if (!Matrix4x4.Invert(world, out var toLocal)) return false;
        var q = Vector3.Transform(centre, toLocal);
        // distance in world units of a step d in this object's space: |d A|^2 = d G d, with G = A A^T
        var r0 = new Vector3(world.M11, world.M12, world.M13);
        var r1 = new Vector3(world.M21, world.M22, world.M23);
        var r2 = new Vector3(world.M31, world.M32, world.M33);
        float g00 = Vector3.Dot(r0, r0), g11 = Vector3.Dot(r1, r1), g22 = Vector3.Dot(r2, r2);
        float g01 = 2 * Vector3.Dot(r0, r1), g02 = 2 * Vector3.Dot(r0, r2), g12 = 2 * Vector3.Dot(r1, r2);
        float maxScale = MathF.Sqrt(MathF.Max(g00, MathF.Max(g11, g22)));

        float r2max = radius * radius;
        float kernel = Math.Clamp(blend.kernel, 0f, 1f);
        float inner = radius * (1 - kernel);
        float inner2 = inner * inner;
        float rim = radius - inner;

        bool wr = blend.channelMask.R > 0.5f, wg = blend.channelMask.G > 0.5f, wb = blend.channelMask.B > 0.5f, wa = blend.channelMask.A > 0.5f;
        if (!wr && !wg && !wb && !wa) return false;
        int tr = ToByte(blend.color.R), tg = ToByte(blend.color.G), tb = ToByte(blend.color.B), ta = ToByte(blend.color.A);
        var tex = blend.mode == PaintMode.ReplaceCustomTexture ? blend.texture : null;
        byte[]? tp = tex?.Pixels;
        int tw = tex?.Width ?? 1, th = tex?.Height ?? 1, tc = tex?.Channels ?? 4;
        float tiling = Tiling;
        float kx = tiling * tw / size, ky = tiling * th / size;

        int W = size;
        // a brush texture's column for each canvas column (one division a column instead of one a texel)
        int[]? columns = null;
        if (tp != null)
        {
            columns = _columns.Length == W ? _columns : _columns = new int[W];
            for (int x = 0; x < W; x++) columns[x] = (int)((x + 0.5f) * kx) % tw;
        }
        // Tiles whose every texel held what this same brush gives it are passed over until the brush changes or
        // someone else writes the canvas (its version moves past the one this left it at).
        var key = new BrushKey(tr, tg, tb, ta, (wr ? 1 : 0) | (wg ? 2 : 0) | (wb ? 4 : 0) | (wa ? 8 : 0), tp, tex?.Version ?? 0, kx, ky);
        int tileCount = map.TilesX * map.TilesY;
        if (_settled.Length != tileCount) { _settled = new bool[tileCount]; _settledBy = key; _settledAt = canvas.Version; }
        if (canvas.Version != _settledAt || !key.Equals(_settledBy))
        {
            Array.Clear(_settled);
            _settledBy = key;
        }

        // the tiles the sphere may reach and that are not settled
        var st = _stroke ??= new Stroke();
        if (st.Tiles.Length != tileCount) { st.Tiles = new int[tileCount]; st.Bounds = new int[tileCount * 4]; }
        int work = 0;
        for (int ti = 0; ti < tileCount; ti++)
        {
            var tile = map.Tiles[ti];
            if (tile.W < 0 || _settled[ti]) continue;
            float ddx = tile.X - q.X, ddy = tile.Y - q.Y, ddz = tile.Z - q.Z;
            float td2 = g00 * ddx * ddx + g11 * ddy * ddy + g22 * ddz * ddz + g01 * ddx * ddy + g02 * ddx * ddz + g12 * ddy * ddz;
            float reach = radius + tile.W * maxScale;
            if (td2 <= reach * reach) st.Tiles[work++] = ti;
        }
        if (work == 0) { _settledAt = canvas.Version; return false; }

        st.Pix = canvas.Pixels; st.Valid = map.Valid; st.Pos = map.Pos; st.Settled = _settled;
        st.Pattern = tp; st.Columns = columns; st.PatternWidth = tw; st.PatternHeight = th; st.PatternChannels = tc; st.Ky = ky;
        st.BoxMin = map.BoxMin; st.Step = map.Step; st.Q = q; st.Size = W; st.TilesX = map.TilesX;
        (st.G00, st.G11, st.G22, st.G01, st.G02, st.G12) = (g00, g11, g22, g01, g02, g12);
        (st.Radius, st.R2Max, st.Inner2, st.Rim) = (radius, r2max, inner2, rim);
        (st.Tr, st.Tg, st.Tb, st.Ta, st.Wr, st.Wg, st.Wb, st.Wa) = (tr, tg, tb, ta, wr, wg, wb, wa);
        // A big stroke (a spray or a brush over a whole part: 5-10 ms on one thread) is shared out over the cores,
        // idle while a frame updates; tiles are disjoint, so no two threads write one texel.
        if (work >= ParallelTiles)
        {
            Parallel.For(0, work, st.Body ??= st.PaintTile);
        }
        else for (int k = 0; k < work; k++) st.PaintTile(k);

        int cx0 = int.MaxValue, cy0 = int.MaxValue, cx1 = -1, cy1 = -1;
        for (int k = 0; k < work; k++)
        {
            int b = k * 4;
            if (st.Bounds[b + 2] < 0) continue;
            cx0 = Math.Min(cx0, st.Bounds[b]); cy0 = Math.Min(cy0, st.Bounds[b + 1]);
            cx1 = Math.Max(cx1, st.Bounds[b + 2]); cy1 = Math.Max(cy1, st.Bounds[b + 3]);
        }
        // the arrays go back to the pool with the map and the canvas: none is held here between strokes
        st.Pix = st.Valid = null!; st.Pos = null!; st.Pattern = null;
        if (cx1 >= 0) canvas.MarkChanged(cx0, cy0, cx1 - cx0 + 1, cy1 - cy0 + 1);
        _settledAt = canvas.Version;
        return cx1 >= 0;
    }

    /// <summary>Tiles a stroke must reach before it is painted on several threads.</summary>
    private const int ParallelTiles = 64;
    private Stroke? _stroke;

    // One stroke's settings and the tiles it works on; each tile writes only its own texels, its settled mark and
    // its slot of the bounds.
    private sealed class Stroke
    {
        public int[] Tiles = Array.Empty<int>(), Bounds = Array.Empty<int>();
        public Action<int>? Body;
        public byte[] Pix = null!, Valid = null!;
        public ushort[] Pos = null!;
        public bool[] Settled = null!;
        public byte[]? Pattern;
        public int[]? Columns;
        public int PatternWidth, PatternHeight, PatternChannels, Size, TilesX;
        public float Ky;
        public Vector3 BoxMin, Step, Q;
        public float G00, G11, G22, G01, G02, G12, Radius, R2Max, Inner2, Rim;
        public int Tr, Tg, Tb, Ta;
        public bool Wr, Wg, Wb, Wa;

        public void PaintTile(int k)
        {
            int ti0 = Tiles[k];
            int ty = ti0 / TilesX, tx = ti0 % TilesX;
            var pix = Pix; var valid = Valid; var pos = Pos; var tp = Pattern; var columns = Columns;
            var boxMin = BoxMin; var step = Step; var q = Q;
            float g00 = G00, g11 = G11, g22 = G22, g01 = G01, g02 = G02, g12 = G12;
            float radius = Radius, r2max = R2Max, inner2 = Inner2, rim = Rim;
            int tr = Tr, tg = Tg, tb = Tb, ta = Ta, tw = PatternWidth, th = PatternHeight, tc = PatternChannels, W = Size;
            bool wr = Wr, wg = Wg, wb = Wb, wa = Wa;
            int cx0 = int.MaxValue, cy0 = int.MaxValue, cx1 = -1, cy1 = -1;
            bool atTarget = true;
            int yEnd = Math.Min(W, (ty + 1) * TileSize), xEnd = Math.Min(W, (tx + 1) * TileSize);
            for (int y = ty * TileSize; y < yEnd; y++)
            {
                int row = y * W;
                int sRow = ((int)((y + 0.5f) * Ky) % th) * tw;
                for (int x = tx * TileSize; x < xEnd; x++)
                {
                    int i = row + x;
                    if (valid[i] == 0) continue;
                    int pi = i * 3;
                    float dx = boxMin.X + pos[pi] * step.X - q.X, dy = boxMin.Y + pos[pi + 1] * step.Y - q.Y, dz = boxMin.Z + pos[pi + 2] * step.Z - q.Z;
                    float d2 = g00 * dx * dx + g11 * dy * dy + g22 * dz * dz + g01 * dx * dy + g02 * dx * dz + g12 * dy * dz;
                    bool inside = d2 <= r2max;
                    // texels outside the sphere are looked at only while the tile may still be settled
                    if (!inside && !atTarget) continue;
                    int r = tr, g = tg, b = tb, a = ta;
                    if (tp != null)
                    {
                        int pt = (sRow + columns![x]) * tc;
                        r = tp[pt] * tr / 255; g = tp[pt + 1] * tg / 255; b = tp[pt + 2] * tb / 255;
                        a = tc == 4 ? tp[pt + 3] * ta / 255 : ta;
                    }
                    int o = i * 4;
                    // a texel that already holds what the brush would give it stays as it is at any strength
                    if ((!wr || pix[o] == r) && (!wg || pix[o + 1] == g) && (!wb || pix[o + 2] == b) && (!wa || pix[o + 3] == a)) continue;
                    atTarget = false;
                    if (!inside) continue;
                    int s;
                    if (d2 <= inner2) s = 256;
                    else
                    {
                        float f = (radius - MathF.Sqrt(d2)) / rim;
                        s = (int)(f * f * (3 - 2 * f) * 256);
                        if (s <= 0) continue;
                    }
                    bool changed = false;
                    if (wr) changed |= Blend(pix, o, r, s);
                    if (wg) changed |= Blend(pix, o + 1, g, s);
                    if (wb) changed |= Blend(pix, o + 2, b, s);
                    if (wa) changed |= Blend(pix, o + 3, a, s);
                    if (!changed) continue;
                    if (x < cx0) cx0 = x;
                    if (x > cx1) cx1 = x;
                    if (y < cy0) cy0 = y;
                    if (y > cy1) cy1 = y;
                }
            }
            Settled[ti0] = atTarget;
            int bo = k * 4;
            Bounds[bo] = cx0; Bounds[bo + 1] = cy0; Bounds[bo + 2] = cx1; Bounds[bo + 3] = cy1;
        }
    }

    // What a stroke writes into a texel: colour, channels, and the brush texture with its scale.
    private readonly record struct BrushKey(int R, int G, int B, int A, int Channels, byte[]? Texture, int TextureVersion, float Kx, float Ky);

    private static bool Blend(byte[] pix, int o, int target, int s)
    {
        int old = pix[o];
        // rounded towards the target both ways: a soft rim that lightens reaches its colour as one that darkens does
        // (rounded down, a lightening step under one level was lost, and the rim's texels never settled)
        int d = (target - old) * s;
        int v = old + (d > 0 ? (d + 255) >> 8 : d >> 8);
        if (v == old) return false;
        pix[o] = (byte)v;
        return true;
    }

    /// <summary>World-space box around the surface's meshes as they stand now.</summary>
    public (Vector3 Min, Vector3 Max) WorldBounds()
    {
        var mn = new Vector3(float.MaxValue); var mx = new Vector3(float.MinValue);
        var list = renderers.Count > 0 ? renderers : GetComponent<MeshRenderer>() is { } own ? new List<MeshRenderer> { own } : renderers;
        foreach (var r in list)
        {
            if (r?.Mesh == null) continue;
            GrowByPart(r, ref mn, ref mx);
        }
        return mn.X > mx.X ? (Vector3.Zero, Vector3.Zero) : (mn, mx);
    }

    /// <summary>Whether texel (x, y) shows a place on the surface (tests and tools).</summary>
    public bool CoversTexel(int x, int y)
    {
        EnsureMapped();
        return _map.Valid.Length > 0 && _map.Valid[y * size + x] != 0;
    }

    private void EnsureMapped()
    {
        if (!_prepared) Prepare();
        FinishMapping();
        if (!Mapped && _targets.Length > 0) Map();
    }

    /// <summary>The place texel (x, y) shows, in world space.</summary>
    public Vector3 TexelWorldPosition(int x, int y)
    {
        EnsureMapped();
        int i = y * size + x;
        return Vector3.Transform(Pos(_map, i), Transform.LocalToWorld);
    }

    // The box every placed vertex of the surface falls in: texel places are stored as steps across it.
    private void FitBox(TexelMap m, Matrix4x4[] placed)
    {
        var mn = new Vector3(float.MaxValue); var mx = new Vector3(float.MinValue);
        for (int k = 0; k < _meshes.Length; k++)
            foreach (var v in _meshes[k].Vertices)
            {
                var p = Vector3.Transform(v, placed[k]);
                mn = Vector3.Min(mn, p); mx = Vector3.Max(mx, p);
            }
        if (mn.X > mx.X) { mn = mx = Vector3.Zero; }
        m.BoxMin = mn;
        m.Step = Vector3.Max((mx - mn) / ushort.MaxValue, new Vector3(1e-9f));
    }

    private static void SetPos(TexelMap m, int i, Vector3 p)
    {
        var q = Vector3.Clamp((p - m.BoxMin) / m.Step + new Vector3(0.5f), Vector3.Zero, new Vector3(ushort.MaxValue));
        int o = i * 3;
        m.Pos[o] = (ushort)q.X; m.Pos[o + 1] = (ushort)q.Y; m.Pos[o + 2] = (ushort)q.Z;
    }

    private static Vector3 Pos(TexelMap m, int i)
    {
        int o = i * 3;
        return m.BoxMin + new Vector3(m.Pos[o], m.Pos[o + 1], m.Pos[o + 2]) * m.Step;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
