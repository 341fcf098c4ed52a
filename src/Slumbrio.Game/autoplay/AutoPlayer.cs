using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>
/// Plays whatever is on screen through the pointer only, the way a player would: swipes the tape, taps the
/// lids and nails, drags parts and hearts onto their places, taps Play, Next and the confetti button. It reads
/// the scene to know where to point and never calls game operations itself. Every press is held at least
/// two frames; drags move over many frames.
/// </summary>
public sealed class AutoPlayer : IAutoPlayer
{
    private const float StuckSeconds = 90f;
    private const int MaxAttemptsPerPart = 8;
    private const int MaxWatchTaps = 3;

    private readonly Engine _e;
    private readonly Queue<Action> _steps = new();
    private ScriptedInput? _pointer;
    private AutoplayGoal _goal;
    private int _count;
    private int _activityEnds, _levelsDone;
    private bool _levelComplete;
    private UIManager? _sceneAtComplete;
    private double _lastProgress;
    private string _doing = "starting";
    private readonly Dictionary<int, int> _attempts = new();
    private ActivityManager? _watched;
    // the reward panel: how often Watch was tapped while it was up, and a "Coins" lock to pay once it is closed
    private int _watchTaps;
    private SceneObject? _lockToPay;
    private int _payTries;

    public AutoPlayer(Engine engine) => _e = engine;

    public bool IsDone { get; private set; } = true;
    public string? Failure { get; private set; }

    public void Begin(AutoplayGoal goal, int count, ScriptedInput pointer)
    {
        _pointer = pointer;
        _goal = goal;
        _count = Math.Max(1, count);
        _activityEnds = _levelsDone = 0;
        _levelComplete = false;
        _steps.Clear();
        _attempts.Clear();
        _watchTaps = 0;
        _lockToPay = null;
        _payTries = 0;
        Failure = null;
        IsDone = false;
        _lastProgress = _e.Time.TimeD;
        _stepQueued = false;
        // started on the level-end screen: the bed is already complete, only the reload is to come
        if (UIManager.Instance is { nextLevelButton.ActiveInHierarchy: true } ui)
        {
            _levelComplete = true;
            _sceneAtComplete = ui;
        }
        Watch();
    }

    public bool Playing => !IsDone ? _goal == AutoplayGoal.Step
        : !UIManager.isSettingOpen && (CurrentActivity() != null || UIManager.Instance is { IsDestroyed: false, gamePlayMenu.ActiveInHierarchy: true });

    // a step: the gestures one plan queued have all been played
    private bool _stepQueued;
    private const float StepSeconds = 10f;

    public void Cancel()
    {
        _steps.Clear();
        if (_pointer?.IsDown == true) _pointer.Release();
        IsDone = true;
    }

    /// <summary>Follows the activity manager of the scene now loaded; a reload brings a new one.</summary>
    private void Watch()
    {
        var am = ActivityManager.Instance;
        if (am == _watched) return;
        if (_watched != null)
        {
            _watched.ActivityEnded -= OnActivityEnded;
            _watched.LevelCompleted -= OnLevelCompleted;
        }
        _watched = am;
        if (am != null)
        {
            am.ActivityEnded += OnActivityEnded;
            am.LevelCompleted += OnLevelCompleted;
        }
    }

    private void OnActivityEnded(ActivityRef _)
    {
        if (IsDone) return;
        _activityEnds++;
        Progress();
    }

    private void OnLevelCompleted(int _)
    {
        if (IsDone) return;
        _levelComplete = true;
        _sceneAtComplete = UIManager.Instance;
    }

    private void Progress()
    {
        _lastProgress = _e.Time.TimeD;
        _attempts.Clear();
    }

