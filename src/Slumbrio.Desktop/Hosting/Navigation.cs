using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Desktop.Hosting;

/// <summary>What a key or a pad button asks for, whichever device (or script) it came from.</summary>
public enum NavControl { Next, Previous, Up, Down, Left, Right, Press, Back, Menu }

/// <summary>The names scripts use for keys and pad buttons, and what each one means.</summary>
public static class ControlNames
{
    private static readonly Dictionary<string, NavControl> s_keys = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Tab"] = NavControl.Next,
        ["Shift+Tab"] = NavControl.Previous,
        ["Up"] = NavControl.Up,
        ["Down"] = NavControl.Down,
        ["Left"] = NavControl.Left,
        ["Right"] = NavControl.Right,
        ["Enter"] = NavControl.Press,
        ["Space"] = NavControl.Press,
        ["Escape"] = NavControl.Back,
    };

    private static readonly Dictionary<string, NavControl> s_pad = new(StringComparer.OrdinalIgnoreCase)
    {
        ["A"] = NavControl.Press,
        ["B"] = NavControl.Back,
        ["Start"] = NavControl.Menu,
        ["Up"] = NavControl.Up,
        ["Down"] = NavControl.Down,
        ["Left"] = NavControl.Left,
        ["Right"] = NavControl.Right,
    };

    public static IEnumerable<string> Keys => s_keys.Keys;
    public static IEnumerable<string> PadButtons => s_pad.Keys;
    public static bool TryKey(string name, out NavControl control) => s_keys.TryGetValue(name, out control);
    public static bool TryPad(string name, out NavControl control) => s_pad.TryGetValue(name, out control);
}

/// <summary>
/// Keyboard and gamepad play. A focus moves over whatever can be pressed on screen now, in reading order (Tab)
/// or towards the nearest one in an arrow's direction, found each frame from the elements' rectangles, so it
/// follows any layout. When a screen's main action (<see cref="UiDefaultFocus"/>) appears it takes the focus.
/// Press clicks the focused element; with nothing focused while an activity is played, it plays the step the
/// hint shows through the game's autoplay player, driving its own pointer exactly as a tap or drag would. Back
/// leaves a focus the player moved during play, else it is the platform's back gesture.
/// </summary>
public sealed class Navigation
{
    private readonly Queue<NavControl> _queue = new();
    private readonly List<Component> _candidates = new(64), _previous = new(64);
    private readonly List<UiElement> _elements = new(256);
    // the view in interface reference pixels (portrait and landscape layouts differ)
    private Vector2 _screen;
    private readonly ScriptedInput _stepPointer = new();
    private IInputSource? _savedSource;
    private IAutoPlayer? _stepping;

    /// <summary>A dialog of the host's own over the game (the share sheet): it takes every control while it says so.</summary>
    public Func<NavControl, bool>? Dialog { get; set; }

    /// <summary>The focused button or switch, or null.</summary>
    public Component? Focused { get; private set; }

    /// <summary>False while the mouse is in use: the ring shows again with the next key or pad button.</summary>
    public bool RingShown { get; private set; } = true;

    /// <summary>True while a Press plays an activity step through the pointer.</summary>
    public bool Stepping => _stepping != null;

    /// <summary>In a bed with nothing focused: the pad's stick moves a cursor that drags like the mouse.</summary>
    public bool PointerFree { get; private set; }

    public void Push(NavControl control)
    {
        RingShown = true;
        // one step a press: presses that come while a step plays (or wait for one) are not saved up for later
        if (control == NavControl.Press && (_stepping != null || _queue.Contains(NavControl.Press))) return;
        _queue.Enqueue(control);
    }

    /// <summary>The mouse pressed: the ring hides until a key or pad button is used again.</summary>
    public void PointerUsed() => RingShown = false;

    /// <summary>Controls still to be handled (one a frame, so each one sees the screen the last one left).</summary>
    public int Pending => _queue.Count;

    /// <summary>Call once a frame before the engine's update.</summary>
    public void Frame(Engine engine)
    {
        if (_stepping != null)
        {
            PointerFree = false;
            _stepping.Tick();
            if (!_stepping.IsDone) return;
            if (_stepping.Failure != null) engine.Log.Info("Nothing to play now: " + _stepping.Failure);
            _stepping = null;
            engine.InputSource = _savedSource ?? engine.InputSource;
            _savedSource = null;
            return;
        }
        Refresh(engine);
        PointerFree = Focused == null && Playing(engine);
        if (!_queue.TryDequeue(out var control)) return;
        if (Dialog?.Invoke(control) == true) return;
        switch (control)
        {
            case NavControl.Next or NavControl.Previous:
                Move(ReadingOrder(_candidates), control == NavControl.Next ? 1 : -1);
                break;
            case NavControl.Up: Toward(new Vector2(0, -1)); break;
            case NavControl.Down: Toward(new Vector2(0, 1)); break;
            case NavControl.Left: Toward(new Vector2(-1, 0)); break;
            case NavControl.Right: Toward(new Vector2(1, 0)); break;
            case NavControl.Press: Press(engine); break;
            case NavControl.Back:
                if (Focused != null && Playing(engine) && !IsDefault(Focused)) Focused = null;
                else engine.RequestBack();
                break;
            case NavControl.Menu:
                engine.RequestMenu();
                break;
        }
        if (Focused != null) ScrollIntoView(Focused);
    }

