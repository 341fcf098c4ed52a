using System.Numerics;
using Raylib_cs;
using Slumbrio.Runtime;
using RlCamera = Raylib_cs.Camera3D;

namespace Slumbrio.Desktop.Rendering;

/// <summary>Draws the 3D part of a frame: lit meshes (opaque, then transparent back to front) and particles.</summary>
public sealed class SceneRenderer : IDisposable
{
    private struct Item
    {
        public MeshRenderer Renderer;
        public Matrix4x4 World;
        public float Depth;
    }

    /// <summary>One lit shader with its material and the uniforms last set on it.</summary>
    private sealed class LitShader
    {
        public Shader Shader;
        public Raylib_cs.Material Material;
        public bool Valid;
        public int LightDir, LightColor, Ambient, ViewPos, Gloss, Unlit, TexScale;
        public float LastGloss, LastUnlit;
        public Vector2 LastScale;

        public unsafe LitShader(string vs, string fs)
        {
            Shader = Raylib.LoadShaderFromMemory(vs, fs);
            Valid = Raylib.IsShaderValid(Shader);
            Material = Raylib.LoadMaterialDefault();
            if (!Valid) return;
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(Shader, "matModel");
            Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(Shader, "matNormal");
            Shader.Locs[(int)ShaderLocationIndex.VectorView] = Raylib.GetShaderLocation(Shader, "viewPos");
            Material.Shader = Shader;
            LightDir = Raylib.GetShaderLocation(Shader, "lightDir");
            LightColor = Raylib.GetShaderLocation(Shader, "lightColor");
            Ambient = Raylib.GetShaderLocation(Shader, "ambient");
            ViewPos = Raylib.GetShaderLocation(Shader, "viewPos");
            Gloss = Raylib.GetShaderLocation(Shader, "gloss");
            Unlit = Raylib.GetShaderLocation(Shader, "unlit");
            TexScale = Raylib.GetShaderLocation(Shader, "texScale");
        }

        public void SetLight(Vector3 dir, Vector3 color, Vector3 ambient, Vector3 camPos)
        {
            Raylib.SetShaderValue(Shader, LightDir, dir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, LightColor, color, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, Ambient, ambient, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, ViewPos, camPos, ShaderUniformDataType.Vec3);
            LastGloss = LastUnlit = float.NaN;
            LastScale = new Vector2(float.NaN);
        }

        // uniforms only when they change: most things share the defaults
        public void SetSurface(float gloss, float unlit, Vector2 scale)
        {
            if (gloss != LastGloss) { LastGloss = gloss; Raylib.SetShaderValue(Shader, Gloss, gloss, ShaderUniformDataType.Float); }
            if (unlit != LastUnlit) { LastUnlit = unlit; Raylib.SetShaderValue(Shader, Unlit, unlit, ShaderUniformDataType.Float); }
            if (TexScale >= 0 && scale != LastScale) { LastScale = scale; Raylib.SetShaderValue(Shader, TexScale, scale, ShaderUniformDataType.Vec2); }
        }

        public void Unload()
        {
            if (Valid) Raylib.UnloadShader(Shader);
            // the default material's maps belong to raylib; only its shader was ours
        }
    }

    private readonly GpuResources _gpu;
    // textured surfaces, and plain-coloured ones (most of them) with a shader that samples nothing
    private readonly LitShader _textured, _flat;
    private readonly List<Item> _opaque = new(512);
    private readonly List<Item> _transparent = new(64);
    private readonly List<ParticleEmitter> _emitters = new(16);
    private readonly Raylib_cs.Texture2D _dot;
    private Light? _light;
    private static readonly Comparison<Item> s_backToFront = static (a, b) => b.Depth.CompareTo(a.Depth);
    private static readonly Comparison<Item> s_frontToBack = static (a, b) => a.Depth.CompareTo(b.Depth);

    public bool ShaderValid { get; }
    /// <summary>Meshes and triangles drawn since the counters were last reset (timing report).</summary>
    public int DrawnItems, DrawnTriangles;

    public SceneRenderer(GpuResources gpu, Logger log)
    {
        _gpu = gpu;
        _textured = new LitShader(Shaders.LitVertex, Shaders.LitFragment);
        _flat = new LitShader(Shaders.LitVertexFlat, Shaders.LitFragmentFlat);
        ShaderValid = _textured.Valid && _flat.Valid;
        if (!ShaderValid) log.Error("The lit shader did not compile; drawing unlit.");
        _dot = MakeDot(64);
    }

