using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>Where an element sits in its parent: anchors, pivot, offset from the anchor and size (as <see cref="UiElement"/> has them).</summary>
public readonly record struct Placement(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size)
{
    /// <summary>A fixed size at one anchor point (the pivot on the anchor unless given).</summary>
    public static Placement At(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        new(anchor, anchor, pivot ?? anchor, position, size);

    /// <summary>Stretched over the parent, kept these reference pixels in from its left, top, right and bottom edges.</summary>
    public static Placement Inset(float left, float top, float right, float bottom) =>
        new(Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(left, top), new Vector2(-(left + right), -(top + bottom)));

    public static Placement Of(UiElement e) => new(e.AnchorMin, e.AnchorMax, e.Pivot, e.AnchoredPosition, e.SizeDelta);

    public void ApplyTo(UiElement e)
    {
        e.AnchorMin = AnchorMin;
        e.AnchorMax = AnchorMax;
        e.Pivot = Pivot;
        e.AnchoredPosition = Position;
        e.SizeDelta = Size;
    }
}

/// <summary>
/// An element's landscape arrangement: in a landscape window it takes <see cref="landscape"/>, in a portrait one
/// the place it was built with, switching live as the window changes shape. <see cref="changed"/> rearranges what
/// a place alone cannot (a row that becomes a column, a grid's columns). Only a change of orientation moves the
/// element, so its own animations (slides, pops) work from whichever place it has.
/// </summary>
public sealed class Arrangement : Component
{
    public Placement? landscape;
    /// <summary>Called with true on going landscape and false on going back to portrait, after the place is set.</summary>
    public Action<bool>? changed;

    private Placement _portrait;
    private bool _captured;
    private bool? _applied;

    /// <summary>The place for the window's orientation now.</summary>
    public Placement Current
    {
        get
        {
            Apply();
            return Engine.Screen.Landscape && landscape is { } l ? l : _portrait;
        }
    }

    protected override void OnEnabled() => Apply();

    protected override void OnFrame() => Apply();


    /// <summary>Takes the arrangement of the window's orientation now (the first time, and after every change); false when it had it already.</summary>
    public bool Apply()
    {
        bool wide = Engine.Screen.Landscape;
        if (_applied == wide) return false;
        var el = GetComponent<UiElement>();
        if (el != null && !_captured)
        {
            _portrait = Placement.Of(el);
            _captured = true;
        }
        // built in portrait: nothing to undo the first time
        if (el != null && (_applied != null || wide)) (wide && landscape is { } l ? l : _portrait).ApplyTo(el);
        _applied = wide;
        changed?.Invoke(wide);
        return true;
    }
}
