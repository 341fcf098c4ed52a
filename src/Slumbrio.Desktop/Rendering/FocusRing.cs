using Raylib_cs;
using Slumbrio.Desktop.Hosting;
using Slumbrio.Runtime;

namespace Slumbrio.Desktop.Rendering;

/// <summary>
/// The keyboard and gamepad focus: a thick ring in the game's ink colour with a white rim, around the focused
/// element and a little away from it, so it reads on every fill and over the room. It breathes a little so
/// the eye finds it.
/// </summary>
internal static class FocusRing
{
    private static readonly Color Ink = new(74, 63, 92, 255), Rim = new(255, 255, 255, 240);

    public static void Draw(UiRenderer ui, Navigation? nav, Engine engine, double time)
    {
        if (nav is not { RingShown: true, Focused: { IsDestroyed: false } focused }) return;
        if (focused.SceneObject.GetComponent<UiElement>() is not { } el || !focused.SceneObject.ActiveInHierarchy) return;
        float s = engine.Screen.UiScale;
        var r = el.Rect;
        var image = focused.SceneObject.GetComponent<UiImage>();
        bool round = image is { Round: true };
        float pulse = 1f + 0.5f * (float)(0.5 + 0.5 * Math.Sin(time * 5));
        float gap = MathF.Max(4f, 14f * s) * pulse, width = MathF.Max(3f, 9f * s);
        float radius = round ? 0 : (image?.CornerRadius ?? 0) * s + gap;
        var outer = new Rectangle(r.X * s - gap - width, r.Y * s - gap - width, r.Width * s + 2 * (gap + width), r.Height * s + 2 * (gap + width));
        var rim = new Rectangle(outer.X - 2, outer.Y - 2, outer.Width + 4, outer.Height + 4);
        ui.DrawShape(rim, new Color(0, 0, 0, 0), new UiRenderer.Shape { Radius = radius + width + 2, Outline = width + 4, OutlineColor = Rim, Ellipse = round }, null);
        ui.DrawShape(outer, new Color(0, 0, 0, 0), new UiRenderer.Shape { Radius = radius + width, Outline = width, OutlineColor = Ink, Ellipse = round }, null);
    }
}