    private static bool Playing(Engine engine) => engine.Services.AutoPlayer?.Playing == true;

    private static bool IsDefault(Component c) => c.SceneObject.GetComponent<UiDefaultFocus>() is { Enabled: true };

    /// <summary>What can be pressed now; keeps the focus on it, or moves it where the screen wants it.</summary>
    private void Refresh(Engine engine)
    {
        _previous.Clear();
        _previous.AddRange(_candidates);
        _candidates.Clear();
        // a copy: the hit tests below walk it while the interface may rebuild its own
        _elements.Clear();
        _elements.AddRange(engine.Ui.DrawOrder);
        _screen = engine.Screen.Reference;
        foreach (var el in _elements)
        {
            var o = el.SceneObject;
            Component? c = o.GetComponent<UiButton>() is { Enabled: true, Interactable: true } b ? b
                : o.GetComponent<UiSlider>() is { Enabled: true, Interactable: true } s ? s : null;
            if (c != null && Reachable(el, c)) _candidates.Add(c);
        }
        // a main action that has just appeared takes the focus (no sorting in a steady frame: the first is picked)
        Component? pick = null;
        foreach (var c in _candidates)
            if (IsDefault(c) && !_previous.Contains(c) && (pick == null || ReadsBefore(c, pick))) pick = c;
        if (pick != null) { Focused = pick; return; }
        if (Focused != null && _candidates.Contains(Focused)) return;
        Focused = null;
        foreach (var c in _candidates)
            if (IsDefault(c) && (pick == null || ReadsBefore(c, pick))) pick = c;
        // during play the focus rests on the bed: Enter plays the step; elsewhere the first thing on screen,
        // never an advertisement's (Enter would open it)
        if (pick == null && !Playing(engine))
            foreach (var c in _candidates)
                if (!OverGame(c) && (pick == null || ReadsBefore(c, pick))) pick = c;
        Focused = pick;
    }

    /// <summary>Reading order of two elements: the upper row first (centres within half a height share a row), then from the left.</summary>
    private static bool ReadsBefore(Component a, Component b)
    {
        RectF ra = RectOf(a), rb = RectOf(b);
        float dy = ra.Center.Y - rb.Center.Y;
        if (MathF.Abs(dy) > MathF.Min(ra.Height, rb.Height) / 2) return dy < 0;
        return ra.Center.X < rb.Center.X;
    }

    /// <summary>On screen and not covered: the element is what a tap at its centre reaches (a scrolled row's items count while their row does).</summary>
    private bool Reachable(UiElement el, Component c)
    {
        var r = el.Rect;
        if (r.Width < 1 || r.Height < 1) return false;
        var centre = r.Center;
        if (centre.X < 0 || centre.Y < 0 || centre.X > _screen.X || centre.Y > _screen.Y) return false;
        var hit = HitTest(centre);
        if (hit != null && Owner(hit) == c) return true;
        // an item scrolled out of its row: reachable when the row itself is
        if (ScrollOf(el) is not { } view || view.SceneObject.GetComponent<UiElement>() is not { } viewEl) return false;
        var vr = viewEl.Rect;
        var inRow = new Vector2(Math.Clamp(centre.X, vr.X + 1, vr.Right - 1), Math.Clamp(centre.Y, vr.Y + 1, vr.Bottom - 1));
        var rowHit = HitTest(inRow);
        return rowHit != null && ScrollOf(rowHit) == view;
    }

    /// <summary>The interface's own hit test, over this frame's copy of the draw order (no rebuild for each element asked about).</summary>
    private UiElement? HitTest(Vector2 p)
    {
        for (int i = _elements.Count - 1; i >= 0; i--)
        {
            var el = _elements[i];
            if (!el.Rect.Contains(p) || !Receives(el.SceneObject)) continue;
            bool clipped = false;
            for (var t = el.Transform.Parent; t != null && !clipped; t = t.Parent)
                if (t.SceneObject.GetComponent<UiScrollView>() != null && t.SceneObject.GetComponent<UiElement>() is { } clip && !clip.Rect.Contains(p)) clipped = true;
            if (!clipped) return el;
        }
        return null;
    }

