using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Scenes;

/// <summary>
/// Small builders for the interface so the screens read like a description: canvases, panels, labels,
/// big rounded buttons (with tap sound and pop-in), switches and bars. Positions are reference pixels.
/// </summary>
public sealed class UiKit
{
    public static readonly Vector2 TopLeft = new(0, 0);
    public static readonly Vector2 Top = new(0.5f, 0);
    public static readonly Vector2 TopRight = new(1, 0);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Bottom = new(0.5f, 1);
    public static readonly Vector2 BottomLeft = new(0, 1);
    public static readonly Vector2 BottomRight = new(1, 1);

    private readonly Engine _e;
    private readonly AudioSource? _tap;

    /// <param name="tapSound">The source every button and switch plays when pressed.</param>
    public UiKit(Engine engine, AudioSource? tapSound)
    {
        _e = engine;
        _tap = tapSound;
    }

    public Engine Engine => _e;

    /// <summary>
    /// A full-screen root of interface elements, drawn in order of <paramref name="sortOrder"/>; it leaves room
    /// for an ad banner while one is shown.
    /// </summary>
    public SceneObject Canvas(string name, int sortOrder, SceneObject? parent = null)
    {
        var o = _e.CreateObject(name, parent);
        o.AddComponent<UiCanvas>().SortOrder = sortOrder;
        o.AddComponent<UiElement>().Stretch();
        // a canvas inside an interface element follows that element instead
        if (parent?.GetComponent<UiElement>() == null) o.AddComponent<BannerRoom>();
        return o;
    }

    /// <summary>An empty element covering its parent (a screen or a group).</summary>
    public SceneObject Group(string name, SceneObject parent, bool active = true)
    {
        var o = _e.CreateObject(name, parent);
        o.AddComponent<UiElement>().Stretch();
        if (!active) o.SetActive(false);
        return o;
    }

    /// <summary>An empty element of a fixed size at an anchor of its parent.</summary>
    public SceneObject Node(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = _e.CreateObject(name, parent);
        o.AddComponent<UiElement>().At(anchor, position, size, pivot ?? anchor);
        return o;
    }

    /// <summary>A full-cover backdrop (blocks the pointer to what lies under it).</summary>
    public UiImage Backdrop(string name, SceneObject parent, ColorF top, ColorF? bottom = null)
    {
        var o = Group(name, parent);
        var img = o.AddComponent<UiImage>();
        img.Color = top;
        img.GradientBottom = bottom;
        return img;
    }

    /// <summary>A rounded card with a soft shadow.</summary>
    public UiImage Card(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, ColorF color,
        float radius = Theme.CardRadius, ColorF? bottom = null, Vector2? pivot = null)
    {
        var o = Node(name, parent, anchor, position, size, pivot);
        var img = o.AddComponent<UiImage>();
        img.Color = color;
        img.CornerRadius = radius;
        img.Shadow = true;
        img.GradientBottom = bottom;
        return img;
    }

    /// <summary>A plain shape: rounded rectangle, or a circle when <paramref name="round"/>.</summary>
    public UiImage Shape(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, ColorF color,
        float radius = 0, bool round = false, bool shadow = false, Vector2? pivot = null)
    {
        var o = Node(name, parent, anchor, position, size, pivot);
        var img = o.AddComponent<UiImage>();
        img.Color = color;
        img.CornerRadius = radius;
        img.Round = round;
        img.Shadow = shadow;
        img.RaycastTarget = false;
        return img;
    }

    public UiText Label(string name, SceneObject parent, string text, float fontSize, ColorF color,
        Vector2 anchor, Vector2 position, Vector2 box, bool shadow = false, TextAlign align = TextAlign.Center, Vector2? pivot = null)
    {
        var o = Node(name, parent, anchor, position, box, pivot);
        var t = o.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Color = color;
        t.Shadow = shadow;
        t.Align = align;
        t.Wrap = true;
        return t;
    }

    /// <summary>A label filling its parent.</summary>
    public UiText Caption(SceneObject parent, string text, float fontSize, ColorF color, bool shadow = false)
    {
        var o = _e.CreateObject("Label", parent);
        o.AddComponent<UiElement>().Stretch();
        var t = o.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Color = color;
        t.Shadow = shadow;
        return t;
    }

    /// <summary>
    /// A big friendly pill button: gradient fill, white rim, soft shadow, centred label, tap sound, and a pop-in
    /// each time it appears (<paramref name="popDelay"/> staggers a column of buttons).
    /// </summary>
    public UiButton Button(string name, SceneObject parent, string label, ButtonStyle style, Vector2 anchor, Vector2 position,
        Vector2 size, Action? onClick = null, float popDelay = 0f, float fontSize = Theme.ButtonTextSize, Vector2? pivot = null)
    {
        var o = Node(name, parent, anchor, position, size, pivot);
        var img = o.AddComponent<UiImage>();
        img.Color = style.Fill;
        img.GradientBottom = style.FillBottom;
        img.CornerRadius = MathF.Min(size.X, size.Y) / 2f;
        img.Shadow = true;
        img.Outline = Theme.Outline;
        img.OutlineColor = Theme.White;
        var b = o.AddComponent<UiButton>();
        if (onClick != null) b.OnClick.AddListener(onClick);
        Caption(o, label, fontSize, style.Text, shadow: style.TextShadow);
        WithTapSound(o);
        var pop = o.AddComponent<PopIn>();
        pop.delay = popDelay;
        pop.duration = Theme.PopSeconds;
        return b;
    }

