using System.Numerics;
using Raylib_cs;
using Slumbrio.Desktop.Audio;
using Slumbrio.Desktop.Platform;
using Slumbrio.Desktop.Rendering;
using Slumbrio.Runtime;
using RlTexture = Raylib_cs.Texture2D;

namespace Slumbrio.Desktop.Hosting;

/// <summary>
/// The window: every frame is drawn straight into the window's back buffer, in the letterboxed game view.
/// A render target is used only where it pays: under the edge-smoothing pass (when it is on) and for
/// captures, which draw the frame again into a target and read that, never the window.
/// </summary>
public sealed class WindowHost : IScreenCapture, IDisposable
{
    /// <summary>The headless run's screen: the portrait phone size the scripts were first written for.</summary>
    public const int DefaultWidth = 540, DefaultHeight = 960;
    private static readonly Color Letterbox = new(238, 228, 240, 255);

    private readonly Logger _log;
    private GpuResources _gpu = null!;
    private FontCache _fonts = null!;
    private SceneRenderer _scene = null!;
    private UiRenderer _ui = null!;
    private RenderTexture2D _target, _scene3d, _keptTarget;
    private Shader _fxaa;
    private int _fxaaTexel;
    private bool _fxaaOn;
    private bool _hasTarget, _drawnOnce;
    private bool _msaa;
    private readonly FocusRing _ring = new();
    // what the last frame drawn into the window showed, and how long the view has held still
    private ulong _shownKey, _lastViewKey;
    private int _stillFrames, _sinceLayer;
    private bool _wasFocused;
    private double _lastDrawn;
    private readonly SceneRenderer.Layer _layer = new();
    /// <summary>Frames drawn into the window and frames kept as they were (the timing report).</summary>
    public int FramesDrawn, FramesKept, LayerBuilds;
    private GameView _view;
    private Vector2 _lastShake;
    private Engine? _engineForCapture;
    private Raylib_cs.Material _plainMaterial;
    private readonly List<(Camera Camera, int W, int H, Action<Runtime.Texture2D> Done)> _cameraRequests = new();
    private readonly List<(Camera Camera, int W, int H, Action<Runtime.Texture2D> Done)> _cameraWork = new();
    private readonly AutoplayKey _autoplay = new();
    private RawClicks? _clicks;
    private readonly DeviceControls _devices = new();
    private Action? _toggleFullScreen;

    public RaylibAudio? Audio { get; private set; }
    public ShareDialog Share { get; }
    public ViewShake Shake { get; } = new();
    public HostInput Mouse { get; } = new();
    public FramePacer Pacer { get; private set; } = null!;
    public WindowLife Life { get; } = new();
    /// <summary>Keyboard and gamepad play; the keys and the pad feed it, the focus ring shows it.</summary>
    public Navigation? Nav { get; set; }
    /// <summary>Set by the game-scene benchmark: frames it marks are drawn the plain way.</summary>
    public Func<bool>? DrawPlainThisFrame { get; set; }

    /// <summary>Size, place and full-screen state to open with (set before <see cref="Open"/>).</summary>
    public WindowPlacement Placement { get; set; } = WindowPlacement.Default;
    /// <summary>The data folder the window's placement is written to when it closes; none: not remembered.</summary>
    public string? RememberIn { get; set; }
    /// <summary>The size given for this run opens as given, even larger than the screen.</summary>
    public bool ExactSize { get; set; }
    private WindowPlacement _windowed = WindowPlacement.Default;

    public WindowHost(Logger log)
    {
        _log = log;
        Share = new ShareDialog(log);
    }

