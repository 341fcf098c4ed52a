using Raylib_cs;
using Slumbrio.Desktop.Hosting;
using Slumbrio.Runtime;

namespace Slumbrio.Desktop.Rendering;

/// <summary>
/// The keyboard and gamepad focus: a thick ring in the game's ink colour with a white rim, around the focused
/// element and a little away from it, so it reads on every fill and over the room. It breathes a little when
/// it lands so the eye finds it, then holds still (a screen at rest is not drawn again).
/// </summary>
internal sealed class FocusRing
{
    private static readonly Color Ink = new(74, 63, 92, 255), Rim = new(255, 255, 255, 240);
    /// <summary>How long the ring breathes after the focus moves.</summary>
    public const double BreatheSeconds = 2.5;

    private Component? _last;
    private double _landed;

    public void Draw(UiRenderer ui, Navigation? nav, Engine engine, double time)
    {
        if (nav is not { RingShown: true, Focused: { IsDestroyed: false } focused }) { _last = null; return; }
        if (focused != _last) { _last = focused; _landed = time; }
        if (focused.SceneObject.GetComponent<UiElement>() is not { } el || !focused.SceneObject.ActiveInHierarchy) return;
        float s = engine.Screen.UiScale;
        var r = el.Rect;
        var image = focused.SceneObject.GetComponent<UiImage>();
        bool round = image is { Round: true };
        // the breath fades out and ends at its widest, where the ring then rests
        double t = time - _landed;
        float pulse = t >= BreatheSeconds ? 1.5f : 1f + 0.5f * (float)(0.5 + 0.5 * Math.Sin(t * 5 + Math.PI / 2) * (1 - t / BreatheSeconds) + 0.5 * (t / BreatheSeconds));
        float gap = MathF.Max(4f, 14f * s) * pulse, width = MathF.Max(3f, 9f * s);
        float radius = round ? 0 : (image?.CornerRadius ?? 0) * s + gap;
        var outer = new Rectangle(r.X * s - gap - width, r.Y * s - gap - width, r.Width * s + 2 * (gap + width), r.Height * s + 2 * (gap + width));
        var rim = new Rectangle(outer.X - 2, outer.Y - 2, outer.Width + 4, outer.Height + 4);
        ui.DrawShape(rim, new Color(0, 0, 0, 0), new UiRenderer.Shape { Radius = radius + width + 2, Outline = width + 4, OutlineColor = Rim, Ellipse = round }, null);
        ui.DrawShape(outer, new Color(0, 0, 0, 0), new UiRenderer.Shape { Radius = radius + width, Outline = width, OutlineColor = Ink, Ellipse = round }, null);
    }

    /// <summary>The pad's cursor: a soft white dot with an ink rim, smaller while pressed.</summary>
    public static void DrawCursor(UiRenderer ui, System.Numerics.Vector2 at, bool down, int viewHeight)
    {
        float r = MathF.Max(8f, viewHeight * (down ? 0.016f : 0.022f));
        ui.DrawShape(new Rectangle(at.X - r - 3, at.Y - r - 3, 2 * r + 6, 2 * r + 6), Ink, new UiRenderer.Shape { Ellipse = true }, null);
        ui.DrawShape(new Rectangle(at.X - r, at.Y - r, 2 * r, 2 * r), Rim, new UiRenderer.Shape { Ellipse = true }, null);
    }
}
