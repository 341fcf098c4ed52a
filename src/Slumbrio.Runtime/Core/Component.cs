using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Slumbrio.Runtime;

// Kept whole under trimming: the engine finds a kind's frame hook, its named operations (scheduled calls,
// animation events) and its reference fields (copies) by reflection, on every kind derived from this one.
/// <summary>
/// Behaviour or data attached to a scene object. Hooks: created (once, when first active), enabled,
/// started (once, before the first frame callback), frame, disabled, destroyed, trigger entered.
/// </summary>
[DynamicallyAccessedMembers(Members)]
public abstract class Component
{
    internal const DynamicallyAccessedMemberTypes Members =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods | DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields;

    private bool _enabled = true;
    internal bool _created, _started, _destroyed, _liveEnabled, _queuedForStart;
    internal int _order;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public Engine Engine => SceneObject.Engine;
    /// <summary>The engine's logger, so components write <c>Log.Info(...)</c>.</summary>
    public Logger Log => SceneObject.Engine.Log;
    public string Name => SceneObject.Name;

    public bool IsDestroyed => _destroyed;

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _liveEnabled;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (SceneObject != null) Engine.RefreshComponent(this);
        }
    }

    // Short ways to the running engine's facilities.
    protected GameTime Time => Engine.Time;
    protected InputState Input => Engine.Input;

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnStarted() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnTriggerEntered(Collider other) { }
    /// <summary>Called on the fresh copy made by instantiating; give it its own mutable state.</summary>
    protected internal virtual void OnCopied() { }
    protected internal virtual void OnFocusChanged(bool hasFocus) { }
    protected internal virtual void OnPauseChanged(bool paused) { }
    /// <summary>The run is ending (the window closed, Quit, a signal): keep now what would otherwise be lost.</summary>
    protected internal virtual void OnQuitting() { }

    /// <summary>Runs an iterator as a timed routine owned by this component; it runs to its first wait now.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    public void StopRoutine(RoutineHandle handle) => Engine.Routines.Stop(handle);
    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    /// <summary>Calls the named parameterless operation of this component after a delay of game time.</summary>
    public void Invoke(string operation, float delay) => Engine.Scheduler.Schedule(this, operation, delay, -1f);

    /// <summary>Calls the named operation after <paramref name="delay"/>, then every <paramref name="period"/> seconds.</summary>
    public void InvokeRepeating(string operation, float delay, float period)
    {
        if (period <= 0) throw new ArgumentOutOfRangeException(nameof(period), "A repeating call needs a period above zero.");
        Engine.Scheduler.Schedule(this, operation, delay, period);
    }

    public void CancelInvoke(string operation) => Engine.Scheduler.Cancel(this, operation);
    public void CancelInvoke() => Engine.Scheduler.Cancel(this, null);
    public bool IsInvoking(string operation) => Engine.Scheduler.IsScheduled(this, operation);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>Copy for a cloned object; the engine re-links references afterwards.</summary>
    internal Component CloneForCopy()
    {
        var c = (Component)MemberwiseClone();
        c._created = c._started = c._destroyed = c._liveEnabled = c._queuedForStart = false;
        c.SceneObject = null!;
        c.OnCopied();
        return c;
    }
}
