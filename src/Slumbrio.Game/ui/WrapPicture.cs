using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>
/// Sizes a picture's card to the picture: the largest size of the picture's proportions inside <see cref="box"/>,
/// plus <see cref="inset"/> around it, so a portrait and a landscape photo each sit in a card of their own shape.
/// </summary>
public sealed class WrapPicture : Component
{
    public UiImage? picture;
    /// <summary>The most the card may take, in reference pixels (its orientation's layout sets it).</summary>
    public Vector2 box = new(460, 680);
    public float inset = 20;

    protected override void OnFrame()
    {
        var el = GetComponent<UiElement>();
        if (el == null) return;
        var inner = box - new Vector2(2 * inset);
        if (picture?.Texture is { Width: > 0, Height: > 0 } tex && inner.X > 0 && inner.Y > 0)
        {
            float k = MathF.Min(inner.X / tex.Width, inner.Y / tex.Height);
            el.SizeDelta = new Vector2(tex.Width * k, tex.Height * k) + new Vector2(2 * inset);
        }
        else el.SizeDelta = box;
    }
}
