using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>Shows whatever picture another image shows (the gallery's large view follows the newest screenshot).</summary>
public sealed class ImageMirror : Component
{
    internal UiImage? source;
    internal UiImage? image;
    internal SceneObject? showWhenFilled;

    protected override void OnFrame()
    {
        if (source == null || image == null) return;
        if (image.Texture != source.Texture) PictureImage.Show(image, source.Texture);
        showWhenFilled?.SetActive(source.Texture != null);
    }
}
