using System.Numerics;

namespace Slumbrio.Runtime;

/// <summary>A rectangle in interface reference pixels (1080 × 1920 in a 9 : 16 view, origin top left, y down; see <see cref="ScreenInfo"/>).</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public float Right => X + Width;
    public float Bottom => Y + Height;
}

/// <summary>Listeners of an interface event, called in the order they were added.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();
    public int ListenerCount => _listeners.Count;
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public void Invoke()
    {
        foreach (var l in _listeners.ToArray()) l();
    }

    public UiEvent Copy() { var e = new UiEvent(); e._listeners.AddRange(_listeners); return e; }
}

public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public void Invoke(T value)
    {
        foreach (var l in _listeners.ToArray()) l(value);
    }

    public UiEvent<T> Copy() { var e = new UiEvent<T>(); e._listeners.AddRange(_listeners); return e; }
}

/// <summary>A root of interface elements, drawn over the 3D view in order of <see cref="SortOrder"/>.</summary>
public sealed class UiCanvas : Component
{
    public int SortOrder;
    /// <summary>
    /// Drawn over the game's own picture, as a phone draws its native views (advertisements) over the app: above
    /// every other canvas, and left out of what the game reads back from the screen.
    /// </summary>
    public bool OverGame;
}

/// <summary>
/// Anchored rectangle. Anchors and pivot are fractions of the parent rectangle from its top-left corner;
/// <see cref="AnchoredPosition"/> moves the pivot from the anchor point (y down); <see cref="SizeDelta"/> is
/// added to the size the anchors span. The object's local scale scales the rectangle about its pivot.
/// </summary>
public sealed class UiElement : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);

    public RectF Rect { get { Compute(out var r, out _); return r; } }

    /// <summary>Cumulative scale of this element and the elements above it.</summary>
    public Vector2 Scale { get { Compute(out _, out var s); return s; } }

    internal void Compute(out RectF rect, out Vector2 scale)
    {
        RectF parent;
        Vector2 ps;
        var p = Transform.Parent?.SceneObject.GetComponent<UiElement>();
        if (p != null) p.Compute(out parent, out ps);
        else { var r = Engine.Screen.Reference; parent = new RectF(0, 0, r.X, r.Y); ps = Vector2.One; }
        var amin = new Vector2(parent.X + AnchorMin.X * parent.Width, parent.Y + AnchorMin.Y * parent.Height);
        var amax = new Vector2(parent.X + AnchorMax.X * parent.Width, parent.Y + AnchorMax.Y * parent.Height);
        var own = new Vector2(Transform.LocalScale.X, Transform.LocalScale.Y);
        var size = (amax - amin) + SizeDelta * ps;
        var pivotPoint = Vector2.Lerp(amin, amax, Pivot) + AnchoredPosition * ps;
        var scaled = size * own;
        var topLeft = pivotPoint - Pivot * scaled;
        rect = new RectF(topLeft.X, topLeft.Y, scaled.X, scaled.Y);
        scale = ps * own;
    }

    /// <summary>Stretches over the whole parent.</summary>
    public UiElement Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Pivot = new Vector2(0.5f);
        AnchoredPosition = Vector2.Zero; SizeDelta = new Vector2(-2 * inset);
        return this;
    }

    /// <summary>Sits at one anchor point of the parent with a fixed size.</summary>
    public UiElement At(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }
}

/// <summary>Something drawn in an element's rectangle; a raycast target blocks and receives the pointer.</summary>
public abstract class UiGraphic : Component
{
    public ColorF Color = ColorF.White;
    public bool RaycastTarget = true;

    public UiElement? Element => SceneObject.GetComponent<UiElement>();
}

public enum FillMethod { None, Horizontal, Vertical, Radial }

public sealed class UiImage : UiGraphic
{
    public Texture2D? Texture;
    /// <summary>Corner radius in reference pixels.</summary>
    public float CornerRadius;
    public float FillAmount = 1f;
    public FillMethod Fill = FillMethod.None;
    /// <summary>Soft drop shadow under the image.</summary>
    public bool Shadow;
    /// <summary>Outline width in reference pixels (0 for none), drawn in <see cref="OutlineColor"/>.</summary>
    public float Outline;
    public ColorF OutlineColor = ColorF.White;
    /// <summary>Texture keeps its proportions inside the rectangle.</summary>
    public bool PreserveAspect;
    /// <summary>Draw as an ellipse (coins, dots, round buttons).</summary>
    public bool Round;
    /// <summary>Vertical gradient: colour at the bottom (the top uses <see cref="UiGraphic.Color"/>).</summary>
    public ColorF? GradientBottom;
}

