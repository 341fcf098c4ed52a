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

    private readonly GpuResources _gpu;
    private readonly Shader _shader;
    private Raylib_cs.Material _material;
    private readonly int _locLightDir, _locLightColor, _locAmbient, _locViewPos, _locGloss, _locUnlit, _locTexScale;
    private readonly List<Item> _opaque = new(512);
    private readonly List<Item> _transparent = new(64);
    private readonly List<ParticleEmitter> _emitters = new(16);
    private readonly Raylib_cs.Texture2D _dot;
    private Light? _light;
    private static readonly Comparison<Item> s_backToFront = static (a, b) => b.Depth.CompareTo(a.Depth);

    public bool ShaderValid { get; }

    public SceneRenderer(GpuResources gpu, Logger log)
    {
        _gpu = gpu;
        _shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        ShaderValid = Raylib.IsShaderValid(_shader);
        if (!ShaderValid) log.Error("The lit shader did not compile; drawing unlit.");
        unsafe
        {
            _material = Raylib.LoadMaterialDefault();
            if (ShaderValid)
            {
                _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(_shader, "matModel");
                _shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(_shader, "matNormal");
                _shader.Locs[(int)ShaderLocationIndex.VectorView] = Raylib.GetShaderLocation(_shader, "viewPos");
                _material.Shader = _shader;
            }
        }
        _locLightDir = Raylib.GetShaderLocation(_shader, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_shader, "ambient");
        _locViewPos = Raylib.GetShaderLocation(_shader, "viewPos");
        _locGloss = Raylib.GetShaderLocation(_shader, "gloss");
        _locUnlit = Raylib.GetShaderLocation(_shader, "unlit");
        _locTexScale = Raylib.GetShaderLocation(_shader, "texScale");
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

    public static RlCamera ToRaylib(Camera cam)
    {
        var tr = cam.Transform;
        var pos = tr.Position;
        return new RlCamera(pos, pos + tr.Forward, tr.Up, cam.FieldOfView, CameraProjection.Perspective);
    }

    /// <summary>Clears to the camera's background and draws the collected scene through it.</summary>
    public void Draw(Camera? cam)
    {
        if (cam == null)
        {
            Raylib.ClearBackground(new Color(255, 244, 230, 255));
            return;
        }
        Raylib.ClearBackground(UiRenderer.ToColor(cam.Background));
        var rc = ToRaylib(cam);
        var camPos = cam.Transform.Position;
        var camFwd = cam.Transform.Forward;
        Begin3D(rc, CurrentAspect);
        // back faces are culled (counter-clockwise fronts, as the runtime's meshes are built)
        Rlgl.EnableBackfaceCulling();
        SetLight(camPos);
        SetFrustum(cam);
        _lastGloss = _lastUnlit = float.NaN;
        _lastScale = new Vector2(float.NaN);

        for (int i = 0; i < _opaque.Count; i++) DrawItem(_opaque[i]);

        if (_transparent.Count > 0)
        {
            for (int i = 0; i < _transparent.Count; i++)
            {
                var it = _transparent[i];
                it.Depth = Vector3.Dot(it.World.Translation - camPos, camFwd);
                _transparent[i] = it;
            }
            _transparent.Sort(s_backToFront);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            for (int i = 0; i < _transparent.Count; i++) DrawItem(_transparent[i]);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }

        if (_emitters.Count > 0) DrawParticles(rc, cam);
        Raylib.EndMode3D();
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
    /// The yardstick for the benchmark: the same collected meshes drawn the way a plain raylib game would,
    /// with raylib's default shader and material, every one of them, in the order found.
    /// </summary>
    public unsafe void DrawPlain(Camera? cam, ref Raylib_cs.Material material)
    {
        if (cam == null) { Raylib.ClearBackground(new Color(255, 244, 230, 255)); return; }
        Raylib.ClearBackground(UiRenderer.ToColor(cam.Background));
        var rc = ToRaylib(cam);
        Begin3D(rc, CurrentAspect);
        var map = &material.Maps[(int)MaterialMapIndex.Albedo];
        for (int pass = 0; pass < 2; pass++)
        {
            var list = pass == 0 ? _opaque : _transparent;
            for (int i = 0; i < list.Count; i++)
            {
                var it = list[i];
                var r = it.Renderer;
                if (!_gpu.TryGetMesh(r.Mesh!, out var mesh)) continue;
                var mat = r.Material;
                map->Color = mat == null ? Color.White : UiRenderer.ToColor(mat.Color);
                map->Texture = mat?.MainTexture != null ? _gpu.GetTexture(mat.MainTexture) : _gpu.White;
                Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(it.World));
            }
        }
        if (_emitters.Count > 0) DrawParticles(rc, cam);
        Raylib.EndMode3D();
    }

    private unsafe void SetLight(Vector3 camPos)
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
        Raylib.SetShaderValue(_shader, _locLightDir, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locLightColor, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locAmbient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locViewPos, camPos, ShaderUniformDataType.Vec3);
    }

    private Vector3 _camPos, _fwd;
    private Vector3 _pTop, _pBottom, _pLeft, _pRight;
    private float _near, _far;
    private float _lastGloss, _lastUnlit;
    private Vector2 _lastScale;

    /// <summary>Inward normals of the view's side planes, for skipping what the camera cannot see.</summary>
    private void SetFrustum(Camera cam)
    {
        var tr = cam.Transform;
        _camPos = tr.Position;
        _fwd = tr.Forward;
        var up = tr.Up;
        var right = tr.Right;
        float aspect = CurrentAspect;
        float a = cam.FieldOfView * MathUtil.Deg2Rad * 0.5f;
        float b = MathF.Atan(MathF.Tan(a) * aspect);
        _pTop = _fwd * MathF.Sin(a) - up * MathF.Cos(a);
        _pBottom = _fwd * MathF.Sin(a) + up * MathF.Cos(a);
        _pLeft = _fwd * MathF.Sin(b) + right * MathF.Cos(b);
        _pRight = _fwd * MathF.Sin(b) - right * MathF.Cos(b);
        _near = 0.01f;
        _far = 1000f;
    }

    /// <summary>Width over height of the target being drawn (set by the host before drawing).</summary>
    public float CurrentAspect { get; set; } = 9f / 16f;

    private bool Visible(Vector3 c, float r)
    {
        var v = c - _camPos;
        float z = Vector3.Dot(v, _fwd);
        if (z + r < _near || z - r > _far) return false;
        return Vector3.Dot(v, _pTop) >= -r && Vector3.Dot(v, _pBottom) >= -r && Vector3.Dot(v, _pLeft) >= -r && Vector3.Dot(v, _pRight) >= -r;
    }

    private unsafe void DrawItem(in Item it)
    {
        var r = it.Renderer;
        if (!_gpu.TryGetMesh(r.Mesh!, out var mesh, out var center, out var radius)) return;
        var w = it.World;
        float scale = MathF.Sqrt(MathF.Max(new Vector3(w.M11, w.M12, w.M13).LengthSquared(), MathF.Max(new Vector3(w.M21, w.M22, w.M23).LengthSquared(), new Vector3(w.M31, w.M32, w.M33).LengthSquared())));
        if (!Visible(Vector3.Transform(center, w), radius * scale)) return;
        var mat = r.Material;
        var map = &_material.Maps[(int)MaterialMapIndex.Albedo];
        map->Color = mat == null ? Color.White : UiRenderer.ToColor(mat.Color);
        map->Texture = mat?.MainTexture != null ? _gpu.GetTexture(mat.MainTexture) : _gpu.White;
        float gloss = mat?.Gloss ?? 0.15f, unlit = mat is { Unlit: true } ? 1f : 0f;
        var ts = mat?.TextureScale ?? Vector2.One;
        // uniforms only when they change: most things share the defaults
        if (gloss != _lastGloss) { _lastGloss = gloss; Raylib.SetShaderValue(_shader, _locGloss, gloss, ShaderUniformDataType.Float); }
        if (unlit != _lastUnlit) { _lastUnlit = unlit; Raylib.SetShaderValue(_shader, _locUnlit, unlit, ShaderUniformDataType.Float); }
        if (ts != _lastScale) { _lastScale = ts; Raylib.SetShaderValue(_shader, _locTexScale, ts, ShaderUniformDataType.Vec2); }
        // a mirrored placement turns the triangles' winding around
        bool mirrored = w.GetDeterminant() < 0;
        if (mirrored) Rlgl.SetCullFace(0);
        Raylib.DrawMesh(mesh, _material, Matrix4x4.Transpose(w));
        if (mirrored) Rlgl.SetCullFace(1);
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
        if (ShaderValid) Raylib.UnloadShader(_shader);
        // the default material's maps belong to raylib; only its shader was ours
    }
}
