using System.Numerics;

namespace Slumbrio.Runtime;

/// <summary>Interface layout order, hit-testing and pointer events (press, click, drag, wheel).</summary>
public sealed class UiSystem
{
    private readonly Engine _engine;
    private readonly List<UiElement> _order = new(256);
    private readonly List<UiCanvas> _canvases = new(8);
    private Component? _pressed;
    private UiScrollView? _dragScroll;
    private Vector2 _pressPos, _lastPos;
    private bool _dragging;

    /// <summary>Writes a line for every click (end-to-end tests driving the real window count them).</summary>
    public bool LogClicks { get; set; }

    /// <summary>Pointer movement in reference pixels that turns a press inside a scroll view into a scroll.</summary>
    public float DragThreshold = 24f;

    internal UiSystem(Engine engine) => _engine = engine;

    /// <summary>
    /// Reference pixels along the top and bottom edges that something drawn over the game covers (an ad
    /// banner); layouts that want to stay visible keep clear of them.
    /// </summary>
    public float CoveredTop { get; set; }
    public float CoveredBottom { get; set; }

    /// <summary>True when the pointer is over an interface element that receives the pointer.</summary>
    public bool PointerOverUi { get; private set; }

    /// <summary>Every live element in draw order: canvases by sort order, each depth first.</summary>
    public IReadOnlyList<UiElement> DrawOrder
    {
        get { Rebuild(); return _order; }
    }

    /// <summary>Where the elements of canvases drawn over the game begin in <see cref="DrawOrder"/> (its count when none).</summary>
    public int OverGameStart { get; private set; }

    private void Rebuild()
    {
        _order.Clear();
        _canvases.Clear();
        var roots = _engine.Roots;
        for (int i = 0; i < roots.Count; i++) CollectCanvases(roots[i]);
        // canvases over the game come after all of the game's own, whatever their sort order
        _canvases.Sort(static (a, b) => a.OverGame != b.OverGame ? a.OverGame.CompareTo(b.OverGame)
            : a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a._order.CompareTo(b._order));
        OverGameStart = -1;
        foreach (var c in _canvases)
        {
            if (c.OverGame && OverGameStart < 0) OverGameStart = _order.Count;
            Collect(c.SceneObject);
        }
        if (OverGameStart < 0) OverGameStart = _order.Count;
    }

    private void CollectCanvases(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        var c = o.GetComponent<UiCanvas>();
        if (c != null && c.Enabled) _canvases.Add(c);
        // keep looking below: a canvas inside another (a popup with its own sort order) draws on its own
        var ch = o.Transform._children;
        for (int i = 0; i < ch.Count; i++) CollectCanvases(ch[i].SceneObject);
    }

    private void Collect(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        var el = o.GetComponent<UiElement>();
        if (el != null && el.Enabled) _order.Add(el);
        var ch = o.Transform._children;
        for (int i = 0; i < ch.Count; i++)
        {
            var co = ch[i].SceneObject;
            if (co.GetComponent<UiCanvas>() != null) continue;
            Collect(co);
        }
    }

    /// <summary>Topmost element under a reference point that receives the pointer, or null.</summary>
    public UiElement? HitTest(Vector2 reference)
    {
        Rebuild();
        for (int i = _order.Count - 1; i >= 0; i--)
        {
            var el = _order[i];
            if (!Receives(el)) continue;
            if (!el.Rect.Contains(reference)) continue;
            if (!InsideClips(el, reference)) continue;
            return el;
        }
        return null;
    }

    private static bool Receives(UiElement el)
    {
        var o = el.SceneObject;
        if (o.GetComponent<UiButton>() is { Enabled: true }) return true;
        if (o.GetComponent<UiSlider>() is { Enabled: true }) return true;
        if (o.GetComponent<UiScrollView>() is { Enabled: true }) return true;
        foreach (var c in o._components) if (c is UiGraphic g && g.Enabled && g.RaycastTarget) return true;
        return false;
    }

    private static bool InsideClips(UiElement el, Vector2 p)
    {
        for (var t = el.Transform.Parent; t != null; t = t.Parent)
        {
            var sv = t.SceneObject.GetComponent<UiScrollView>();
            if (sv != null && t.SceneObject.GetComponent<UiElement>() is { } e && !e.Rect.Contains(p)) return false;
        }
        return true;
    }