    /// <summary>A round button (icons and close marks).</summary>
    public UiButton RoundButton(string name, SceneObject parent, string label, ButtonStyle style, Vector2 anchor, Vector2 position,
        float diameter, Action? onClick = null, float fontSize = Theme.ButtonTextSize, Vector2? pivot = null)
    {
        var b = Button(name, parent, label, style, anchor, position, new Vector2(diameter), onClick, 0f, fontSize, pivot);
        b.SceneObject.GetComponent<UiImage>()!.Round = true;
        return b;
    }

    /// <summary>An on/off switch made from a slider that is not dragged: a press flips it (its owner sets the value).</summary>
    public UiSlider Switch(string name, SceneObject parent, Vector2 anchor, Vector2 position, ColorF onColor)
    {
        var o = Node(name, parent, anchor, position, new Vector2(190, 96));
        var s = o.AddComponent<UiSlider>();
        s.MinValue = 0;
        s.MaxValue = 1;
        s.WholeNumbers = true;
        s.Draggable = false;
        s.FillColor = onColor;
        s.TrackColor = Theme.CreamDeep;
        s.KnobColor = Theme.White;
        s.SetValueWithoutNotify(1);
        WithTapSound(o);
        return s;
    }

    /// <summary>A rounded track with a fill that grows from the left; returns the fill.</summary>
    public UiImage Bar(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, ColorF fill, ColorF? fillBottom = null)
    {
        var track = Shape(name, parent, anchor, position, size, Theme.White, size.Y / 2, shadow: true);
        track.Outline = Theme.Outline;
        track.OutlineColor = Theme.CreamDeep;
        var inner = Node("Fill", track.SceneObject, Center, Vector2.Zero, size - new Vector2(24, 24));
        var img = inner.AddComponent<UiImage>();
        img.Color = fill;
        img.GradientBottom = fillBottom;
        img.CornerRadius = (size.Y - 24) / 2;
        img.Fill = FillMethod.Horizontal;
        img.FillAmount = 0f;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A gold coin disc with a rim.</summary>
    public UiImage Coin(string name, SceneObject parent, Vector2 anchor, Vector2 position, float diameter)
    {
        var coin = Shape(name, parent, anchor, position, new Vector2(diameter), Theme.Gold, round: true, shadow: true);
        coin.GradientBottom = Theme.GoldDeep;
        coin.Outline = diameter * 0.08f;
        coin.OutlineColor = ColorF.Hex("#FFE08A");
        var shine = Shape("Shine", coin.SceneObject, Center, new Vector2(-diameter * 0.14f, -diameter * 0.16f), new Vector2(diameter * 0.3f), new ColorF(1, 1, 1, 0.55f), round: true);
        shine.RaycastTarget = false;
        return coin;
    }

    /// <summary>
    /// Where the object's element goes in a landscape window (a portrait one keeps where it was built), and what
    /// else to rearrange on each change of orientation.
    /// </summary>
    public Arrangement Landscape(SceneObject o, Placement? landscape, Action<bool>? changed = null)
    {
        var a = o.GetComponent<Arrangement>() ?? o.AddComponent<Arrangement>();
        a.landscape = landscape;
        if (changed != null) a.changed += changed;
        if (!a.Apply()) changed?.Invoke(Engine.Screen.Landscape);
        return a;
    }

    /// <summary>Landscape place at one anchor point (see <see cref="Placement.At"/>).</summary>
    public Arrangement Landscape(Component c, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        Landscape(c.SceneObject, Placement.At(anchor, position, size, pivot));

    public Arrangement Landscape(SceneObject o, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        Landscape(o, Placement.At(anchor, position, size, pivot));

    private void WithTapSound(SceneObject o)
    {
        if (_tap == null) return;
        o.AddComponent<ButtonTapSound>().source = _tap;
    }
}

/// <summary>How a button is painted.</summary>
public readonly record struct ButtonStyle(ColorF Fill, ColorF FillBottom, ColorF Text, bool TextShadow)
{
    // Pastel fills carry a deep shade of their own hue as text: white on them read at 1.6 to 3 : 1; these reach
    // 4.5 : 1 against both ends of the gradient.
    public static readonly ButtonStyle Mint = new(ColorF.Hex("#7FDDB8"), ColorF.Hex("#4FC195"), ColorF.Hex("#184534"), false);
    public static readonly ButtonStyle Blush = new(ColorF.Hex("#F9A9C0"), ColorF.Hex("#EE7F9F"), ColorF.Hex("#6F0F2A"), false);
    public static readonly ButtonStyle Sky = new(ColorF.Hex("#92CFF5"), ColorF.Hex("#5FB2EA"), ColorF.Hex("#0D3F61"), false);
    public static readonly ButtonStyle Butter = new(ColorF.Hex("#FFE08A"), ColorF.Hex("#FFC247"), ColorF.Hex("#704B00"), false);
    public static readonly ButtonStyle Lilac = new(ColorF.Hex("#C4B1F0"), ColorF.Hex("#9D85DE"), ColorF.Hex("#301C67"), false);
    public static readonly ButtonStyle Cream = new(ColorF.Hex("#FFFDF8"), ColorF.Hex("#F4E7D4"), ColorF.Hex("#5E4B7A"), false);
}