    private static bool Receives(SceneObject o)
    {
        if (o.GetComponent<UiButton>() is { Enabled: true } || o.GetComponent<UiSlider>() is { Enabled: true } || o.GetComponent<UiScrollView>() is { Enabled: true }) return true;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++) if (components[i] is UiGraphic { Enabled: true, RaycastTarget: true }) return true;
        return false;
    }

    private static bool OverGame(Component c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<UiCanvas>() is { } canvas) return canvas.OverGame;
        return false;
    }

    private static Component? Owner(UiElement hit)
    {
        for (var t = hit.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<UiSlider>() is { Enabled: true } s) return s;
            if (t.SceneObject.GetComponent<UiButton>() is { Enabled: true } b) return b;
        }
        return null;
    }

    private static UiScrollView? ScrollOf(UiElement el)
    {
        for (var t = el.Transform.Parent; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<UiScrollView>() is { Enabled: true } v) return v;
        return null;
    }

    private static RectF RectOf(Component c) => c.SceneObject.GetComponent<UiElement>()?.Rect ?? default;

    /// <summary>Rows from top to bottom (centres within half a height of each other share a row), each left to right.</summary>
    public static List<Component> ReadingOrder(List<Component> items)
    {
        var sorted = items.OrderBy(c => RectOf(c).Center.Y).ToList();
        var result = new List<Component>(sorted.Count);
        int i = 0;
        while (i < sorted.Count)
        {
            var first = RectOf(sorted[i]);
            int j = i + 1;
            while (j < sorted.Count)
            {
                var r = RectOf(sorted[j]);
                if (r.Center.Y - first.Center.Y > MathF.Min(first.Height, r.Height) / 2) break;
                j++;
            }
            result.AddRange(sorted.Skip(i).Take(j - i).OrderBy(c => RectOf(c).Center.X));
            i = j;
        }
        return result;
    }

    private void Move(List<Component> order, int step)
    {
        if (order.Count == 0) return;
        int at = Focused != null ? order.IndexOf(Focused) : -1;
        Focused = at < 0 ? order[step > 0 ? 0 : order.Count - 1] : order[(at + step + order.Count) % order.Count];
    }

    /// <summary>The nearest element in the direction, favouring those straight ahead; stays when there is none.</summary>
    private void Toward(Vector2 dir)
    {
        if (Focused == null || !_candidates.Contains(Focused))
        {
            Move(ReadingOrder(_candidates), dir.X + dir.Y > 0 ? 1 : -1);
            return;
        }
        var from = RectOf(Focused);
        Component? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in _candidates)
        {
            if (c == Focused) continue;
            var r = RectOf(c);
            // gaps between the rectangles, not their centres: a wide button beside a small one is still beside it
            float ahead = dir.X != 0
                ? (dir.X > 0 ? r.X - from.Right : from.X - r.Right)
                : (dir.Y > 0 ? r.Y - from.Bottom : from.Y - r.Bottom);
            float centres = Vector2.Dot(r.Center - from.Center, dir);
            if (centres <= 1 || ahead < -MathF.Min(from.Width, from.Height) / 2) continue;
            float side = dir.X != 0
                ? Math.Max(0, Math.Max(r.Y - from.Bottom, from.Y - r.Bottom))
                : Math.Max(0, Math.Max(r.X - from.Right, from.X - r.Right));
            // between equals, the one straight ahead of the middle
            float across = MathF.Abs(dir.X != 0 ? r.Center.Y - from.Center.Y : r.Center.X - from.Center.X);
            float score = Math.Max(0, ahead) + 3 * side + 0.1f * centres + 0.2f * across;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        if (best != null) Focused = best;
    }

    private void Press(Engine engine)
    {
        if (Focused != null)
        {
            var name = Focused.SceneObject.Name;
            bool pressed = false;
            if (Focused is UiButton b && b.Interactable && b.IsActiveAndEnabled) { b.Click(); pressed = true; }
            else if (Focused is UiSlider s && s.Interactable && s.IsActiveAndEnabled) { s.OnClick.Invoke(); pressed = true; }
            if (pressed && engine.Ui.LogClicks) engine.Log.Info($"Clicked '{name}'");
            return;
        }
        if (engine.Services.AutoPlayer is not { } player || !Playing(engine)) return;
        // the step is played through a pointer of its own, as the player's finger would play it
        _savedSource = engine.InputSource;
        engine.InputSource = _stepPointer;
        _stepping = player;
        player.Begin(AutoplayGoal.Step, 1, _stepPointer);
        _stepping.Tick();
    }

    private static void ScrollIntoView(Component c)
    {
        if (c.SceneObject.GetComponent<UiElement>() is not { } el || ScrollOf(el) is not { } view) return;
        if (view.SceneObject.GetComponent<UiElement>() is not { } viewEl) return;
        var r = el.Rect;
        var v = viewEl.Rect;
        var delta = Vector2.Zero;
        if (view.Horizontal)
        {
            if (r.X < v.X) delta.X = r.X - v.X - 12;
            else if (r.Right > v.Right) delta.X = r.Right - v.Right + 12;
        }
        if (view.Vertical)
        {
            if (r.Y < v.Y) delta.Y = r.Y - v.Y - 12;
            else if (r.Bottom > v.Bottom) delta.Y = r.Bottom - v.Bottom + 12;
        }
        if (delta != Vector2.Zero) view.ScrollBy(delta);
    }
}