    public void Tick()
    {
        if (IsDone || _pointer == null) return;
        Watch();
        if (_levelComplete && UIManager.Instance != _sceneAtComplete)
        {
            // the scene has reloaded with the next bed
            _levelComplete = false;
            _levelsDone++;
            Progress();
        }
        if (GoalReached())
        {
            Finish(null);
            return;
        }
        if (_goal == AutoplayGoal.Step && _stepQueued && _steps.Count == 0)
        {
            Finish(null);
            return;
        }
        if (_e.Time.TimeD - _lastProgress > (_goal == AutoplayGoal.Step ? StepSeconds : StuckSeconds))
        {
            Finish($"no progress for {(_goal == AutoplayGoal.Step ? StepSeconds : StuckSeconds)} s while {_doing}");
            return;
        }
        if (_steps.Count == 0)
        {
            Plan();
            if (_steps.Count > 0) _stepQueued = true;
        }
        if (_steps.Count > 0) _steps.Dequeue()();
    }

    private bool GoalReached() => _goal switch
    {
        AutoplayGoal.Activity => _activityEnds > 0,
        AutoplayGoal.Level => _levelsDone > 0,
        AutoplayGoal.Step => false,
        _ => _levelsDone >= _count,
    };

    private void Finish(string? failure)
    {
        if (_pointer?.IsDown == true) _pointer.Release();
        _steps.Clear();
        Failure = failure;
        IsDone = true;
    }

    // ---------- deciding what to do ----------

    private void Plan()
    {
        if (CloseAdvertisement()) return;
        var cam = _e.MainCamera;
        if (cam == null || _e.Tweens.IsTweening(cam.Transform)) { _doing = "waiting for the camera"; return; }
        if (UIManager.isSettingOpen) { _doing = "waiting behind the settings panel"; return; }
        if (PlayRewardPanel()) return;

        var ui = UIManager.Instance;
        if (TapButtonIn(ui?.nextLevelButton, "the level-end Next")) return;
        if (TapButtonIn(GameManager.Instance?.nextButton?.SceneObject, "Next")) return;
        if (ui?.mainMenu is { ActiveInHierarchy: true } menu && TapButtonIn(menu.FindChild("Play Button"), "Play")) return;

        var activity = CurrentActivity();
        if (activity == null) { _doing = "waiting for an activity"; return; }
        _doing = "playing " + activity.bunkerBed!.Name;
        PlanActivity(activity, cam);
    }

    /// <summary>A full-screen advertisement is up: wait for its close control, then tap it, as a player would.</summary>
    private bool CloseAdvertisement()
    {
        var ad = _e.Find(SimulatedAdNetwork.FullScreenName);
        if (ad == null)
        {
            // our own games' panel closes the same way
            if (CrossPromotionManager.Instance is not { IsDestroyed: false, interstitialADObject: { ActiveInHierarchy: true } panel }) return false;
            if (!TapButtonIn(panel.FindChild("Close"), "the cross-promotion close control"))
                _doing = "waiting for the cross-promotion close control";
            return true;
        }
        if (!TapButtonIn(ad.FindChild(SimulatedAdNetwork.CloseButtonName), "the advertisement's close control"))
            _doing = "waiting for the advertisement's close control";
        return true;
    }

    /// <summary>
    /// The "More coins?" panel is up, or was just closed with coins to spend: as a player would, watch an
    /// advertisement while the coins are short, then cancel and tap the lock again to pay. With no advertisement
    /// to watch, cancel and play on with the free prints.
    /// </summary>
    private bool PlayRewardPanel()
    {
        var panel = RewardPanelController.Instance;
        if (panel is { IsDestroyed: false } && panel.SceneObject.ActiveInHierarchy)
        {
            bool enough = CoinManager.Instance?.HaveCoins() == true;
            int queued = _steps.Count;
            if (!enough && _watchTaps < MaxWatchTaps && TapButtonIn(panel.SceneObject.FindChild("Watch Button"), "the reward panel's Watch"))
            {
                // only a tap counts (not a wait for the button to come within reach); the advertisement opens a
                // moment later, so give it time before looking again
                if (_steps.Count > queued)
                {
                    _watchTaps++;
                    for (int i = 0; i < 60; i++) Idle();
                }
                return true;
            }
            if (enough) _lockToPay = panel.buttonPressedObject;
            if (!TapButtonIn(panel.SceneObject.FindChild("Cancel Button"), "the reward panel's Cancel"))
                _doing = "waiting for the reward panel's Cancel";
            return true;
        }
        _watchTaps = 0;
        if (_lockToPay is not { } toPay) return false;
        // paid (the lock hides), or nothing left to pay with; a few tries, as the row may need a swipe or two first
        if (toPay.IsDestroyed || !toPay.ActiveInHierarchy || CoinManager.Instance?.HaveCoins() != true || ++_payTries > 6)
        {
            _lockToPay = null;
            _payTries = 0;
            return false;
        }
        return TapScrolledButton(toPay, "the lock to pay for");
    }