    // The window's icon at a few sizes (the desktop picks one), drawn by the same code as the package's icon set.
    private static unsafe void SetIcon()
    {
        var sizes = new[] { 32, 64, 128 };
        var pixels = sizes.Select(Slumbrio.Game.Scenes.AppIcon.Draw).ToArray();
        var images = stackalloc Image[sizes.Length];
        fixed (byte* a = pixels[0].Pixels, b = pixels[1].Pixels, c = pixels[2].Pixels)
        {
            byte*[] data = [a, b, c];
            for (int i = 0; i < sizes.Length; i++)
                images[i] = new Image { Data = data[i], Width = sizes[i], Height = sizes[i], Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            // the window system copies the pixels
            Raylib.SetWindowIcons(images, sizes.Length);
        }
    }

    /// <summary>Opens the window and everything drawn in it; false (nothing drawn) when the window did not open.</summary>
    /// <param name="fps">Frames a second to aim at; 0 draws as fast as it can.</param>
    public bool Open(bool msaa, bool fxaa, int fps)
    {
        // raylib would otherwise block in its event wait while minimised, and the game could not pause its sounds
        // or tell the game the player left; the loop sleeps by itself then (Sleeping)
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        _msaa = msaa;
        if (fps > 0) flags |= ConfigFlags.VSyncHint;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Placement.Width, Placement.Height, "Slumbrio");
        if (!Raylib.IsWindowReady()) return false;
        SetIcon();
        Place();
        Raylib.SetExitKey(KeyboardKey.Null);
        Pacer = new FramePacer(fps, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()), Raylib.SetTargetFPS,
            () => Raylib.ClearWindowState(ConfigFlags.VSyncHint));
        _gpu = new GpuResources(_log);
        _fonts = new FontCache(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "Comfortaa-Bold.ttf"), _log);
        _scene = new SceneRenderer(_gpu, _log);
        _ui = new UiRenderer(_gpu, _fonts, _log);
        if (fxaa)
        {
            _fxaa = Raylib.LoadShaderFromMemory(null, Shaders.FxaaFragment);
            _fxaaOn = Raylib.IsShaderValid(_fxaa);
            _fxaaTexel = Raylib.GetShaderLocation(_fxaa, "texel");
        }
        // raylib owns the default material's maps and shader: nothing to unload
        _plainMaterial = Raylib.LoadMaterialDefault();
        Audio = RaylibAudio.TryOpen(_log);
        _clicks = RawClicks.TryOpen();
        UpdateView();
        return true;
    }

    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>
    /// Looks at the window's state at the top of a frame; true while it is minimised, after a short sleep in
    /// which nothing is drawn or updated (the window's events are polled here, as no frame is drawn to do it).
    /// </summary>
    public bool Sleeping(Engine engine, double now)
    {
        Life.Paused ??= p => Audio?.SetPaused(p);
        Life.Update(engine, Raylib.IsWindowFocused(), Raylib.IsWindowMinimized(), now);
        if (!Life.Minimized) return false;
        Thread.Sleep(WindowLife.AsleepMilliseconds);
        Raylib.PollInputEvents();
        _clicks?.Drain(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        return true;
    }

    /// <summary>Ends a frame drawn behind another window no sooner than the background rate allows.</summary>
    public static void Throttle(WindowLife life, double frameStart, System.Diagnostics.Stopwatch clock)
    {
        if (!life.Background) return;
        double left = frameStart + 1.0 / WindowLife.BackgroundFps - clock.Elapsed.TotalSeconds;
        if (left > 0.001) Thread.Sleep(TimeSpan.FromSeconds(left));
    }

    /// <summary>Fits the opened window to its screen and puts it where it was last time.</summary>
    private void Place()
    {
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        int monitor = Raylib.GetCurrentMonitor();
        int sw = Raylib.GetMonitorWidth(monitor), sh = Raylib.GetMonitorHeight(monitor);
        var (w, h) = ExactSize ? (Placement.Width, Placement.Height) : Placement.FitTo(sw, sh);
        if (w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight()) Raylib.SetWindowSize(w, h);
        // only a place that keeps the title bar on this screen: the monitor may have changed since
        if (Placement is { X: { } x, Y: { } y } && (sw <= 0 || (x > -w / 2 && x < sw - 60 && y >= 0 && y < sh - 60)))
            Raylib.SetWindowPosition(x, y);
        _windowed = Placement with { Width = w, Height = h, FullScreen = false };
        if (Placement.FullScreen) Raylib.ToggleBorderlessWindowed();
    }

    private static bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>The window as it is now; while full screen, the window it returns to.</summary>
    private WindowPlacement Current()
    {
        if (IsFullScreen) return _windowed with { FullScreen = true };
        var pos = Raylib.GetWindowPosition();
        return _windowed = new WindowPlacement(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), (int)pos.X, (int)pos.Y);
    }

    public GameView View => _view;

    private void UpdateView()
    {
        var v = GameView.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        if (_hasTarget && v == _view) return;
        _view = v;
        if (_hasTarget && _target.Texture.Width == v.Width && _target.Texture.Height == v.Height) return;
        if (_hasTarget) { Raylib.UnloadRenderTexture(_target); Raylib.UnloadRenderTexture(_scene3d); }
        // the targets cost nothing until drawn into: captures, the smoothing pass, the cached layer (the 3D part
        // at rest, with its depth) and the kept picture use them
        _target = Raylib.LoadRenderTexture(v.Width, v.Height);
        _scene3d = Raylib.LoadRenderTexture(v.Width, v.Height);
        // the kept picture lives in the frame target: a frame that draws there otherwise forgets it (TargetTaken)
        _keptTarget = _target;
        _layer.Valid = _kept.Valid = _targetHolds3D = false;
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _hasTarget = true;
        _drawnOnce = false;
    }

    private void ToggleFullScreen()
    {
        // the windowed size and place to come back to
        if (!IsFullScreen) Current();
        Raylib.ToggleBorderlessWindowed();
    }

    private readonly System.Diagnostics.Stopwatch _pollClock = System.Diagnostics.Stopwatch.StartNew();
    private double _lastPoll;

    /// <summary>Window events and the real mouse; call at the start of a frame.</summary>
    public void PollWindow(Engine engine, bool useMouse)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullScreen();
        UpdateView();
        engine.Screen.Width = _view.Width;
        engine.Screen.Height = _view.Height;
        if (Nav != null)
        {
            Nav.Dialog ??= Share.HandleControl;
            // raylib's own frame time would span every frame kept without presenting
            double at = _pollClock.Elapsed.TotalSeconds;
            float dt = Math.Min(0.1f, (float)(at - _lastPoll));
            _lastPoll = at;
            _devices.Poll(Nav, dt, new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()), _toggleFullScreen ??= ToggleFullScreen);
        }
        else if (Raylib.IsKeyPressed(KeyboardKey.Escape))
        {
            if (Share.IsOpen) Share.Close();
            else engine.RequestBack();
        }
        _clicks?.Drain(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        if (!useMouse || _autoplay.Poll(engine, Raylib.IsKeyPressed(KeyboardKey.F9)))
        {
            // clicks made meanwhile are not played later
            _clicks?.Discard();
            return;
        }
        var m = Raylib.GetMousePosition();
        ref var cur = ref Mouse.Current;
        cur.Position = new Vector2(m.X - _view.X, m.Y - _view.Y);
        if (_clicks != null)
        {
            // the X server's own presses and releases, one a frame, so a quick click is never lost
            if (_clicks.TryTake(out var edge))
            {
                cur.Position = new Vector2(edge.At.X - _view.X, edge.At.Y - _view.Y);
                cur.Down = edge.Press;
                if (edge.Press) { cur.PressedEdge = true; Nav?.PointerUsed(); }
                else cur.ReleasedEdge = true;
            }
        }
        else
        {
            cur.Down = Raylib.IsMouseButtonDown(MouseButton.Left);
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) { cur.PressedEdge = true; Nav?.PointerUsed(); }
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) cur.ReleasedEdge = true;
        }
        cur.Wheel += Raylib.GetMouseWheelMove();
        if (cur.PressedEdge || Raylib.GetMouseDelta() != Vector2.Zero) _devices.MouseUsed();
        else if (_devices.Cursor is { } pad)
        {
            // the pad's cursor drives the same pointer the mouse does
            bool was = cur.Down;
            cur.Position = new Vector2(pad.X - _view.X, pad.Y - _view.Y);
            cur.Down = _devices.CursorDown;
            if (cur.Down && !was) cur.PressedEdge = true;
            if (!cur.Down && was) cur.ReleasedEdge = true;
        }
    }

    /// <summary>Without the X server's exposure events, the window is drawn again this often even at rest.</summary>
    public const double UnwatchedRefreshSeconds = 1.0;

    /// <summary>
    /// Draws the frame into the window, then serves camera captures; false when the frame would show exactly what
    /// the window shows already, in which case nothing is drawn (call <see cref="KeepFrame"/> instead of presenting).
    /// </summary>
    public bool Draw(Engine engine, float realDt, FrameTimer timer, double now)
    {
        _engineForCapture = engine;
        _gpu.BeginFrame();
        _scene.Collect(engine);
        _scene.CurrentAspect = _view.Width / (float)Math.Max(1, _view.Height);
        _scene.CurrentHeight = _view.Height;
        bool plain = DrawPlainThisFrame?.Invoke() == true;
        var shake = Shake.Offset(realDt);
        _lastShake = new Vector2(MathF.Round(shake.X), MathF.Round(shake.Y));
        int ox = _view.X + (int)_lastShake.X, oy = _view.Y + (int)_lastShake.Y;
        var cam = _scene.MainCamera;
        _scene.Prepare(cam);

        // the whole picture's key: the 3D part, the interface as it would be drawn, and where it goes
        var key = new FrameHash(5);
        key.Add(_scene.FrameKey);
        key.Add(ox); key.Add(oy); key.Add(Raylib.GetRenderWidth()); key.Add(Raylib.GetRenderHeight());
        key.AddRef(engine.Screen.Surround);
        _ui.Origin = new Vector2(ox, oy);
        _ui.Plain = plain;
        _ui.BeginFingerprint();
        WalkInterface(engine);
        ulong uiKey = _ui.EndFingerprint();
        key.Add(uiKey);
        // the share dialog animates on its own clock
        key.Add(Share.IsOpen ? ++_openFrames : 0);
        ulong frameKey = key.Value;

        bool focused = Raylib.IsWindowFocused();
        bool exposed = _clicks?.TakeExposed() == true || focused != _wasFocused || Raylib.IsKeyPressed(KeyboardKey.F12)
            || (_clicks is not { WatchesExposure: true } && now - _lastDrawn >= UnwatchedRefreshSeconds);
        _wasFocused = focused;
        // the view's stillness is counted on every frame, drawn or kept
        if (_scene.ViewKey == _lastViewKey) _stillFrames++; else _stillFrames = 0;
        _lastViewKey = _scene.ViewKey;
        bool layerValid = _scene.MatchLayer(_layer, out int resting);
        if (_scene.FrameKey == _lastSceneKey) _sceneStill++; else _sceneStill = 0;
        _lastSceneKey = _scene.FrameKey;

        if (!layerValid) _layer.Valid = false;
        _sinceLayer++;
        if (LogChanges && now - _changesLogged >= 1 && frameKey != _shownKey)
        {
            _changesLogged = now;
            _log.Info($"Changed: {(_scene.ViewKey != _changeView ? "the view; " : "")}{_scene.Changing()}; {ChangedPieces()} interface pieces");
        }
        _changeView = _scene.ViewKey;

        if (!plain && !DrawAll && _drawnOnce && !exposed && frameKey == _shownKey)
        {
            timer.Mark(FramePhase.Scene3D);
            FramesKept++;
            LastWork = new GameBench.FrameWork(0, 0, 0, Kept: true);
            return false;
        }
        _shownKey = plain ? 0 : frameKey;
        _targetHolds3D = false;
        bool readingThisFrame = _readingThisFrame;
        _readingThisFrame = false;
        _lastDrawn = now;
        FramesDrawn++;
        int calls0 = _scene.DrawnItems, tris0 = _scene.DrawnTriangles, pieces0 = _ui.Pieces;

        bool cacheable = !plain && !_fxaaOn && !_msaa && !DrawAll;
        // the cached layer: only with the view still, and when enough is at rest to pay for copying it
        bool useLayer = cacheable && cam != null && _stillFrames >= 2;
        bool rebuild = useLayer && resting >= LayerWorthTriangles && (!layerValid || _sinceLayer >= 30);
        if (useLayer && !rebuild && !layerValid) useLayer = false;

        // the kept picture: the whole frame last shown (the interface included), so that a frame in which only
        // some pieces of the interface changed redraws just their rectangles over it
        bool still = cacheable && !NoKeptPicture && _sceneStill >= 2 && !Share.IsOpen;
        bool partial = still && _kept.Valid && _kept.SceneKey == _scene.FrameKey && _kept.UnderKept
            && _kept.Dirty(_ui.PieceHashes, _ui.PieceRects, _view.Width, _view.Height, _dirty);
        bool keep = partial || (still && (_keptMisses < 3 || _sinceKept >= 10));
        _sinceKept++;
        if (still && !partial && _kept.Valid && _kept.SceneKey == _scene.FrameKey) _keptMisses++;
        else if (partial) _keptMisses = 0;
        bool uiDone = false;
        if (keep)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
            bool whole = cam == null || _layer.Whole(_scene.FrameKey);
            // everything at rest: the layer takes the whole 3D part, so later partial frames can copy from it
            if (!whole && cam != null && _scene.AllAtRest) { BuildLayer(cam); whole = _layer.Whole(_scene.FrameKey); }
            if (!partial && !(cam != null && whole))
            {
                // a 3D part that is not in the layer whole is drawn afresh (the kept picture is the frame
                // target, with its depth)
                Raylib.BeginTextureMode(_keptTarget);
                _scene.Draw(cam);
                Raylib.EndTextureMode();
            }
            // drawn in place: the kept picture is changed only where it changed
            Raylib.BeginTextureMode(_keptTarget);
            _ui.Origin = Vector2.Zero;
            _ui.Plain = false;
            if (partial)
            {
                foreach (var r in _dirty) RedrawPart(cam, r);
                PartialFrames++;
            }
            else
            {
                if (cam != null && whole) Blit(_scene3d.Id, _keptTarget.Id, 0, 0, depth: false);
                ShowInterface(realDt, withShare: false);
                KeptBuilds++;
            }
            Raylib.EndTextureMode();
            _kept.Take(_scene.FrameKey, _ui.PieceHashes, _ui.PieceRects, underKept: whole);
            if (Check != null) CheckFrame(engine, realDt, cam, _keptTarget, withInterface: true, partial ? "partly redrawn picture" : "kept picture");
            _sinceKept = 0;
            timer.Mark(FramePhase.Scene3D);
            Raylib.BeginDrawing();
            BeginView(ox, oy, engine.Screen.Surround);
            Blit(_keptTarget.Id, 0, ox, Raylib.GetRenderHeight() - (oy + _view.Height), depth: false);
            timer.Mark(FramePhase.Post);
            uiDone = true;
        }
        else if (useLayer)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
            if (rebuild) BuildLayer(cam!);
            var shown = _scene3d;
            if (_scene.HasOverLayer)
            {
                // a copy of the layer with its depth, and what moves drawn over it
                TargetTaken();
                Raylib.BeginTextureMode(_target);
                Blit(_scene3d.Id, _target.Id, 0, 0, depth: true);
                _scene.DrawOverLayer(cam!);
                Raylib.EndTextureMode();
                shown = _target;
                _targetHolds3D = true;
            }
            if (Check != null) CheckFrame(engine, realDt, cam, shown, withInterface: false, "cached layer");
            timer.Mark(FramePhase.Scene3D);
            Raylib.BeginDrawing();
            BeginView(ox, oy, engine.Screen.Surround);
            Blit(shown.Id, 0, ox, Raylib.GetRenderHeight() - (oy + _view.Height), depth: false);
            timer.Mark(FramePhase.Post);
        }
        else if (_fxaaOn && !plain)
        {
            Raylib.BeginTextureMode(_scene3d);
            _scene.Draw(_scene.MainCamera);
            Raylib.EndTextureMode();
            timer.Mark(FramePhase.Scene3D);
            Raylib.BeginDrawing();
            BeginView(ox, oy, engine.Screen.Surround);
            DrawSmoothed();
            timer.Mark(FramePhase.Post);
        }
        else if (readingThisFrame && cacheable)
        {
            // the frame's picture is read at its end: its 3D part goes into the frame target and is copied to the
            // window, so the read draws only the interface over it (the whole room again took 10-16 ms)
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
            TargetTaken();
            Raylib.BeginTextureMode(_target);
            _scene.Draw(_scene.MainCamera);
            Raylib.EndTextureMode();
            _targetHolds3D = true;
            timer.Mark(FramePhase.Scene3D);
            Raylib.BeginDrawing();
            BeginView(ox, oy, engine.Screen.Surround);
            Blit(_target.Id, 0, ox, Raylib.GetRenderHeight() - (oy + _view.Height), depth: false);
            timer.Mark(FramePhase.Post);
        }
        else
        {
            Raylib.BeginDrawing();
            BeginView(ox, oy, engine.Screen.Surround);
            if (plain) _scene.DrawPlain(_scene.MainCamera, ref _plainMaterial);
            else _scene.Draw(_scene.MainCamera);
            Rlgl.DisableScissorTest();
            timer.Mark(FramePhase.Scene3D);
            timer.Mark(FramePhase.Post);
        }
        _ui.Origin = new Vector2(ox, oy);
        _ui.Plain = plain;
        if (!uiDone) ShowInterface(realDt, withShare: true);
        EndView(ox, oy);
        timer.Mark(FramePhase.Interface);
        Raylib.EndDrawing();
        timer.Mark(FramePhase.Present);
        _drawnOnce = true;
        LastWork = new GameBench.FrameWork(_scene.DrawnItems - calls0, _scene.DrawnTriangles - tris0, _ui.Pieces - pieces0, Kept: false);
        _sumCalls += LastWork.Calls;
        _sumTriangles += LastWork.Triangles;

        AfterFrame(engine, timer);
        return true;
    }

    /// <summary>
    /// Draws the warm-up scene (<see cref="GpuWarmup"/>) the ways frames are drawn: into the window's own buffer
    /// (not shown), the cached layer with its depth, the 3D target over a copy of it, the kept picture whole and
    /// in part, and the copies between them. Nothing of it stays: the first frame draws everything anew.
    /// </summary>
    public void WarmUp(Engine warm)
    {
        _gpu.BeginFrame();
        _scene.Collect(warm);
        _scene.CurrentAspect = _view.Width / (float)Math.Max(1, _view.Height);
        _scene.CurrentHeight = _view.Height;
        var cam = _scene.MainCamera;
        if (cam == null) return;
        _scene.Prepare(cam);
        _ui.Origin = Vector2.Zero;
        _ui.Plain = false;
        _ui.BeginFingerprint();
        _ui.Draw(warm);
        _ui.Finish();
        _ui.EndFingerprint();

        Raylib.BeginDrawing();
        BeginView(0, 0, null);
        _scene.Draw(cam);
        Rlgl.DisableScissorTest();
        ShowInterface(0, withShare: false);
        EndView(0, 0);

        Raylib.BeginTextureMode(_scene3d);
        _scene.Draw(cam);
        Raylib.EndTextureMode();
        Raylib.BeginTextureMode(_target);
        Blit(_scene3d.Id, _target.Id, 0, 0, depth: true);
        _scene.Draw(cam);
        Raylib.EndTextureMode();
        // the kept picture is the frame target itself: no copy between them to warm
        Raylib.BeginTextureMode(_keptTarget);
        Blit(_scene3d.Id, _keptTarget.Id, 0, 0, depth: false);
        ShowInterface(0, withShare: false);
        RedrawPart(cam, new Rectangle(0, 0, _view.Width / 2, _view.Height / 2));
        RedrawPart(null, new Rectangle(_view.Width / 2, 0, _view.Width / 2, _view.Height / 2));
        Raylib.EndTextureMode();
        Blit(_keptTarget.Id, 0, 0, 0, depth: false);
        Blit(_scene3d.Id, 0, 0, 0, depth: false);
        Rlgl.BindFramebuffer(BothFramebuffers, 0);
        Rlgl.DrawRenderBatchActive();
        GlFinish.TryLoad()?.Invoke();
        _layer.Valid = _kept.Valid = _targetHolds3D = false;
        _drawnOnce = false;
    }

    /// <summary>Compares every frame put together from kept parts with a full redraw (SLUMBRIO_CHECK_FRAMES=1).</summary>
    public FrameCheck? Check { get; set; }
    private RenderTexture2D _checkTarget;
    private bool _hasCheckTarget;

    private void CheckFrame(Engine engine, float realDt, Camera? cam, RenderTexture2D shortcut, bool withInterface, string what)
    {
        if (_hasCheckTarget && (_checkTarget.Texture.Width != _view.Width || _checkTarget.Texture.Height != _view.Height))
        {
            Raylib.UnloadRenderTexture(_checkTarget);
            _hasCheckTarget = false;
        }
        if (!_hasCheckTarget) { _checkTarget = Raylib.LoadRenderTexture(_view.Width, _view.Height); _hasCheckTarget = true; }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        int calls = _scene.DrawnItems, tris = _scene.DrawnTriangles, pieces = _ui.Pieces;
        Raylib.BeginTextureMode(_checkTarget);
        _scene.Draw(cam);
        if (withInterface)
        {
            _ui.Origin = Vector2.Zero;
            _ui.Plain = false;
            ShowInterface(realDt, withShare: false);
        }
        Raylib.EndTextureMode();
        // the check's own drawing is not the frame's work
        (_scene.DrawnItems, _scene.DrawnTriangles, _ui.Pieces) = (calls, tris, pieces);
        Check!.Compare(shortcut, _checkTarget, what);
    }

    private void BuildLayer(Camera cam)
    {
        Raylib.BeginTextureMode(_scene3d);
        _scene.DrawLayer(cam, _layer);
        Raylib.EndTextureMode();
        _sinceLayer = 0;
        LayerBuilds++;
    }

    /// <summary>Frames a piece of the interface (or the 3D part) must hold still before it goes into the kept picture.</summary>
    public const int SettleFrames = 6;

    /// <summary>
    /// What the kept picture shows: the 3D frame under it and every piece of the interface with its rectangle,
    /// so a later frame can tell which rectangles changed.
    /// </summary>
    private sealed class KeptPicture
    {
        public bool Valid;
        public ulong SceneKey;
        /// <summary>The 3D part under the interface can be copied again from the layer (or is just the clear colour).</summary>
        public bool UnderKept;
        private ulong[] _hashes = new ulong[256];
        private Rectangle[] _rects = new Rectangle[256];
        private int _count;

        public void Take(ulong sceneKey, IReadOnlyList<ulong> hashes, IReadOnlyList<Rectangle> rects, bool underKept)
        {
            int n = hashes.Count;
            if (_hashes.Length < n) { _hashes = new ulong[n * 2]; _rects = new Rectangle[n * 2]; }
            for (int i = 0; i < n; i++) { _hashes[i] = hashes[i]; _rects[i] = rects[i]; }
            (_count, SceneKey, UnderKept, Valid) = (n, sceneKey, underKept, true);
        }

        /// <summary>
        /// The rectangles to draw again (each changed piece where it was and where it is, merged into a few);
        /// false when the pieces are not the same ones or too much changed for a partial frame to pay.
        /// </summary>
        public bool Dirty(IReadOnlyList<ulong> hashes, IReadOnlyList<Rectangle> rects, int width, int height, List<Rectangle> dirty)
        {
            dirty.Clear();
            if (hashes.Count != _count) return false;
            for (int i = 0; i < _count; i++)
            {
                if (hashes[i] == _hashes[i]) continue;
                Add(dirty, _rects[i], width, height);
                Add(dirty, rects[i], width, height);
            }
            if (dirty.Count == 0) return false;
            DirtyRects.Merge(dirty, MaxDirtyRects);
            float area = 0;
            foreach (var r in dirty) area += r.Width * r.Height;
            return area <= MaxDirtyShare * width * height;
        }

        private static void Add(List<Rectangle> dirty, Rectangle r, int width, int height)
        {
            // whole pixels, a pixel more all round for edges that are smoothed across them
            float x0 = MathF.Max(0, MathF.Floor(r.X) - 2), y0 = MathF.Max(0, MathF.Floor(r.Y) - 2);
            float x1 = MathF.Min(width, MathF.Ceiling(r.X + r.Width) + 2), y1 = MathF.Min(height, MathF.Ceiling(r.Y + r.Height) + 2);
            if (x1 > x0 && y1 > y0) dirty.Add(new Rectangle(x0, y0, x1 - x0, y1 - y0));
        }
    }

    /// <summary>At most this many rectangles are drawn again in a partial frame, covering at most this share of the view.</summary>
    public const int MaxDirtyRects = 4;
    public const float MaxDirtyShare = 0.15f;

    private readonly KeptPicture _kept = new();
    private readonly List<Rectangle> _dirty = new();
    private int _sinceKept, _keptMisses, _sceneStill;
    private ulong _lastSceneKey;
    private bool[] _mask = new bool[256];
    /// <summary>Kept pictures drawn whole and drawn in part (the timing report).</summary>
    public int KeptBuilds, PartialFrames;

    /// <summary>One changed rectangle of the kept picture drawn again: what is under the interface, then every piece that reaches into it.</summary>
    private void RedrawPart(Camera? cam, Rectangle r)
    {
        int h = _view.Height;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor((int)r.X, h - (int)(r.Y + r.Height), (int)r.Width, (int)r.Height);
        if (cam == null) _scene.Draw(null);
        else BlitRegion(_scene3d.Id, _keptTarget.Id, (int)r.X, h - (int)(r.Y + r.Height), (int)r.Width, (int)r.Height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        var rects = _ui.PieceRects;
        if (_mask.Length < rects.Count) _mask = new bool[rects.Count * 2];
        for (int i = 0; i < rects.Count; i++)
        {
            var p = rects[i];
            _mask[i] = p.X < r.X + r.Width && r.X < p.X + p.Width && p.Y < r.Y + r.Height && r.Y < p.Y + p.Height;
        }
        _ui.Replay(_mask, r);
        _ui.Finish();
    }

    /// <summary>Fewest triangles at rest that make the cached layer worth its two copies.</summary>
    public const int LayerWorthTriangles = 1500;
    private int _openFrames;
    /// <summary>Every frame is drawn in full, as before the shortcuts (SLUMBRIO_DRAW_ALL=1, for comparing).</summary>
    public bool DrawAll { get; set; }
    /// <summary>No kept picture and no partial frames, the other shortcuts as usual (SLUMBRIO_DRAW_ALL=picture, for comparing).</summary>
    public bool NoKeptPicture { get; set; }

    /// <summary>Once a second, what keeps the picture from resting (SLUMBRIO_LOG_CHANGES=1).</summary>
    public bool LogChanges { get; set; }
    private double _changesLogged;
    private ulong _changeView;
    private ulong[] _changePieces = [];

    private int ChangedPieces()
    {
        var h = _ui.PieceHashes;
        int changed = Math.Abs(h.Count - _changePieces.Length);
        for (int i = 0; i < Math.Min(h.Count, _changePieces.Length); i++) if (h[i] != _changePieces[i]) changed++;
        _changePieces = h.ToArray();
        return changed;
    }

    /// <summary>What the last frame drew into the window (the benchmark books it).</summary>
    public GameBench.FrameWork LastWork { get; private set; }
    private long _sumCalls, _sumTriangles;

    private void AfterFrame(Engine engine, FrameTimer timer)
    {
        RenderCameraRequests();
        _gpu.Sweep(engine.SceneLoads, _collectReferenced ??= CollectReferenced);
        if (timer.On && engine.Time.FrameCount % 300 == 0)
        {
            var (meshes, textures) = _gpu.Counts;
            _log.Info($"Drawn {_sumCalls / 300} meshes and {_sumTriangles / 300} triangles a frame (last 300 frames: {FramesDrawn} drawn, {FramesKept} kept, {LayerBuilds} layer builds, {KeptBuilds} kept pictures, {PartialFrames} partial); {meshes} meshes and {textures} textures uploaded, {_fonts.Loaded} font sizes");
            _sumCalls = _sumTriangles = 0;
            FramesDrawn = FramesKept = LayerBuilds = KeptBuilds = PartialFrames = 0;
        }
    }

    /// <summary>
    /// Ends a frame that was not drawn: the window's events are polled as presenting would, and the frame's time
    /// is waited out at the rate asked for (nothing else paces a frame that does not present).
    /// </summary>
    public void KeepFrame(Engine engine, FrameTimer timer, double frameStart, System.Diagnostics.Stopwatch clock)
    {
        Raylib.PollInputEvents();
        timer.Mark(FramePhase.Interface);
        timer.Mark(FramePhase.Present);
        AfterFrame(engine, timer);
        if (Pacer.TargetFps <= 0) return;
        double left = frameStart + 1.0 / Pacer.TargetFps - clock.Elapsed.TotalSeconds;
        if (left > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(left));
    }

    // GL's framebuffer targets and buffer bits
    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, BothFramebuffers = 0x8D40;
    private const int ColorBit = 0x4000, DepthBit = 0x100;

    // Raylib-cs binds this one without its arguments
    [System.Runtime.InteropServices.DllImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    private static extern void RlBlitFramebuffer(int srcX, int srcY, int srcX1, int srcY1, int dstX, int dstY, int dstX1, int dstY1, int mask);

    // The kept picture shares the frame target's colour (one view-sized buffer less): drawing anything else
    // there ends it, and the next frame at rest puts it together again.
    private void TargetTaken() => _kept.Valid = false;

    // the frame target holds the 3D part of the frame last drawn, as shown (no interface over it)
    private bool _targetHolds3D;
    private bool _readingThisFrame;

    public void ReadingThisFrame() => _readingThisFrame = true;

    /// <summary>Copies one rectangle (in GL's pixels, from the bottom) between two view-sized targets.</summary>
    private static void BlitRegion(uint from, uint to, int x, int y, int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Rlgl.BindFramebuffer(DrawFramebuffer, to);
        RlBlitFramebuffer(x, y, x + w, y + h, x, y, x + w, y + h, ColorBit);
        Rlgl.BindFramebuffer(BothFramebuffers, to);
    }

    /// <summary>Copies a view-sized target into another framebuffer (0: the window) at a place in it.</summary>
    private void Blit(uint from, uint to, int x, int y, bool depth)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Rlgl.BindFramebuffer(DrawFramebuffer, to);
        int w = _view.Width, h = _view.Height;
        // raylib's wrapper hands its "width" and "height" to GL as the far corner
        RlBlitFramebuffer(0, 0, w, h, x, y, x + w, y + h, ColorBit | (depth ? DepthBit : 0));
        Rlgl.BindFramebuffer(BothFramebuffers, to);
    }

    private Action<HashSet<object>>? _collectReferenced;

    /// <summary>Every mesh (with its coarse stand-ins) and texture the scene refers to, shown or hidden.</summary>
    private void CollectReferenced(HashSet<object> keep)
    {
        if (_engineForCapture == null) return;
        foreach (var o in _engineForCapture.AllObjects(includeInactive: true))
            foreach (var c in o.Components)
                switch (c)
                {
                    case MeshRenderer r:
                        for (var m = r.Mesh; m != null; m = m.Coarse) keep.Add(m);
                        if (r.Material?.MainTexture is { } t) keep.Add(t);
                        break;
                    case UiImage { Texture: { } ui }:
                        keep.Add(ui);
                        break;
                }
    }

    private void DrawSmoothed()
    {
        Raylib.BeginShaderMode(_fxaa);
        var texel = new Vector2(1f / _view.Width, 1f / _view.Height);
        Raylib.SetShaderValue(_fxaa, _fxaaTexel, texel, ShaderUniformDataType.Vec2);
        Raylib.DrawTextureRec(_scene3d.Texture, new Rectangle(0, 0, _view.Width, -_view.Height), Vector2.Zero, Color.White);
        Raylib.EndShaderMode();
    }

    /// <summary>Walks the interface once a frame: the fingerprint hashes its pieces and keeps them for drawing.</summary>
    private void WalkInterface(Engine engine)
    {
        // advertisements go over the game's own interface, as a phone's native views go over the app
        if (_ui.Draw(engine)) _ui.Draw(engine, overGame: true);
        _ring.Draw(_ui, Nav, engine, engine.Time.UnscaledTimeD);
        if (_devices.Cursor is { } pad) FocusRing.DrawCursor(_ui, new Vector2(pad.X - _view.X, pad.Y - _view.Y), _devices.CursorDown, _view.Height);
        _ui.Finish();
    }

    /// <summary>Draws the pieces the frame's walk found, then the share dialog (which animates on its own).</summary>
    private void ShowInterface(float realDt, bool withShare)
    {
        _ui.Replay();
        // the dialog draws raylib's own rectangles too: with raylib's own shader
        _ui.Finish();
        if (withShare) Share.Draw(_ui, new Vector2(_view.Width, _view.Height), realDt);
        _ui.Finish();
    }

    /// <summary>
    /// Points drawing at the game view inside the window: its viewport and a 2D projection in view pixels;
    /// the scissor keeps the camera's clear off the letterbox bars (turned off again after the 3D part).
    /// </summary>
    private void BeginView(int ox, int oy, Runtime.Texture2D? surround)
    {
        int rw = Raylib.GetRenderWidth(), rh = Raylib.GetRenderHeight();
        bool whole = ox == 0 && oy == 0 && _view.Width == rw && _view.Height == rh;
        if (!whole)
        {
            Raylib.ClearBackground(Letterbox);
            DrawSurround(surround);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(ox, rh - (oy + _view.Height), _view.Width, _view.Height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Raymath.MatrixOrtho(0, _view.Width, _view.Height, 0, 0, 1));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        if (whole) return;
        int x0 = Math.Max(0, ox), y0 = Math.Max(0, oy);
        int x1 = Math.Min(rw, ox + _view.Width), y1 = Math.Min(rh, oy + _view.Height);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x0, rh - y1, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static void EndView(int ox, int oy)
    {
        int rw = Raylib.GetRenderWidth(), rh = Raylib.GetRenderHeight();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, rw, rh);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Raymath.MatrixOrtho(0, rw, rh, 0, 0, 1));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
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

    /// <summary>What the game reads back: its own picture, without the advertisements drawn over it.</summary>
    public Runtime.Texture2D ReadScreen() => ReadFrame(withAds: false);

    /// <summary>The last frame as the player saw it, advertisements included (input-script screenshots).</summary>
    public Runtime.Texture2D ReadShown() => ReadFrame(withAds: true);

    private Runtime.Texture2D ReadFrame(bool withAds)
    {
        if (!_hasTarget || !_drawnOnce)
            return new Runtime.Texture2D(Math.Max(1, _view.Width), Math.Max(1, _view.Height), TextureFormat.Rgb24);
        // The window's back buffer cannot be read back reliably: draw the frame just shown once more,
        // into the target, and read that (the scene was collected for this frame already). A frame that put its
        // 3D part together in the target left it there: only the interface goes over it (the level-end photo,
        // taken while confetti flies, redrew the whole room in that frame).
        bool over3D = _targetHolds3D;
        _targetHolds3D = false;
        if (_fxaaOn)
        {
            Raylib.BeginTextureMode(_scene3d);
            _scene.CurrentAspect = _view.Width / (float)Math.Max(1, _view.Height);
            _scene.CurrentHeight = _view.Height;
            _scene.Draw(_scene.MainCamera);
            Raylib.EndTextureMode();
        }
        TargetTaken();
        Raylib.BeginTextureMode(_target);
        _scene.CurrentAspect = _view.Width / (float)Math.Max(1, _view.Height);
        _scene.CurrentHeight = _view.Height;
        if (_fxaaOn) DrawSmoothed();
        else if (!over3D) _scene.Draw(_scene.MainCamera);
        _ui.Origin = Vector2.Zero;
        _ui.Plain = false;
        if (_ui.Draw(_engineForCapture!) && withAds) _ui.Draw(_engineForCapture!, overGame: true);
        if (withAds) _ring.Draw(_ui, Nav, _engineForCapture!, _engineForCapture!.Time.UnscaledTimeD);
        _ui.Finish();
        Share.Draw(_ui, new Vector2(_view.Width, _view.Height), 0);
        _ui.Finish();
        Raylib.EndTextureMode();
        return ReadTarget(_target.Texture, _engineForCapture?.Buffers);
    }

    // Read in the target's own layout (the renderer's conversion to RGB took 3-10 ms a picture), then dropped to
    // RGB and turned the right way up while copying: one native buffer, not the three that reading an image,
    // flipping it and converting it would make. The screen's picture comes from the engine's pool: the gallery
    // hands it back when a newer one replaces it.
    private static unsafe Runtime.Texture2D ReadTarget(RlTexture tex, BufferPool? pool = null)
    {
        int w = tex.Width, h = tex.Height, row = w * 3;
        var pixels = pool?.Rent<byte>(row * h, clear: false) ?? new byte[row * h];
        var data = (byte*)Rlgl.ReadTexturePixels(tex.Id, w, h, PixelFormat.UncompressedR8G8B8A8);
        if (data != null)
        {
            try
            {
                fixed (byte* dst0 = pixels)
                    for (int y = 0; y < h; y++)
                    {
                        byte* src = data + (long)(h - 1 - y) * w * 4, dst = dst0 + (long)y * row;
                        for (int x = 0; x < w; x++, src += 4, dst += 3)
                        {
                            dst[0] = src[0]; dst[1] = src[1]; dst[2] = src[2];
                        }
                    }
            }
            finally { Raylib.MemFree(data); }
        }
        else Array.Clear(pixels);
        return Finish(new Runtime.Texture2D(w, h, TextureFormat.Rgb24, pixels));

        static Runtime.Texture2D Finish(Runtime.Texture2D result)
        {
            result.Apply();
            return result;
        }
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
            _scene.CurrentHeight = h;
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
        _clicks?.Dispose();
        if (RememberIn != null && Raylib.IsWindowReady()) Current().Save(RememberIn, _log);
        Audio?.Dispose();
        _ui?.Dispose();
        _scene?.Dispose();
        _fonts?.Dispose();
        _gpu?.Dispose();
        if (_hasTarget) { Raylib.UnloadRenderTexture(_target); Raylib.UnloadRenderTexture(_scene3d); }
        if (_hasCheckTarget) Raylib.UnloadRenderTexture(_checkTarget);
        if (_fxaaOn) Raylib.UnloadShader(_fxaa);
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
