using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>
/// Small pictures of the beds on the level list, each rendered once from the bed's own model: when the list
/// first shows, every bed still without a picture is set up in a studio far from the room, photographed by
/// the studio's camera, and the studio is taken down again. The pictures outlive scene loads.
/// </summary>
public sealed class BedPictures : Component
{
    /// <summary>One image per bed, in bed order.</summary>
    public List<UiImage> images = new();
    /// <summary>Builds bed N's studio (the model and a camera on it); set by the scene.</summary>
    public Func<Engine, int, (SceneObject Studio, Camera Camera)>? buildStudio;
    /// <summary>Pixel size of a picture.</summary>
    public int width = 280, height = 300;

    // taken once per run: the beds look the same every time
    private static readonly Dictionary<int, Texture2D> s_taken = new();
    private static readonly object s_lock = new();

    protected override void OnEnabled()
    {
        for (int i = 0; i < images.Count; i++)
        {
            var image = images[i];
            if (image == null || image.Texture != null) continue;
            Texture2D? known;
            lock (s_lock) s_taken.TryGetValue(i, out known);
            if (known != null) { PictureImage.Show(image, known); continue; }
            if (buildStudio == null) continue;
            Take(i, image);
        }
    }

    private void Take(int bed, UiImage image)
    {
        var (studio, camera) = buildStudio!(Engine, bed);
        Engine.Services.Capture.RenderCamera(camera, width, height, picture =>
        {
            if (!studio.IsDestroyed) Engine.Destroy(studio);
            if (picture == null) return;
            picture.Name = "Bed " + bed;
            lock (s_lock) s_taken[bed] = picture;
            if (!image.IsDestroyed) PictureImage.Show(image, picture);
        });
    }

    /// <summary>Forgets the pictures taken (tests start from none).</summary>
    internal static void Forget()
    {
        lock (s_lock) s_taken.Clear();
    }
}
