/*
 * Re-centres the element in its parent on every frame and gives it the largest size of the
 * texture's proportions that fits inside the inset, or the whole inset box when there is no usable
 * texture.
 */
using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>Keeps a picture inside its parent's rectangle at the picture's own proportions, whatever size it was given.</summary>
public sealed class FitToParent : Component
{
    public float inset;

    protected override void OnFrame()
    {
        var el = SceneObject.GetComponent<UiElement>();
        var img = SceneObject.GetComponent<UiImage>();
        var parent = Transform.Parent?.SceneObject.GetComponent<UiElement>();
        if (el == null || parent == null) return;
        var box = parent.Rect;
        // Dividing by the parent's scale turns its on-screen rectangle into the units of
        // SizeDelta; the floor of 1 keeps the size positive when the inset eats the whole box.
        float w = MathF.Max(1, box.Width / parent.Scale.X - 2 * inset), h = MathF.Max(1, box.Height / parent.Scale.Y - 2 * inset);
        var size = new Vector2(w, h);
        if (img?.Texture is { Width: > 0, Height: > 0 } tex)
        {
            // The smaller ratio satisfies both sides: a 400x200 texture in a 200x200 box gives k =
            // 0.5, so 200x100.
            float k = MathF.Min(w / tex.Width, h / tex.Height);
            size = new Vector2(tex.Width * k, tex.Height * k);
        }
        el.AnchorMin = el.AnchorMax = el.Pivot = new Vector2(0.5f);
        el.AnchoredPosition = Vector2.Zero;
        el.SizeDelta = size;
    }
}