public enum TextAlign { Left, Center, Right }
public enum TextVAlign { Top, Middle, Bottom }

public sealed class UiText : UiGraphic
{
    public string Text = "";
    /// <summary>Height of the letters in reference pixels.</summary>
    public float FontSize = 48;
    public TextAlign Align = TextAlign.Center;
    public TextVAlign VAlign = TextVAlign.Middle;
    public bool Wrap;
    /// <summary>Soft shadow behind the letters.</summary>
    public bool Shadow;
    public ColorF ShadowColor = new(0, 0, 0, 0.18f);
    /// <summary>
    /// The whole text this label is revealing: while <see cref="Text"/> is its beginning, the lines are laid out
    /// as for the whole text and only the first letters are drawn, so nothing moves as letters appear.
    /// </summary>
    public string? LayoutText;

    public UiText() => RaycastTarget = false;
}

/// <summary>A pressable element; it clicks when the pointer is released over it after pressing it.</summary>
public sealed class UiButton : Component
{
    public UiEvent OnClick { get; private set; } = new();
    public bool Interactable = true;
    /// <summary>How much the button shrinks while held.</summary>
    public float PressScale = 0.92f;

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }
    /// <summary>0 → 1 as the press animation goes in; the host reads it to draw the press.</summary>
    public float PressAmount { get; internal set; }

    /// <summary>Clicks the button as if tapped (tests use it).</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled) OnClick.Invoke();
    }

    protected internal override void OnCopied()
    {
        OnClick = OnClick.Copy();
        IsHovered = IsPressed = false;
        PressAmount = 0;
    }
}

/// <summary>A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, set by dragging along its rectangle.</summary>
public sealed class UiSlider : Component
{
    private float _value;
    public float MinValue;
    public float MaxValue = 1f;
    public bool WholeNumbers;
    public bool Interactable = true;
    /// <summary>Dragging sets the value; off for sliders used as switches.</summary>
    public bool Draggable = true;
    public UiEvent<float> OnValueChanged { get; private set; } = new();
    /// <summary>A press and release on the slider.</summary>
    public UiEvent OnClick { get; private set; } = new();
    public ColorF TrackColor = ColorF.Hex("#E6E0F0");
    public ColorF FillColor = ColorF.Hex("#7FD1AE");
    public ColorF KnobColor = ColorF.White;

    public float Value
    {
        get => _value;
        set
        {
            var v = Clean(value);
            if (v == _value) return;
            _value = v;
            OnValueChanged.Invoke(v);
        }
    }

    public float NormalizedValue => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;

    /// <summary>Sets the value without calling the listeners.</summary>
    public void SetValueWithoutNotify(float value) => _value = Clean(value);

    protected internal override void OnCopied()
    {
        OnValueChanged = OnValueChanged.Copy();
        OnClick = OnClick.Copy();
    }

    private float Clean(float v)
    {
        v = Math.Clamp(v, MathF.Min(MinValue, MaxValue), MathF.Max(MinValue, MaxValue));
        return WholeNumbers ? MathF.Round(v) : v;
    }
}

/// <summary>Scrolls its content element by dragging or with the wheel; content outside its rectangle is clipped.</summary>
public sealed class UiScrollView : Component
{
    public UiElement? Content;
    public bool Vertical = true;
    public bool Horizontal;
    /// <summary>Reference pixels per wheel notch.</summary>
    public float WheelStep = 120f;

    /// <summary>How far the content is scrolled (positive = content moved up / left).</summary>
    public Vector2 Offset { get; private set; }

    public void ScrollTo(Vector2 offset)
    {
        if (Content == null) return;
        var view = SceneObject.GetComponent<UiElement>()?.Rect ?? default;
        var size = Content.Rect;
        float maxX = MathF.Max(0, size.Width - view.Width), maxY = MathF.Max(0, size.Height - view.Height);
        var o = new Vector2(Horizontal ? Math.Clamp(offset.X, 0, maxX) : 0, Vertical ? Math.Clamp(offset.Y, 0, maxY) : 0);
        // the anchored position is scaled by the elements above the content, not by the content's own scale
        var own = Content.Transform.LocalScale;
        var above = Content.Scale / new Vector2(Nonzero(own.X), Nonzero(own.Y));
        Content.AnchoredPosition += (Offset - o) / new Vector2(Nonzero(above.X), Nonzero(above.Y));
        Offset = o;
    }

    public void ScrollBy(Vector2 delta) => ScrollTo(Offset + delta);

    private static float Nonzero(float v) => MathF.Abs(v) < 0.0001f ? 0.0001f : v;
}
