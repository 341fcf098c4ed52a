using System.Numerics;
using Raylib_cs;
using Slumbrio.Desktop.Audio;
using Slumbrio.Desktop.Platform;
using Slumbrio.Desktop.Rendering;
using Slumbrio.Runtime;
using RlTexture = Raylib_cs.Texture2D;

namespace Slumbrio.Desktop.Hosting;

/// <summary>
/// The window: every frame is drawn into a render target the size of the letterboxed game view, then shown
/// in the window. Captures read that target, never the window.
/// </summary>
public sealed class WindowHost : IScreenCapture, IDisposable
{
    public const int DefaultWidth = 540, DefaultHeight = 960;

    private readonly Logger _log;
    private GpuResources _gpu = null!;
    private FontCache _fonts = null!;
    private SceneRenderer _scene = null!;
    private UiRenderer _ui = null!;
    private RenderTexture2D _target, _scene3d, _shown;
    private Shader _fxaa;
    private int _fxaaTexel;
    private bool _fxaaOn;
    private bool _hasTarget, _drawnOnce;
    private RenderTexture2D _shownLast;
    private GameView _view;
    private readonly List<(Camera Camera, int W, int H, Action<Runtime.Texture2D> Done)> _cameraRequests = new();
    private readonly List<(Camera Camera, int W, int H, Action<Runtime.Texture2D> Done)> _cameraWork = new();
    private bool _focused = true, _minimized;
    private readonly AutoplayKey _autoplay = new();

    public RaylibAudio? Audio { get; private set; }
    public ShareDialog Share { get; }
    public ViewShake Shake { get; } = new();
    public HostInput Mouse { get; } = new();

    public WindowHost(Logger log)
    {
        _log = log;
        Share = new ShareDialog(log);
    }

