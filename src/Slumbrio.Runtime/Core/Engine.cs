using System.Collections;
using System.Reflection;

namespace Slumbrio.Runtime;

/// <summary>Pixel size of the game view the 3D cameras and the interface draw into.</summary>
public sealed class ScreenInfo
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    public int Width { get; set; } = 1080;
    public int Height { get; set; } = 1920;
    /// <summary>Screen pixels per interface reference pixel.</summary>
    public float UiScale => Width / ReferenceWidth;
    public float Aspect => Height == 0 ? 1 : (float)Width / Height;
}

/// <summary>
/// The world: scene objects, their components, clocks, routines, tweens, physics and the interface.
/// Everything runs on one thread, one frame at a time.
/// </summary>
public sealed partial class Engine
{
    /// <summary>The engine the running host drives; set by the host.</summary>
    public static Engine Current { get; set; } = null!;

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
    public TweenManager Tweens { get; } = new();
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
        Current = this;
    }

    public IReadOnlyList<SceneObject> Roots => _roots;

    // ---------- objects ----------

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name);
        if (parent != null)
        {
            o.Transform._parent = parent.Transform;
            parent.Transform._children.Add(o.Transform);
        }
        else _roots.Add(o);
        if (_buildDepth > 0) _built.Add(o);
        else RefreshActivation(o);
        return o;
    }

    /// <summary>Builds several objects at once: no hooks run until the whole set is built.</summary>
    public void Construct(Action build)
    {
        _buildDepth++;
        try { build(); }
        finally { EndConstruct(); }
    }

    private void EndConstruct()
    {
        if (--_buildDepth > 0) return;
        var built = _built.ToArray();
        var comps = _builtComponents.ToArray();
        var moved = _refreshAfterBuild.ToArray();
        _built.Clear();
        _builtComponents.Clear();
        _refreshAfterBuild.Clear();
        // Two passes: every new object takes its active flag first, so hooks of the set can find their siblings.
        foreach (var o in built) if (!o.IsDestroyed) o._activeInHierarchy = o.ComputeActiveFromAncestors();
        foreach (var o in built)
        {
            var cs = o._components;
            for (int i = 0; i < cs.Count && o._activeInHierarchy && !o.IsDestroyed; i++) RefreshComponent(cs[i]);
        }
        // objects that were live before the build but were moved or switched during it
        foreach (var o in moved) if (!o.IsDestroyed) RefreshActivation(o);
        // components added during the build to objects that were already live
        foreach (var c in comps) RefreshComponent(c);
        // a routine started while building an object that ended up inactive must not run
        Routines.StopWhereInactive();
    }

    internal bool IsUnderConstruction => _buildDepth > 0;

    internal void AddRoot(SceneObject o) { if (!_roots.Contains(o)) _roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);
    internal bool IsRootLive(SceneObject o) => !o.IsDestroyed;

    internal Component AttachComponent(SceneObject o, Component c)
    {
        if (o.IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{o.Name}'.");
        if (c.SceneObject != null) throw new InvalidOperationException("A component can sit on one object only.");
        c.SceneObject = o;
        c._order = _nextOrder++;
        o._components.Add(c);
        if (Component.WantsFrames(c.GetType())) _frameList.Add(c);
        if (c is Collider col) Physics.Register(col);
        if (_buildDepth > 0) _builtComponents.Add(c);
        else RefreshComponent(c);
        return c;
    }

    /// <summary>
    /// Copies an object with its components and children under a parent (keeping the template's local
    /// placement) or at the root (keeping its world placement); references inside the copy point into the copy.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, Transform? parent = null)
    {
        SceneObject copy = null!;
        Construct(() =>
        {
            var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
            var comps = new List<Component>();
            copy = CloneTree(template, parent, map, comps);
            if (parent == null && template.Transform.Parent != null)
            {
                // a copy at the root stands where the template stands in the world
                copy.Transform.Position = template.Transform.Position;
                copy.Transform.Rotation = template.Transform.Rotation;
                copy.Transform.LocalScale = template.Transform.LossyScale;
            }
            foreach (var c in comps) Relink(c, map);
        });
        return copy;
    }

    private SceneObject CloneTree(SceneObject src, Transform? parent, Dictionary<object, object> map, List<Component> comps)
    {
        var o = CreateObject(src.Name, parent?.SceneObject);
        o.Tag = src.Tag;
        o.Layer = src.Layer;
        if (!src.ActiveSelf) o.SetActive(false);
        o.Transform.LocalPosition = src.Transform.LocalPosition;
        o.Transform.LocalRotation = src.Transform.LocalRotation;
        o.Transform.LocalScale = src.Transform.LocalScale;
        map[src] = o;
        map[src.Transform] = o.Transform;
        foreach (var c in src._components)
        {
            if (c.IsDestroyed) continue;
            var cc = c.CloneForCopy();
            map[c] = cc;
            comps.Add(cc);
            AttachComponent(o, cc);
            if (!c.Enabled) cc.Enabled = false;
        }
        foreach (var child in src.Transform._children.ToArray())
            CloneTree(child.SceneObject, o.Transform, map, comps);
        return o;
    }

    private static readonly Dictionary<Type, FieldInfo[]> s_fields = new();

    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (s_fields)
        {
            if (s_fields.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
                list.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            return s_fields[t] = list.ToArray();
        }
    }

    private static void Relink(Component c, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            if (f.IsInitOnly && !f.FieldType.IsGenericType) continue;
            var v = f.GetValue(c);
            if (v == null) continue;
            if (v is SceneObject or Transform or Component)
            {
                if (map.TryGetValue(v, out var m)) f.SetValue(c, m);
            }
            else if (v is Array arr && f.FieldType.IsArray && arr.Rank == 1)
            {
                // arrays are copied like lists: the copy's entries point into the copy
                var fresh = (Array)arr.Clone();
                if (!f.FieldType.GetElementType()!.IsValueType)
                    for (int i = 0; i < fresh.Length; i++)
                        if (fresh.GetValue(i) is { } item && map.TryGetValue(item, out var mi)) fresh.SetValue(mi, i);
                f.SetValue(c, fresh);
            }
            else if (v is IList list && f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(List<>))
            {
                var fresh = (IList)Activator.CreateInstance(f.FieldType)!;
                foreach (var item in list) fresh.Add(item != null && map.TryGetValue(item, out var mi) ? mi : item);
                f.SetValue(c, fresh);
            }
        }
    }

    /// <summary>Destroys an object and everything under it at the next safe point of the frame.</summary>
    public void Destroy(SceneObject? o)
    {
        if (o == null || o.IsDestroyed || o.DestroyPending) return;
        o.DestroyPending = true;
        _pendingDestroy.Add(o);
    }

    public void Destroy(Component? c)
    {
        if (c == null || c._destroyed || _pendingDestroyComponents.Contains(c)) return;
        _pendingDestroyComponents.Add(c);
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public void MarkSurvivesLoads(SceneObject o)
    {
        var root = o;
        while (root.Transform.Parent != null) root = root.Transform.Parent.SceneObject;
        root.SurvivesLoads = true;
    }

    private void ProcessDestroys()
    {
        while (_pendingDestroy.Count > 0 || _pendingDestroyComponents.Count > 0)
        {
            if (_pendingDestroyComponents.Count > 0)
            {
                var cs = _pendingDestroyComponents.ToArray();
                _pendingDestroyComponents.Clear();
                foreach (var c in cs) DestroyComponentNow(c);
            }
            if (_pendingDestroy.Count > 0)
            {
                var os = _pendingDestroy.ToArray();
                _pendingDestroy.Clear();
                foreach (var o in os) DestroyNow(o);
            }
        }
        // a scene loaded at once from a frame callback destroys objects mid-walk; compact after the walk
        if (_frameListDirty && !_walkingFrames)
        {
            _frameList.RemoveAll(static c => c._destroyed);
            _frameListDirty = false;
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c._destroyed) return;
        if (c._liveEnabled) { c._liveEnabled = false; c.OnDisabled(); }
        c._destroyed = true;
        if (c._created) c.OnDestroyed();
        Cleanup(c);
        c.SceneObject._components.Remove(c);
    }

    private void Cleanup(Component c)
    {
        Routines.StopAll(c);
        Scheduler.Cancel(c, null);
        if (c is Collider col) Physics.Unregister(col);
        _frameListDirty = true;
    }

    private void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        if (o._activeInHierarchy) Deactivate(o);
        DestroyTree(o);
        if (o.Transform._parent != null) o.Transform._parent._children.Remove(o.Transform);
        else _roots.Remove(o);
    }

    private void DestroyTree(SceneObject o)
    {
        if (o.IsDestroyed) return;
        o.IsDestroyed = true;
        o._activeInHierarchy = false;
        foreach (var c in o._components.ToArray())
        {
            if (c._destroyed) continue;
            if (c._liveEnabled) { c._liveEnabled = false; c.OnDisabled(); }
            c._destroyed = true;
            if (c._created) c.OnDestroyed();
            Cleanup(c);
        }
        Tweens.KillOwnedBy(o);
        foreach (var child in o.Transform._children.ToArray()) DestroyTree(child.SceneObject);
    }

    // ---------- activation ----------

    internal void RefreshActivation(SceneObject o)
    {
        if (o.IsDestroyed) return;
        if (_buildDepth > 0) { _refreshAfterBuild.Add(o); return; }
        bool now = o.ComputeActiveInHierarchy();
        if (now == o._activeInHierarchy) return;
        if (now) Activate(o); else Deactivate(o);
    }

    private void Activate(SceneObject o)
    {
        o._activeInHierarchy = true;
        var comps = o._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!o._activeInHierarchy) return;
            RefreshComponent(comps[i]);
        }
        foreach (var child in o.Transform._children.ToArray())
        {
            if (!o._activeInHierarchy) return;
            var co = child.SceneObject;
            if (!co._activeInHierarchy && co.ComputeActiveInHierarchy()) Activate(co);
        }
    }

    private void Deactivate(SceneObject o)
    {
        o._activeInHierarchy = false;
        var comps = o._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            RefreshComponent(c);
            Routines.StopAll(c);
        }
        foreach (var child in o.Transform._children.ToArray())
            if (child.SceneObject._activeInHierarchy) Deactivate(child.SceneObject);
    }

    internal void RefreshComponent(Component c)
    {
        if (_buildDepth > 0 || c._destroyed) return;
        var o = c.SceneObject;
        if (o._activeInHierarchy && !c._created)
        {
            c._created = true;
            c.OnCreated();
        }
        bool live = c.Enabled && o._activeInHierarchy && !c._destroyed;
        if (live && !c._liveEnabled)
        {
            c._liveEnabled = true;
            if (!c._started && !c._queuedForStart) { c._queuedForStart = true; _startQueue.Add(c); }
            c.OnEnabled();
        }
        else if (!live && c._liveEnabled)
        {
            c._liveEnabled = false;
            c.OnDisabled();
        }
    }

    // ---------- finding ----------

    /// <summary>The first active object with this name, searched depth first from the roots.</summary>
    public SceneObject? Find(string name) => FindIn(_roots, name, activeOnly: true);

    public SceneObject? FindIncludingInactive(string name) => FindIn(_roots, name, activeOnly: false);

    private static SceneObject? FindIn(IEnumerable<SceneObject> objs, string name, bool activeOnly)
    {
        foreach (var o in objs)
        {
            if (activeOnly && !o._activeInHierarchy) continue;
            if (o.Name == name && !o.IsDestroyed) return o;
            var deep = FindIn(o.Transform._children.Select(t => t.SceneObject), name, activeOnly);
            if (deep != null) return deep;
        }
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in AllObjects(false)) if (o.Tag == tag) return o;
        return null;
    }

    public IEnumerable<SceneObject> AllObjects(bool includeInactive)
    {
        var stack = new Stack<SceneObject>();
        for (int i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (o.IsDestroyed || (!includeInactive && !o._activeInHierarchy)) continue;
            yield return o;
            for (int i = o.Transform._children.Count - 1; i >= 0; i--) stack.Push(o.Transform._children[i].SceneObject);
        }
    }

    /// <summary>
    /// Every component of the type in the scene, in hierarchy order: those on active objects, switched on or
    /// off (a disabled component is still in the scene), and with <paramref name="includeInactive"/> those on
    /// inactive objects too.
    /// </summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in AllObjects(includeInactive))
            foreach (var c in o._components)
                if (c is T t && !c._destroyed) list.Add(t);
        return list;
    }

    /// <summary>The first component of the type in hierarchy order, on the same terms as <see cref="FindAll{T}"/>.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in AllObjects(includeInactive))
            foreach (var c in o._components)
                if (c is T t && !c._destroyed) return t;
        return null;
    }

    // ---------- scenes ----------

    public void LoadScene(string name) =>
        _pendingLoad = Scenes.ByName(name) ?? throw new ArgumentException($"There is no scene called '{name}'.", nameof(name));

    public void LoadScene(int buildIndex) =>
        _pendingLoad = Scenes.ByIndex(buildIndex) ?? throw new ArgumentException($"There is no scene with build index {buildIndex}.", nameof(buildIndex));

    public void ReloadScene()
    {
        if (ActiveScene == null) throw new InvalidOperationException("No scene is active.");
        _pendingLoad = ActiveScene;
    }

    /// <summary>Loads a scene at once (hosts use it to start the game).</summary>
    public void LoadSceneNow(SceneDefinition def)
    {
        var current = Current;
        Current = this;
        try
        {
            foreach (var root in _roots.ToArray())
                if (!root.SurvivesLoads) DestroyNow(root);
            ProcessDestroys();
            SceneLoads++;
            ActiveScene = def;
            Construct(() => def.Build(this));
        }
        finally { Current = current ?? this; }
    }

    public void LoadSceneNow(string name) =>
        LoadSceneNow(Scenes.ByName(name) ?? throw new ArgumentException($"There is no scene called '{name}'.", nameof(name)));

    public void Quit() => QuitRequested = true;

    // ---------- notifications ----------

    public void NotifyFocus(bool hasFocus)
    {
        HasFocus = hasFocus;
        foreach (var c in FindAll<Component>()) if (c._liveEnabled) c.OnFocusChanged(hasFocus);
    }

    public void NotifyPause(bool paused)
    {
        foreach (var c in FindAll<Component>()) if (c._liveEnabled) c.OnPauseChanged(paused);
    }

    // ---------- the frame ----------

    /// <summary>One whole frame: update, draw (through <see cref="Renderer"/>), end of frame.</summary>
    public void Step(float deltaSeconds)
    {
        Update(deltaSeconds);
        Renderer?.Invoke();
        EndFrame();
    }

    /// <summary>
    /// The frame's order, kept here once: sample input (and the interface's pointer events) → start
    /// components that became active → per-frame callbacks → resume routines whose waits ended → tweens →
    /// trigger enter events → delayed and repeating calls → destroy what was marked → scene load.
    /// Drawing and end-of-frame waits follow in <see cref="EndFrame"/>.
    /// </summary>
    public void Update(float deltaSeconds)
    {
        Current = this;
        Time.Advance(deltaSeconds);
        Input.Sample(InputSource, Screen);
        Ui.ProcessPointer();
        RunStarts();
        RunFrameCallbacks();
        Routines.ResumeDue();
        Tweens.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
        Physics.UpdateTriggers();
        Scheduler.RunDue();
        ProcessDestroys();
        if (_pendingLoad != null)
        {
            var def = _pendingLoad;
            _pendingLoad = null;
            LoadSceneNow(def);
        }
    }

    /// <summary>
    /// A hook the frame calls (start, frame, trigger entered, a completion step, a click) that throws is written
    /// as an error line and the frame goes on with the others, so one faulty component cannot stop the game.
    /// Set this to let the exception through instead (to debug it where it happens).
    /// </summary>
    public bool RethrowHookErrors { get; set; }

    internal void HookFailed(object? owner, string hook, Exception ex)
    {
        var where = owner switch
        {
            Component c => $"{c.GetType().Name}.{hook} of '{c.SceneObject?.Name}'",
            _ => hook,
        };
        Log.Error($"{ex.GetType().Name} in {where}: {ex.Message}");
    }

    public void EndFrame()
    {
        Current = this;
        Routines.ResumeEndOfFrame();
        ProcessDestroys();
    }

    private void RunStarts()
    {
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            c._queuedForStart = false;
            if (c._liveEnabled && !c._started)
            {
                c._started = true;
                try { c.OnStarted(); }
                catch (Exception ex) when (!RethrowHookErrors) { HookFailed(c, nameof(Component.OnStarted), ex); }
            }
        }
        _startQueue.Clear();
    }

    private void RunFrameCallbacks()
    {
        // components added during the walk wait for the next frame (they start first anyway)
        int n = _frameList.Count;
        _walkingFrames = true;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = _frameList[i];
                if (!c._liveEnabled || !c._started) continue;
                try { c.OnFrame(); }
                catch (Exception ex) when (!RethrowHookErrors) { HookFailed(c, nameof(Component.OnFrame), ex); }
            }
        }
        finally { _walkingFrames = false; }
    }
}