    private static BedActivity? CurrentActivity()
    {
        var am = ActivityManager.Instance;
        if (am == null || am.IsDestroyed || !am.IsActiveAndEnabled) return null;
        if (am.levelIndex < 0 || am.levelIndex >= am.bedActivities.Count) return null;
        var list = am.bedActivities[am.levelIndex].bedActivities;
        if (am.currentActivity < 0 || am.currentActivity >= list.Count) return null;
        var activity = list[am.currentActivity];
        return activity.bunkerBed is { ActiveInHierarchy: true } ? activity : null;
    }

    private void PlanActivity(BedActivity activity, Camera cam) => activity.kind?.Plan(this, activity.bunkerBed!, cam);

    // ---------- what the activity kinds' planners use ----------

    internal Engine Engine => _e;

    internal bool IsTweening(SceneObject o) => _e.Tweens.IsTweening(o.Transform);

    /// <summary>
    /// The collider of the first part of this kind under the activity (with <paramref name="resting"/>, the first
    /// that is not moving), or null.
    /// </summary>
    internal Collider? PartOfKind(SceneObject activity, GameTags kind, bool resting = false) =>
        FirstPart(activity, info => info.id == kind, resting);

    /// <summary>The collider of the first part labelled with a kind's own touch target (see <see cref="PartOfKind(SceneObject, GameTags, bool)"/>).</summary>
    internal Collider? PartOfKind(SceneObject activity, TouchTarget target, bool resting = false) =>
        FirstPart(activity, info => info.target == target, resting);

    private Collider? FirstPart(SceneObject activity, Func<HitInformation, bool> wanted, bool resting)
    {
        foreach (var info in activity.GetComponentsInChildren<HitInformation>())
        {
            if (!wanted(info) || (resting && IsTweening(info.SceneObject)) || info.GetComponent<Collider>() is not { } col) continue;
            return col;
        }
        return null;
    }

    /// <summary>Lets one frame pass before the next step.</summary>
    internal void Idle() => _steps.Enqueue(() => { });

    /// <summary>Drags the first part that still waits for its slot under the activity.</summary>
    internal void DropOnSlots(SceneObject activity, Camera cam)
    {
        foreach (var slot in activity.GetComponentsInChildren<BackWall>())
            if (TryDropOnSlot(slot, cam)) return;
    }

    internal bool TryDropOnSlot(BackWall slot, Camera cam)
    {
        var m = slot.drag;
        if (!slot.IsActiveAndEnabled || m == null || !m.canDrag || !m.IsActiveAndEnabled || m.dragObject == null) return false;
        if (_e.Tweens.IsTweening(m.dragObject.Transform)) return true;
        var target = _e.FindWithTag(slot.tag);
        var trigger = target?.GetComponent<Collider>();
        if (trigger == null) return false;
        DragPart(m, trigger.WorldCenter, cam);
        return true;
    }

    // ---------- pointer gestures ----------