    /// <summary>Opens the window and everything drawn in it; false (nothing drawn) when the window did not open.</summary>
    public bool Open(bool msaa, bool fxaa, bool benchmark)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, "Slumbrio");
        if (!Raylib.IsWindowReady()) return false;
        Raylib.SetWindowMinSize(270, 480);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(benchmark ? 0 : 60);
        _gpu = new GpuResources(_log);
        _fonts = new FontCache(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "Comfortaa-Bold.ttf"), _log);
        _scene = new SceneRenderer(_gpu, _log);
        _ui = new UiRenderer(_gpu, _fonts, _log);
        _fxaa = Raylib.LoadShaderFromMemory(null, Shaders.FxaaFragment);
        _fxaaOn = fxaa && Raylib.IsShaderValid(_fxaa);
        _fxaaTexel = Raylib.GetShaderLocation(_fxaa, "texel");
        Audio = RaylibAudio.TryOpen(_log);
        UpdateView();
        return true;
    }

    public bool CloseRequested => Raylib.WindowShouldClose();

    public GameView View => _view;

    private void UpdateView()
    {
        var v = GameView.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        if (_hasTarget && v == _view) return;
        _view = v;
        if (_hasTarget && _target.Texture.Width == v.Width && _target.Texture.Height == v.Height) return;
        if (_hasTarget) { Raylib.UnloadRenderTexture(_target); Raylib.UnloadRenderTexture(_scene3d); Raylib.UnloadRenderTexture(_shown); }
        _target = Raylib.LoadRenderTexture(v.Width, v.Height);
        _scene3d = Raylib.LoadRenderTexture(v.Width, v.Height);
        _shown = Raylib.LoadRenderTexture(v.Width, v.Height);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _hasTarget = true;
        _drawnOnce = false;
    }

    /// <summary>Window events and the real mouse; call at the start of a frame.</summary>
    public void PollWindow(Engine engine, bool useMouse)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
        UpdateView();
        engine.Screen.Width = _view.Width;
        engine.Screen.Height = _view.Height;
        if (Raylib.IsKeyPressed(KeyboardKey.Escape))
        {
            if (Share.IsOpen) Share.Close();
            else engine.RequestBack();
        }
        bool focused = Raylib.IsWindowFocused();
        if (focused != _focused) { _focused = focused; engine.NotifyFocus(focused); }
        bool minimized = Raylib.IsWindowMinimized();
        if (minimized != _minimized) { _minimized = minimized; engine.NotifyPause(minimized); }

        if (!useMouse) return;
        if (_autoplay.Poll(engine, Raylib.IsKeyPressed(KeyboardKey.F9))) return;
        var m = Raylib.GetMousePosition();
        ref var cur = ref Mouse.Current;
        cur.Position = new Vector2(m.X - _view.X, m.Y - _view.Y);
        cur.Down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) cur.PressedEdge = true;
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) cur.ReleasedEdge = true;
        cur.Wheel += Raylib.GetMouseWheelMove();
    }

    /// <summary>Draws the frame into the game view's target, serves camera captures, and shows it in the window.</summary>
    public void Draw(Engine engine, float realDt)
    {
        _gpu.BeginFrame();
        _scene.Collect(engine);
        _scene.CurrentAspect = _view.Width / (float)Math.Max(1, _view.Height);
        if (_fxaaOn)
        {
            // 3D into its own target, smoothed into the game view; the interface is drawn sharp on top
            Raylib.BeginTextureMode(_scene3d);
            _scene.Draw(_scene.MainCamera);
            Raylib.EndTextureMode();
            Raylib.BeginTextureMode(_target);
            Raylib.BeginShaderMode(_fxaa);
            var texel = new Vector2(1f / _view.Width, 1f / _view.Height);
            Raylib.SetShaderValue(_fxaa, _fxaaTexel, texel, ShaderUniformDataType.Vec2);
            Raylib.DrawTextureRec(_scene3d.Texture, new Rectangle(0, 0, _view.Width, -_view.Height), Vector2.Zero, Color.White);
            Raylib.EndShaderMode();
        }
        else
        {
            Raylib.BeginTextureMode(_target);
            _scene.Draw(_scene.MainCamera);
        }
        bool overGame = _ui.Draw(engine);
        Share.Draw(_ui, new Vector2(_view.Width, _view.Height), realDt);
        Raylib.EndTextureMode();
        _drawnOnce = true;

        // what the player sees: the game's picture with the advertisements drawn over it (captures read the picture)
        var shown = _target;
        if (overGame)
        {
            Raylib.BeginTextureMode(_shown);
            Raylib.DrawTextureRec(_target.Texture, new Rectangle(0, 0, _view.Width, -_view.Height), Vector2.Zero, Color.White);
            _ui.Draw(engine, overGame: true);
            Raylib.EndTextureMode();
            shown = _shown;
        }
        _shownLast = shown;

        RenderCameraRequests();

        var shake = Shake.Offset(realDt);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(238, 228, 240, 255));
        DrawSurround(engine.Screen.Surround);
        var src = new Rectangle(0, 0, shown.Texture.Width, -shown.Texture.Height);
        var dst = new Rectangle(_view.X + MathF.Round(shake.X), _view.Y + MathF.Round(shake.Y), _view.Width, _view.Height);
        Raylib.DrawTexturePro(shown.Texture, src, dst, Vector2.Zero, 0, Color.White);
        Raylib.EndDrawing();
        _gpu.Sweep();
    }

    /// <summary>The last frame as the player saw it, advertisements included (input-script screenshots).</summary>
    public Runtime.Texture2D ReadShown()
    {
        if (!_hasTarget || !_drawnOnce)
            return new Runtime.Texture2D(Math.Max(1, _view.Width), Math.Max(1, _view.Height), TextureFormat.Rgb24);
        return ReadTarget(_shownLast.Texture);
    }

    /// <summary>The spare room beside (or above and below) the game view: the surround picture, tiled at the room's scale, with a soft shadow along the view.</summary>
    private void DrawSurround(Runtime.Texture2D? surround)
    {
        int ww = Raylib.GetRenderWidth(), wh = Raylib.GetRenderHeight();
        if (surround == null || (_view.Width >= ww && _view.Height >= wh)) return;
        var tex = _gpu.GetTexture(surround);
        // about the size the stripes have on the wall behind the bed
        float tile = MathF.Max(16f, _view.Height * 0.11f), k = tex.Width / tile;
        // the pattern lines up with the view's left edge, so it seems to run on behind it
        float phase = ((_view.X / tile) % 1f) * tex.Width;
        var src = new Rectangle(-phase, 0, ww * k, wh * k);
        Raylib.DrawTexturePro(tex, src, new Rectangle(0, 0, ww, wh), Vector2.Zero, 0, Color.White);
        const int shadow = 28;
        var dark = new Color(120, 80, 110, 46);
        var clear = new Color(120, 80, 110, 0);
        if (_view.X > 0)
        {
            Raylib.DrawRectangleGradientH(_view.X - shadow, _view.Y, shadow, _view.Height, clear, dark);
            Raylib.DrawRectangleGradientH(_view.X + _view.Width, _view.Y, shadow, _view.Height, dark, clear);
        }
        if (_view.Y > 0)
        {
            Raylib.DrawRectangleGradientV(_view.X, _view.Y - shadow, _view.Width, shadow, clear, dark);
            Raylib.DrawRectangleGradientV(_view.X, _view.Y + _view.Height, _view.Width, shadow, dark, clear);
        }
    }

    public Runtime.Texture2D ReadScreen()
    {
        if (!_hasTarget || !_drawnOnce)
            return new Runtime.Texture2D(Math.Max(1, _view.Width), Math.Max(1, _view.Height), TextureFormat.Rgb24);
        return ReadTarget(_target.Texture);
    }

    private static unsafe Runtime.Texture2D ReadTarget(RlTexture tex)
    {
        var img = Raylib.LoadImageFromTexture(tex);
        Raylib.ImageFlipVertical(ref img);
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
        var pixels = new byte[img.Width * img.Height * 3];
        new ReadOnlySpan<byte>(img.Data, pixels.Length).CopyTo(pixels);
        var result = new Runtime.Texture2D(img.Width, img.Height, TextureFormat.Rgb24, pixels);
        Raylib.UnloadImage(img);
        result.Apply();
        return result;
    }

    public void RenderCamera(Camera camera, int width, int height, Action<Runtime.Texture2D> done) =>
        _cameraRequests.Add((camera, width, height, done));

    private void RenderCameraRequests()
    {
        if (_cameraRequests.Count == 0) return;
        _cameraWork.AddRange(_cameraRequests);
        _cameraRequests.Clear();
        foreach (var (cam, w0, h0, done) in _cameraWork)
        {
            int w = w0 > 0 ? w0 : _view.Width, h = h0 > 0 ? h0 : _view.Height;
            var rt = Raylib.LoadRenderTexture(w, h);
            Raylib.BeginTextureMode(rt);
            _scene.CurrentAspect = w / (float)h;
            _scene.Draw(cam);
            Raylib.EndTextureMode();
            var tex = ReadTarget(rt.Texture);
            Raylib.UnloadRenderTexture(rt);
            done(tex);
        }
        _cameraWork.Clear();
    }

    public void Dispose()
    {
        Audio?.Dispose();
        _ui?.Dispose();
        _scene?.Dispose();
        _fonts?.Dispose();
        _gpu?.Dispose();
        if (_hasTarget) { Raylib.UnloadRenderTexture(_target); Raylib.UnloadRenderTexture(_scene3d); Raylib.UnloadRenderTexture(_shown); }
        if (_fxaaOn) Raylib.UnloadShader(_fxaa);
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
