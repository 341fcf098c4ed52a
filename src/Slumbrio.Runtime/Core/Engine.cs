namespace Slumbrio.Runtime;

/// <summary>
/// The world: scene objects, their components, clocks, routines, tweens, physics and the interface.
/// Everything runs on one thread, one frame at a time.
/// </summary>
public sealed partial class Engine
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<Component> _frameList = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<SceneObject> _pendingDestroy = new();
    private readonly List<Component> _pendingDestroyComponents = new();
    private readonly List<SceneObject> _built = new();
    private readonly List<Component> _builtComponents = new();
    private readonly List<SceneObject> _refreshAfterBuild = new();
    private int _buildDepth;
    private int _nextOrder;
    private bool _frameListDirty, _walkingFrames;
    private SceneDefinition? _pendingLoad;

    public GameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public IInputSource InputSource { get; set; }
    public Logger Log { get; }
    public GameRandom Random { get; }
    public SceneRegistry Scenes { get; } = new();
    public RoutineRunner Routines { get; }
    public Scheduler Scheduler { get; }
    public TweenManager Tweens { get; }
    public PhysicsWorld Physics { get; }
    public UiSystem Ui { get; }
    public AudioMixer Mixer { get; } = new();
    public ScreenInfo Screen { get; } = new();
    public PlatformServices Services { get; }
    public IPreferenceStore Prefs => Services.Prefs;
    public string DataFolder => Services.DataFolder.Path;

    public SceneDefinition? ActiveScene { get; private set; }
    public string ActiveSceneName => ActiveScene?.Name ?? "";
    public int ActiveSceneIndex => ActiveScene?.BuildIndex ?? -1;
    public bool QuitRequested { get; private set; }
    /// <summary>Scenes loaded so far (a reload counts): what was built for the last scene is gone when it moves.</summary>
    public int SceneLoads { get; private set; }
    public bool HasFocus { get; private set; } = true;
    /// <summary>Times the focus came back after a focus-lost notification in this run.</summary>
    public int FocusReturns { get; private set; }

    /// <summary>Called by hosts between the update and the end of the frame (the draw step).</summary>
    public Action? Renderer { get; set; }

    public Engine(PlatformServices services, IInputSource input, Logger log, int seed = 1)
    {
        Services = services;
        InputSource = input;
        Log = log;
        Random = new GameRandom(seed);
        Routines = new RoutineRunner(this);
        Scheduler = new Scheduler(this);
        Physics = new PhysicsWorld(this);
        Ui = new UiSystem(this);
        Tweens = new TweenManager(this);
        if (services.Capture is HeadlessCapture capture) capture.Engine ??= this;
    }

    public IReadOnlyList<SceneObject> Roots => _roots;

    private readonly Dictionary<Type, object> _session = new();

    /// <summary>State kept for this engine's whole life, across scene loads (one per type, made on first use).</summary>
    public T Session<T>() where T : class, new()
    {
        if (!_session.TryGetValue(typeof(T), out var s)) _session[typeof(T)] = s = new T();
        return (T)s;
    }

    /// <summary>Ends the world: every object, kept across loads or not, is disabled and destroyed now.</summary>
    public void Shutdown()
    {
        foreach (var root in _roots.ToArray()) DestroyNow(root);
        ProcessDestroys();
        Tweens.KillAll();
    }
}
