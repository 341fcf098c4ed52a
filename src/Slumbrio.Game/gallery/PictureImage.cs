using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>
/// A photo is shown as it was taken: an image's colour multiplies its texture, so the placeholder colour an empty
/// frame wears must go when a picture arrives, or the pink wall turns lilac.
/// </summary>
public static class PictureImage
{
    public static void Show(UiImage image, Texture2D? picture)
    {
        image.Texture = picture;
        if (picture != null) image.Color = ColorF.White.WithAlpha(image.Color.A);
    }
}