    /// <summary>A soft round dot, white with a feathered alpha edge.</summary>
    private static Raylib_cs.Texture2D MakeDot(int size)
    {
        var img = Raylib.GenImageColor(size, size, new Color(255, 255, 255, 0));
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp((1f - r) / 0.35f, 0f, 1f);
                a = a * a * (3 - 2 * a);
                Raylib.ImageDrawPixel(ref img, x, y, new Color(255, 255, 255, (int)(a * 255)));
            }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    /// <summary>The main camera as the scene walk found it (null when there is none).</summary>
    public Camera? MainCamera { get; private set; }

    /// <summary>Collects what to draw; call once per frame before <see cref="Draw"/>.</summary>
    public void Collect(Engine engine)
    {
        _opaque.Clear();
        _transparent.Clear();
        _emitters.Clear();
        _light = null;
        MainCamera = null;
        _prepared = false;
        var roots = engine.Roots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i]);
    }

    private void Walk(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            switch (c)
            {
                case MeshRenderer r when r.Mesh != null:
                    var item = new Item { Renderer = r, World = o.Transform.LocalToWorld };
                    if (r.Material is { IsTransparent: true }) _transparent.Add(item); else _opaque.Add(item);
                    break;
                case ParticleEmitter pe:
                    if (pe.AliveCount > 0) _emitters.Add(pe);
                    break;
                case Light l:
                    _light ??= l;
                    break;
                case Camera cam when o.Tag == Camera.MainTag:
                    MainCamera ??= cam;
                    break;
            }
        }
        var tr = o.Transform;
        for (int i = 0; i < tr.ChildCount; i++) Walk(tr.GetChild(i).SceneObject);
    }

    public static RlCamera ToRaylib(Camera cam, float aspect)
    {
        var tr = cam.Transform;
        var pos = tr.Position;
        return new RlCamera(pos, pos + tr.Forward, tr.Up, cam.FieldOfViewAt(aspect), CameraProjection.Perspective);
    }

    /// <summary>An item that passed the culling, with the mesh (or stand-in) it is drawn with.</summary>
    private struct Shown
    {
        public MeshRenderer Renderer;
        public Matrix4x4 World;
        public Raylib_cs.Mesh Mesh;
        public bool Mirrored;
        /// <summary>Everything about the item that shows in the picture.</summary>
        public ulong Stamp;
        /// <summary>Drawn into the cached layer (so not drawn again while the layer holds).</summary>
        public bool InLayer;
    }

    private readonly List<Shown> _shownOpaque = new(512), _shownTransparent = new(64);
    private Camera? _preparedFor;
    private bool _prepared;
    private float _preparedAspect;
    private int _preparedHeight;

    /// <summary>What the 3D part of the prepared frame shows: equal keys draw the same picture.</summary>
    public ulong FrameKey { get; private set; }
    /// <summary>The camera, its lens, the light and the background of the prepared frame.</summary>
    public ulong ViewKey { get; private set; }

    /// <summary>
    /// Sorts, culls and picks stand-ins for the collected scene as seen by <paramref name="cam"/>: the one list
    /// both the game's path and the plain one draw.
    /// </summary>
    public void Prepare(Camera? cam)
    {
        _prepared = true;
        _preparedFor = cam;
        _preparedAspect = CurrentAspect;
        _preparedHeight = CurrentHeight;
        _shownOpaque.Clear();
        _shownTransparent.Clear();
        var key = new FrameHash(1);
        if (cam == null) { ViewKey = FrameKey = key.Value; return; }
        var camPos = cam.Transform.Position;
        var camFwd = cam.Transform.Forward;
        SetFrustum(cam);
        key.Add(cam.Transform.LocalToWorld);
        key.Add(cam.FieldOfViewAt(CurrentAspect));
        key.Add(CurrentAspect);
        key.Add(CurrentHeight);
        key.Add(cam.Background);
        if (_light != null)
        {
            key.Add(_light.Transform.Forward);
            key.Add(_light.Color); key.Add(_light.Intensity); key.Add(_light.Ambient);
        }
        ViewKey = key.Value;

        // near to far: what is hidden behind the bed fails the depth test before it is shaded
        SortAndPick(_opaque, s_frontToBack, _shownOpaque, camPos, camFwd, ref key);
        SortAndPick(_transparent, s_backToFront, _shownTransparent, camPos, camFwd, ref key);
        // moving particles change every frame
        if (_emitters.Count > 0) key.Add(++_particleFrames);
        FrameKey = key.Value;
    }

    private int _particleFrames;

    private void SortAndPick(List<Item> items, Comparison<Item> order, List<Shown> into, Vector3 camPos, Vector3 camFwd, ref FrameHash key)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            it.Depth = Vector3.Dot(it.World.Translation - camPos, camFwd);
            items[i] = it;
        }
        items.Sort(order);
        for (int i = 0; i < items.Count; i++) Pick(items[i], into, ref key);
    }

    private void Pick(in Item it, List<Shown> into, ref FrameHash frame)
    {
        var r = it.Renderer;
        if (!_gpu.TryGetMesh(r.Mesh!, out var mesh, out var center, out var radius)) return;
        var w = it.World;
        float scale = MathF.Sqrt(MathF.Max(new Vector3(w.M11, w.M12, w.M13).LengthSquared(), MathF.Max(new Vector3(w.M21, w.M22, w.M23).LengthSquared(), new Vector3(w.M31, w.M32, w.M33).LengthSquared())));
        var worldCenter = Vector3.Transform(center, w);
        if (!Visible(worldCenter, radius * scale)) return;
        // software GL pays for every vertex: a round shape far enough away is drawn with its coarser
        // stand-in once the two differ by less than a pixel on screen (about what an edge without smoothing wobbles)
        var source = r.Mesh!;
        var pick = source;
        float depth = Vector3.Dot(worldCenter - _camPos, _fwd) - radius * scale;
        if (source.Coarse != null && depth > _near)
        {
            float pixelsPerUnit = _pixelsAtUnitDepth * scale / depth;
            while (pick.Coarse != null && pick.CoarseError * pixelsPerUnit < MaxCoarsePixels) pick = pick.Coarse;
            if (pick != source && _gpu.TryGetMesh(pick, out var coarse)) mesh = coarse;
            else pick = source;
        }
        var stamp = new FrameHash(2);
        stamp.AddRef(r);
        stamp.AddRef(pick);
        stamp.Add(pick.Version);
        stamp.Add(w);
        var mat = r.Material;
        if (mat != null)
        {
            stamp.Add(mat.Color);
            stamp.Add(mat.Gloss); stamp.Add(mat.Unlit); stamp.Add(mat.TextureScale);
            if (mat.MainTexture is { } tex) { stamp.AddRef(tex); stamp.Add(tex.Version); stamp.Add(tex.Point); stamp.Add(tex.Repeat); }
        }
        var shown = new Shown { Renderer = r, World = w, Mesh = mesh, Mirrored = w.GetDeterminant() < 0, Stamp = stamp.Value };
        frame.Add(shown.Stamp);
        into.Add(shown);
    }

    /// <summary>Clears to the camera's background and draws the collected scene through it.</summary>
    public void Draw(Camera? cam)
    {
        EnsurePrepared(cam);
        if (cam == null)
        {
            Raylib.ClearBackground(new Color(255, 244, 230, 255));
            return;
        }
        Raylib.ClearBackground(UiRenderer.ToColor(cam.Background));
        var rc = ToRaylib(cam, CurrentAspect);
        Begin3D(rc, CurrentAspect);
        DrawOpaque(cam, skipLayer: false);
        DrawRest(rc, cam);
        Raylib.EndMode3D();
    }

    private void EnsurePrepared(Camera? cam)
    {
        if (!_prepared || cam != _preparedFor || CurrentAspect != _preparedAspect || CurrentHeight != _preparedHeight) Prepare(cam);
    }

    private void DrawOpaque(Camera cam, bool skipLayer)
    {
        // back faces are culled (counter-clockwise fronts, as the runtime's meshes are built)
        Rlgl.EnableBackfaceCulling();
        SetLight(cam.Transform.Position);
        for (int i = 0; i < _shownOpaque.Count; i++)
        {
            var it = _shownOpaque[i];
            if (skipLayer && it.InLayer) continue;
            DrawLit(it);
        }
    }

    /// <summary>Transparent surfaces back to front and the particles, over what is drawn already.</summary>
    private void DrawRest(RlCamera rc, Camera cam)
    {
        if (_shownTransparent.Count > 0)
        {
            Rlgl.EnableBackfaceCulling();
            SetLight(cam.Transform.Position);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            for (int i = 0; i < _shownTransparent.Count; i++) DrawLit(_shownTransparent[i]);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
        if (_emitters.Count > 0) DrawParticles(rc, cam);
    }

    /// <summary>
    /// The cached layer: the background and the opaque parts that have not changed for a while, drawn once
    /// into a target with its depth, so a frame in which only a tool moves draws the tool and not the room.
    /// </summary>
    public sealed class Layer
    {
        public ulong ViewKey;
        public readonly Dictionary<MeshRenderer, ulong> Parts = new(ReferenceEqualityComparer.Instance);
        public bool Valid;
        /// <summary>The frame the layer shows whole (everything at rest, nothing see-through, no particles); 0 when it holds only a part.</summary>
        public ulong WholeFrame;

        public bool Whole(ulong frameKey) => Valid && WholeFrame != 0 && WholeFrame == frameKey;
    }

    /// <summary>Every item of the prepared frame is at rest and opaque, and no particle flies (after <see cref="MatchLayer"/>).</summary>
    public bool AllAtRest { get; private set; }

    // how long an item's look must hold before it goes into the layer: a tool that pauses between strokes stays out
    public const int RestFrames = 12;
    private readonly Dictionary<MeshRenderer, (ulong Stamp, int Since)> _rest = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> _restGone = new();
    private int _restFrame;

    /// <summary>
    /// Marks the prepared items the layer holds; false when the layer no longer matches the frame (the camera
    /// moved, or a part in it changed, went or was hidden). <paramref name="restingOutside"/> counts the
    /// triangles of items at rest that the layer does not hold yet.
    /// </summary>
    public bool MatchLayer(Layer layer, out int restingOutside)
    {
        _restFrame++;
        restingOutside = 0;
        int moving = 0;
        int held = 0;
        bool valid = layer.Valid && layer.ViewKey == ViewKey;
        for (int i = 0; i < _shownOpaque.Count; i++)
        {
            var it = _shownOpaque[i];
            if (!_rest.TryGetValue(it.Renderer, out var r) || r.Stamp != it.Stamp) r = (it.Stamp, _restFrame);
            _rest[it.Renderer] = r;
            bool inLayer = valid && layer.Parts.TryGetValue(it.Renderer, out var st) && st == it.Stamp;
            if (valid && !inLayer && layer.Parts.ContainsKey(it.Renderer)) valid = false;
            if (inLayer) held++;
            else if (_restFrame - r.Since >= RestFrames) restingOutside += it.Mesh.TriangleCount;
            else moving += it.Mesh.TriangleCount;
            it.InLayer = inLayer;
            _shownOpaque[i] = it;
        }
        if (held != layer.Parts.Count) valid = false;
        AllAtRest = moving == 0 && _shownTransparent.Count == 0 && _emitters.Count == 0;
        if (!valid)
            for (int i = 0; i < _shownOpaque.Count; i++) { var it = _shownOpaque[i]; it.InLayer = false; _shownOpaque[i] = it; }
        // forget what is no longer drawn
        if (_rest.Count > 2 * _shownOpaque.Count + 64)
        {
            foreach (var (k, v) in _rest) if (_restFrame - v.Since > 0 && !IsShown(k)) _restGone.Add(k);
            foreach (var k in _restGone) _rest.Remove(k);
            _restGone.Clear();
        }
        return valid;
    }

    /// <summary>The parts that changed this frame, the see-through ones and flying particles (a diagnostic line).</summary>
    public string Changing()
    {
        var names = new List<string>();
        foreach (var it in _shownOpaque) if (_rest.TryGetValue(it.Renderer, out var r) && r.Since == _restFrame) names.Add(it.Renderer.SceneObject.Name);
        foreach (var it in _shownTransparent) names.Add(it.Renderer.SceneObject.Name + " (see-through)");
        if (_emitters.Count > 0) names.Add("particles");
        return names.Count == 0 ? "nothing in 3D" : string.Join(", ", names.Distinct());
    }

    private bool IsShown(MeshRenderer r)
    {
        for (int i = 0; i < _shownOpaque.Count; i++) if (_shownOpaque[i].Renderer == r) return true;
        return false;
    }

    /// <summary>Draws the background and every opaque item at rest into the bound target, and records them in the layer.</summary>
    public void DrawLayer(Camera cam, Layer layer)
    {
        layer.Parts.Clear();
        Raylib.ClearBackground(UiRenderer.ToColor(cam.Background));
        var rc = ToRaylib(cam, CurrentAspect);
        Begin3D(rc, CurrentAspect);
        Rlgl.EnableBackfaceCulling();
        SetLight(cam.Transform.Position);
        for (int i = 0; i < _shownOpaque.Count; i++)
        {
            var it = _shownOpaque[i];
            bool resting = _rest.TryGetValue(it.Renderer, out var r) && r.Stamp == it.Stamp && _restFrame - r.Since >= RestFrames;
            it.InLayer = resting;
            _shownOpaque[i] = it;
            if (!resting) continue;
            DrawLit(it);
            layer.Parts[it.Renderer] = it.Stamp;
        }
        Raylib.EndMode3D();
        layer.ViewKey = ViewKey;
        layer.Valid = true;
        layer.WholeFrame = AllAtRest ? FrameKey : 0;
    }

    /// <summary>What the layer does not hold, drawn over a copy of it (colour and depth) in the bound target.</summary>
    public void DrawOverLayer(Camera cam)
    {
        var rc = ToRaylib(cam, CurrentAspect);
        Begin3D(rc, CurrentAspect);
        DrawOpaque(cam, skipLayer: true);
        DrawRest(rc, cam);
        Raylib.EndMode3D();
    }

    /// <summary>True when the frame has something over the layer to draw.</summary>
    public bool HasOverLayer
    {
        get
        {
            if (_shownTransparent.Count > 0 || _emitters.Count > 0) return true;
            for (int i = 0; i < _shownOpaque.Count; i++) if (!_shownOpaque[i].InLayer) return true;
            return false;
        }
    }

    /// <summary>
    /// BeginMode3D with the aspect of the view being drawn: the view may be a part of the window (letterbox,
    /// shake), while raylib would take the aspect of the whole window.
    /// </summary>
    private static void Begin3D(RlCamera rc, float aspect)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        var proj = Raymath.MatrixPerspective(rc.FovY * MathUtil.Deg2Rad, aspect, (float)Rlgl.GetCullDistanceNear(), (float)Rlgl.GetCullDistanceFar());
        Rlgl.MultMatrixf(proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Raymath.MatrixLookAt(rc.Position, rc.Target, rc.Up));
        Rlgl.EnableDepthTest();
    }

    /// <summary>
    /// The yardstick for the benchmark: exactly what the game's path draws (the same culled list, the same
    /// stand-ins, the same order, mirrored parts the same way) with raylib's default shader and material,
    /// every frame in full.
    /// </summary>
    public unsafe void DrawPlain(Camera? cam, ref Raylib_cs.Material material)
    {
        EnsurePrepared(cam);
        if (cam == null) { Raylib.ClearBackground(new Color(255, 244, 230, 255)); return; }
        Raylib.ClearBackground(UiRenderer.ToColor(cam.Background));
        var rc = ToRaylib(cam, CurrentAspect);
        Begin3D(rc, CurrentAspect);
        Rlgl.EnableBackfaceCulling();
        var map = &material.Maps[(int)MaterialMapIndex.Albedo];
        for (int pass = 0; pass < 2; pass++)
        {
            var list = pass == 0 ? _shownOpaque : _shownTransparent;
            if (pass == 1) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableDepthMask(); }
            for (int i = 0; i < list.Count; i++)
            {
                var it = list[i];
                var mat = it.Renderer.Material;
                map->Color = mat == null ? Color.White : UiRenderer.ToColor(mat.Color);
                map->Texture = mat?.MainTexture != null ? _gpu.GetTexture(mat.MainTexture) : _gpu.White;
                Count(it.Mesh);
                if (it.Mirrored) Rlgl.SetCullFace(0);
                Raylib.DrawMesh(it.Mesh, material, Matrix4x4.Transpose(it.World));
                if (it.Mirrored) Rlgl.SetCullFace(1);
            }
            if (pass == 1) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableDepthMask(); }
        }
        if (_emitters.Count > 0) DrawParticles(rc, cam);
        Raylib.EndMode3D();
    }

    private void Count(Raylib_cs.Mesh mesh)
    {
        DrawnItems++;
        DrawnTriangles += mesh.TriangleCount;
    }

    private void SetLight(Vector3 camPos)
    {
        Vector3 dir = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.5f));
        Vector3 color = new(0.85f, 0.82f, 0.78f);
        Vector3 ambient = new(0.55f, 0.55f, 0.6f);
        if (_light != null)
        {
            dir = _light.Direction;
            color = new Vector3(_light.Color.R, _light.Color.G, _light.Color.B) * _light.Intensity;
            ambient = new Vector3(_light.Ambient.R, _light.Ambient.G, _light.Ambient.B);
        }
        _textured.SetLight(dir, color, ambient, camPos);
        _flat.SetLight(dir, color, ambient, camPos);
    }

    private Vector3 _camPos, _fwd;
    private Vector3 _pTop, _pBottom, _pLeft, _pRight;
    private float _near, _far;

    /// <summary>Inward normals of the view's side planes, for skipping what the camera cannot see.</summary>
    private void SetFrustum(Camera cam)
    {
        var tr = cam.Transform;
        _camPos = tr.Position;
        _fwd = tr.Forward;
        var up = tr.Up;
        var right = tr.Right;
        float aspect = CurrentAspect;
        float a = MathF.Atan(cam.TanHalfHeight(aspect));
        float b = MathF.Atan(MathF.Tan(a) * aspect);
        _pTop = _fwd * MathF.Sin(a) - up * MathF.Cos(a);
        _pBottom = _fwd * MathF.Sin(a) + up * MathF.Cos(a);
        _pLeft = _fwd * MathF.Sin(b) + right * MathF.Cos(b);
        _pRight = _fwd * MathF.Sin(b) - right * MathF.Cos(b);
        _pixelsAtUnitDepth = CurrentHeight * 0.5f / MathF.Tan(a);
        _near = 0.01f;
        _far = 1000f;
    }

    /// <summary>Width over height of the target being drawn (set by the host before drawing).</summary>
    public float CurrentAspect { get; set; } = 9f / 16f;
    /// <summary>Height in pixels of the target being drawn (set by the host before drawing).</summary>
    public int CurrentHeight { get; set; } = 960;

    /// <summary>Largest on-screen difference, in pixels, allowed between a shape and its coarse stand-in.</summary>
    public const float MaxCoarsePixels = 1f;
    private float _pixelsAtUnitDepth;

    private bool Visible(Vector3 c, float r)
    {
        var v = c - _camPos;
        float z = Vector3.Dot(v, _fwd);
        if (z + r < _near || z - r > _far) return false;
        return Vector3.Dot(v, _pTop) >= -r && Vector3.Dot(v, _pBottom) >= -r && Vector3.Dot(v, _pLeft) >= -r && Vector3.Dot(v, _pRight) >= -r;
    }

    private unsafe void DrawLit(in Shown it)
    {
        Count(it.Mesh);
        var mat = it.Renderer.Material;
        var tex = mat?.MainTexture;
        var pass = tex != null ? _textured : _flat;
        var map = &pass.Material.Maps[(int)MaterialMapIndex.Albedo];
        map->Color = mat == null ? Color.White : UiRenderer.ToColor(mat.Color);
        map->Texture = tex != null ? _gpu.GetTexture(tex) : _gpu.White;
        pass.SetSurface(mat?.Gloss ?? 0.15f, mat is { Unlit: true } ? 1f : 0f, mat?.TextureScale ?? Vector2.One);
        // a mirrored placement turns the triangles' winding around
        if (it.Mirrored) Rlgl.SetCullFace(0);
        Raylib.DrawMesh(it.Mesh, pass.Material, Matrix4x4.Transpose(it.World));
        if (it.Mirrored) Rlgl.SetCullFace(1);
    }

    private void DrawParticles(RlCamera rc, Camera cam)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        var up = cam.Transform.Up;
        var dotSrc = new Rectangle(0, 0, _dot.Width, _dot.Height);
        var whiteSrc = new Rectangle(0, 0, 1, 1);
        for (int e = 0; e < _emitters.Count; e++)
        {
            var em = _emitters[e];
            var ps = em.Particles;
            for (int i = 0; i < ps.Length; i++)
            {
                ref readonly var p = ref ps[i];
                float life = p.Life <= 0 ? 1 : p.Age / p.Life;
                float fade = life > 0.7f ? (1 - life) / 0.3f : 1f;
                var col = p.Color;
                col.A *= Math.Clamp(fade, 0, 1);
                var c = UiRenderer.ToColor(col);
                float deg = p.Rotation * (180f / MathF.PI);
                if (em.Confetti)
                {
                    // a flat paper bit tumbling: its height flips with the spin
                    float tumble = 0.25f + 0.75f * MathF.Abs(MathF.Cos(p.Rotation * 1.7f));
                    var size = new Vector2(p.Size, p.Size * 0.6f * tumble);
                    Raylib.DrawBillboardPro(rc, _gpu.White, whiteSrc, p.Position, up, size, size * 0.5f, deg, c);
                }
                else
                {
                    var size = new Vector2(p.Size * 2f);
                    Raylib.DrawBillboardPro(rc, _dot, dotSrc, p.Position, up, size, size * 0.5f, 0, c);
                }
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(_dot);
        _textured.Unload();
        _flat.Unload();
    }
}