    internal static Vector2 Screen(Camera cam, Vector3 world)
    {
        var p = cam.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    internal void Tap(Vector2 at)
    {
        var p = _pointer!;
        _steps.Enqueue(() => p.Press(at));
        _steps.Enqueue(() => { });
        _steps.Enqueue(() => { });
        _steps.Enqueue(p.Release);
        _steps.Enqueue(() => { });
    }

    /// <summary>Presses at a point, keeps the finger down there for the frames, and lifts it.</summary>
    internal void Hold(Vector2 at, int frames)
    {
        var p = _pointer!;
        _steps.Enqueue(() => p.Press(at));
        for (int i = 0; i < frames; i++) _steps.Enqueue(() => { });
        _steps.Enqueue(p.Release);
        _steps.Enqueue(() => { });
    }

    /// <summary>Rests the pointer over a point for the frames without pressing (a finger lifted first).</summary>
    internal void Hover(Vector2 at, int frames)
    {
        var p = _pointer!;
        if (p.IsDown) _steps.Enqueue(p.Release);
        for (int i = 0; i < frames; i++) _steps.Enqueue(() => p.Move(at));
    }

    internal void Swipe(Vector2 from, Vector2 perFrame, int frames)
    {
        var p = _pointer!;
        _steps.Enqueue(() => p.Press(from));
        _steps.Enqueue(() => { });
        for (int i = 1; i <= frames; i++)
        {
            var to = from + perFrame * i;
            _steps.Enqueue(() => p.Move(to));
        }
        _steps.Enqueue(p.Release);
        _steps.Enqueue(() => { });
    }

    private void Drag(Vector2 from, Vector2 to, int frames)
    {
        var p = _pointer!;
        _steps.Enqueue(() => p.Press(from));
        _steps.Enqueue(() => { });
        for (int i = 1; i <= frames; i++)
        {
            var at = Vector2.Lerp(from, to, i / (float)frames);
            _steps.Enqueue(() => p.Move(at));
        }
        for (int i = 0; i < 4; i++) _steps.Enqueue(() => { });
        _steps.Enqueue(p.Release);
        for (int i = 0; i < 2; i++) _steps.Enqueue(() => { });
    }

    /// <summary>Carries a part so that the point it is held by ends on the target, through its drag plane.</summary>
    internal void DragPart(MovementController m, Vector3 target, Camera cam)
    {
        var part = m.dragObject!;
        int key = part.Id;
        _attempts.TryGetValue(key, out int tries);
        if (tries >= MaxAttemptsPerPart)
        {
            Finish($"could not place {part.Name} after {tries} tries");
            return;
        }
        _attempts[key] = tries + 1;

        var held = part.GetComponent<Collider>() is { } c ? c.WorldCenter : part.Transform.Position;
        var plane = m.isUp ? new Plane3(Vector3.UnitY, 0) : m.isXLock ? new Plane3(Vector3.UnitX, 0) : new Plane3(Vector3.UnitZ, 0);
        var from = Screen(cam, held);
        if (!OnScreen(from) || OverButton(from)) from = new Vector2(_e.Screen.Width * 0.5f, _e.Screen.Height * 0.62f);
        var ray = cam.ScreenPointToRay(from);
        if (!plane.Raycast(ray, out float enter)) { _doing = "looking for a way to hold " + part.Name; return; }
        var touch = ray.GetPoint(enter);
        var delta = target - held;
        delta -= plane.Normal * Vector3.Dot(delta, plane.Normal);
        // later tries aim a little short or long, in case a bound or the perspective got in the way
        float[] nudges = { 1f, 1.08f, 0.94f, 1.15f, 0.88f, 1.22f, 0.82f, 1.3f };
        var to = Screen(cam, touch + delta * nudges[tries % nudges.Length]);
        Drag(from, to, 18);
    }

    /// <summary>
    /// One long press that carries a part through world points on its drag plane, in order (a brush scrubbed over a
    /// surface); the part keeps the offset it had to the finger when it was pressed.
    /// </summary>
    internal void Stroke(MovementController m, IReadOnlyList<Vector3> path, Camera cam, int framesPerLeg = 6)
    {
        var part = m.dragObject;
        if (part == null || path.Count == 0) return;
        var plane = m.isUp ? new Plane3(Vector3.UnitY, 0) : m.isXLock ? new Plane3(Vector3.UnitX, 0) : new Plane3(Vector3.UnitZ, 0);
        var held = part.Transform.Position;
        var from = Screen(cam, held);
        if (!OnScreen(from) || OverButton(from)) from = new Vector2(_e.Screen.Width * 0.5f, _e.Screen.Height * 0.45f);
        var ray = cam.ScreenPointToRay(from);
        if (!plane.Raycast(ray, out float enter)) { _doing = "looking for a way to hold " + part.Name; return; }
        var touch = ray.GetPoint(enter);
        var p = _pointer!;
        _steps.Enqueue(() => p.Press(from));
        _steps.Enqueue(() => { });
        var last = from;
        foreach (var target in path)
        {
            var delta = target - held;
            delta -= plane.Normal * Vector3.Dot(delta, plane.Normal);
            var to = Screen(cam, touch + delta);
            var start = last;
            for (int i = 1; i <= framesPerLeg; i++)
            {
                var at = Vector2.Lerp(start, to, i / (float)framesPerLeg);
                _steps.Enqueue(() => p.Move(at));
            }
            last = to;
        }
        _steps.Enqueue(p.Release);
        _steps.Enqueue(() => { });
    }

    private bool OnScreen(Vector2 p) => p.X >= 0 && p.Y >= 0 && p.X < _e.Screen.Width && p.Y < _e.Screen.Height;

    private bool OverButton(Vector2 screen)
    {
        var hit = _e.Ui.HitTest(screen / _e.Screen.UiScale);
        return hit != null && hit.SceneObject.GetComponentInParent<UiButton>() != null;
    }

    /// <summary>
    /// Taps a button that sits in a scroll view, as a player would: while the view's edge hides it, swipes the
    /// view to bring it in (one swipe a call), then taps it.
    /// </summary>
    internal bool TapScrolledButton(SceneObject? holder, string what)
    {
        if (holder is not { ActiveInHierarchy: true }) return false;
        var el = holder.GetComponent<UiElement>();
        var view = holder.GetComponentInParent<UiScrollView>();
        var viewEl = view?.SceneObject.GetComponent<UiElement>();
        if (el == null || viewEl == null) return TapButtonIn(holder, what);
        RectF r = el.Rect, v = viewEl.Rect;
        float dx = r.X < v.X ? r.X - v.X : r.Right > v.Right ? r.Right - v.Right : 0;
        float dy = r.Y < v.Y ? r.Y - v.Y : r.Bottom > v.Bottom ? r.Bottom - v.Bottom : 0;
        if (MathF.Abs(dx) < 1 && MathF.Abs(dy) < 1) return TapButtonIn(holder, what);
        // the first stretch of a swipe only tells it from a tap; the content follows the rest
        var slack = new Vector2(MathF.Sign(dx), MathF.Sign(dy)) * (_e.Ui.DragThreshold + 30);
        var move = new Vector2(dx, dy) + slack;
        move = Vector2.Clamp(move, -new Vector2(v.Width, v.Height) * 0.45f, new Vector2(v.Width, v.Height) * 0.45f);
        const int frames = 12;
        var from = v.Center + move / 2;
        _doing = "scrolling to " + what;
        Swipe(from * _e.Screen.UiScale, -move / frames * _e.Screen.UiScale, frames);
        for (int i = 0; i < 2; i++) _steps.Enqueue(() => { });
        return true;
    }

    /// <summary>Taps the first interactable button under an active object, if it can be reached.</summary>
    internal bool TapButtonIn(SceneObject? holder, string what)
    {
        if (holder is not { ActiveInHierarchy: true }) return false;
        var button = holder.GetComponentInChildren<UiButton>();
        if (button == null || !button.IsActiveAndEnabled || !button.Interactable) return false;
        var el = button.SceneObject.GetComponent<UiElement>();
        if (el == null) return false;
        var reference = el.Rect.Center;
        var hit = _e.Ui.HitTest(reference);
        if (hit == null || hit.SceneObject.GetComponentInParent<UiButton>() != button)
        {
            _doing = "waiting to reach " + what;
            return true;
        }
        _doing = "tapping " + what;
        Tap(reference * _e.Screen.UiScale);
        for (int i = 0; i < 6; i++) _steps.Enqueue(() => { });
        return true;
    }
}