    private static T? InParents<T>(UiElement el) where T : Component
    {
        for (var t = el.Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null && c.Enabled) return c;
        }
        return null;
    }

    internal void ProcessPointer()
    {
        var input = _engine.Input;
        var p = input.PointerReference;
        var hit = HitTest(p);
        PointerOverUi = hit != null;
        var hoveredButton = hit != null ? InParents<UiButton>(hit) : null;
        foreach (var el in _order)
            if (el.SceneObject.GetComponent<UiButton>() is { } b) b.IsHovered = b == hoveredButton;

        if (input.RawWheel != 0 && hit != null && InParents<UiScrollView>(hit) is { } wheelView)
            // a row that only scrolls sideways takes the wheel sideways
            wheelView.ScrollBy(wheelView.Vertical || !wheelView.Horizontal
                ? new Vector2(0, -input.RawWheel * wheelView.WheelStep)
                : new Vector2(-input.RawWheel * wheelView.WheelStep, 0));

        if (input.RawPressed)
        {
            _pressed = null;
            _dragScroll = null;
            _dragging = false;
            _pressPos = _lastPos = p;
            if (hit != null)
            {
                var btn = InParents<UiButton>(hit);
                var slider = hit.SceneObject.GetComponent<UiSlider>() ?? InParents<UiSlider>(hit);
                if (slider != null && slider.Interactable) _pressed = slider;
                else if (btn != null && btn.Interactable) { _pressed = btn; btn.IsPressed = true; }
                _dragScroll = InParents<UiScrollView>(hit);
                if (_pressed is UiSlider s && s.Draggable) SetSliderFrom(s, p);
            }
        }
        else if (input.RawHeld && (_pressed != null || _dragScroll != null))
        {
            if (_pressed is UiSlider s && s.Draggable) SetSliderFrom(s, p);
            else if (_dragScroll != null)
            {
                if (!_dragging && Vector2.Distance(p, _pressPos) > DragThreshold)
                {
                    _dragging = true;
                    if (_pressed is UiButton b) b.IsPressed = false;
                    _pressed = null;
                }
                if (_dragging) _dragScroll.ScrollBy(_lastPos - p);
            }
            _lastPos = p;
        }

        if (input.RawReleased)
        {
            var pressed = _pressed;
            _pressed = null;
            _dragScroll = null;
            _dragging = false;
            if (pressed is UiButton b)
            {
                b.IsPressed = false;
                if (hoveredButton == b && b.Interactable && b.IsActiveAndEnabled) Click(b, b.OnClick);
            }
            else if (pressed is UiSlider s && hit != null && InParents<UiSlider>(hit) == s && s.IsActiveAndEnabled)
                Click(s, s.OnClick);
        }

        float dt = _engine.Time.UnscaledDeltaTime;
        foreach (var el in _order)
            if (el.SceneObject.GetComponent<UiButton>() is { } b)
                b.PressAmount = MathUtil.MoveTowards(b.PressAmount, b.IsPressed ? 1f : 0f, dt * 12f);
    }

    private void Click(Component owner, UiEvent onClick)
    {
        if (LogClicks) _engine.Log.Info($"Clicked '{owner.SceneObject.Name}'");
        try { onClick.Invoke(); }
        catch (Exception ex) when (!_engine.RethrowHookErrors) { _engine.HookFailed(owner, "OnClick", ex); }
    }

    private static void SetSliderFrom(UiSlider s, Vector2 p)
    {
        var el = s.SceneObject.GetComponent<UiElement>();
        if (el == null) return;
        var r = el.Rect;
        float t = r.Width <= 0 ? 0 : Math.Clamp((p.X - r.X) / r.Width, 0, 1);
        s.Value = s.MinValue + t * (s.MaxValue - s.MinValue);
    }

    /// <summary>The active, visible label reading exactly this text (topmost first), or null.</summary>
    public UiText? FindLabel(string text)
    {
        Rebuild();
        for (int i = _order.Count - 1; i >= 0; i--)
        {
            var t = _order[i].SceneObject.GetComponent<UiText>();
            if (t != null && t.Enabled && t.Text == text && t.Color.A > 0.01f) return t;
        }
        return null;
    }
}
