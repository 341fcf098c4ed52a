using System.Collections;
using System.Globalization;
using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>
/// The screenshot gallery: takes the level-end screenshot, lists the saved pictures as thumbnails, shows the
/// newest in the large view and shares the last one.
/// </summary>
public class GalleryController : Component
{
    /// <summary>Pictures larger than this are not read (nothing the game writes comes close).</summary>
    public const long MaxPictureBytes = 64L * 1024 * 1024;

    /// <summary>The large picture (level-end panel).</summary>
    public UiImage? screenshotImage;
    /// <summary>One thumbnail frame; its second child's first child shows the picture.</summary>
    public SceneObject? frame;
    public SceneObject? frameHolder;
    /// <summary>Shown while the gallery is empty.</summary>
    public SceneObject? DisplayText;
    private string _filePath = "";

    // Every level load fills the gallery again from the same files; a picture is decoded once per process
    // (a file rewritten since, by size or time, is read afresh).
    private static readonly Dictionary<string, (long Length, DateTime Written, Texture2D Texture)> s_decoded = new(StringComparer.Ordinal);
    private static readonly object s_decodedLock = new();

    public static GalleryController? instance;

    /// <summary>The screenshot written last in this scene; empty before the first capture.</summary>
    internal string FilePath => _filePath;

    protected override void OnCreated()
    {
        // The first gallery of a scene wins; one left from an earlier scene (or another engine) no longer counts.
        if (instance == null || instance.IsDestroyed || instance.Engine != Engine) instance = this;
        else Engine.Destroy(SceneObject);
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void OnStarted()
    {
        if (instance != this) return;
        Engine.Log.Info(Engine.DataFolder);
        GetAllImages();
    }

    /// <summary>Starts the capture routine on this gallery (a button can call it).</summary>
    public void TakeScreenShot() => StartRoutine(TakeScreenShotCamera());

    /// <summary>The level-end capture: one second on, read the drawn screen, save it, one more second, add it.</summary>
    public IEnumerator TakeScreenShotCamera()
    {
        yield return Wait.Seconds(1f);
        yield return Wait.EndOfFrame;
        var screen = Engine.Services.Capture.ReadScreen();

        var fileName = GalleryPaths.CaptureFileName(DateTime.Now, CultureInfo.CurrentCulture);
        Engine.Log.Info(fileName);
        _filePath = Path.Combine(Engine.DataFolder, GalleryPaths.FolderName + "/" + fileName);
        Engine.Log.Info(_filePath);
        Directory.CreateDirectory(GalleryPaths.Folder(Engine));
        File.WriteAllBytes(_filePath, screen.EncodeToPng());

        yield return Wait.Seconds(1f);
        UpdateGallery(_filePath);
    }

    /// <summary>Fills the gallery from the folder, oldest first so the large view ends on the newest.</summary>
    public void GetAllImages()
    {
        var folder = GalleryPaths.Folder(Engine);
        Directory.CreateDirectory(folder);
        var files = new DirectoryInfo(folder).GetFiles()
            .Where(f => f.LinkTarget == null)                 // never follow a link out of the folder
            .OrderBy(f => f.LastWriteTimeUtc).ThenBy(f => f.Name, StringComparer.Ordinal);
        foreach (var file in files)
        {
            UpdateGallery(Path.Combine(Engine.DataFolder, GalleryPaths.FolderName + "/" + file.Name));
            Engine.Log.Info(file.Name);
        }
        if (frameHolder != null && frameHolder.Transform.ChildCount > 0) DisplayText?.SetActive(false);
    }

    /// <summary>Adds a thumbnail of the picture and shows it in the large view. A picture that cannot be read gets no frame.</summary>
    public void UpdateGallery(string path)
    {
        var texture = LoadTextureFromPath(path);
        if (texture == null) return;
        if (frame == null || frameHolder == null) return;
        var copy = Engine.Instantiate(frame, frameHolder.Transform);
        copy.SetActive(true);   // the template itself may be kept hidden
        var thumb = ThumbnailImage(copy);
        if (thumb == null) return;
        ShowNativeSize(thumb, texture);
        if (screenshotImage != null) ShowNativeSize(screenshotImage, texture);
    }

    private static UiImage? ThumbnailImage(SceneObject frameCopy)
    {
        var t = frameCopy.Transform;
        if (t.ChildCount < 2 || t.GetChild(1).ChildCount < 1) return null;
        return t.GetChild(1).GetChild(0).SceneObject.GetComponent<UiImage>();
    }

    // The picture at its own size, in reference pixels (a full-screen picture covers the reference screen).
    private void ShowNativeSize(UiImage image, Texture2D texture)
    {
        image.Texture = texture;
        var el = image.Element;
        if (el == null) return;
        el.AnchorMax = el.AnchorMin;
        var scale = Engine.Screen.UiScale > 0 ? Engine.Screen.UiScale : 1f;
        el.SizeDelta = new Vector2(texture.Width, texture.Height) / scale;
    }

    /// <summary>The decoded picture, or null (with an error line) when there is none to read.</summary>
    public Texture2D? LoadTextureFromPath(string? path)
    {
        var engine = Engine;
        if (string.IsNullOrEmpty(path))
        {
            engine.Log.Error("Texture path is null or empty");
            return null;
        }
        if (!GalleryPaths.IsInside(GalleryPaths.Folder(engine), path) && !GalleryPaths.IsInside(GalleryPaths.PreviewFolder(engine), path))
        {
            engine.Log.Error("Not a gallery picture: " + path);
            return null;
        }
        if (!File.Exists(path))
        {
            engine.Log.Error("File not found: " + path);
            return null;
        }
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget != null || info.Length > MaxPictureBytes)
                throw new InvalidDataException("not a picture file of the gallery");
            var key = Path.GetFullPath(path);
            Texture2D? texture = null;
            lock (s_decodedLock)
            {
                if (s_decoded.TryGetValue(key, out var known) && known.Length == info.Length && known.Written == info.LastWriteTimeUtc)
                    texture = known.Texture;
            }
            if (texture == null)
            {
                texture = ImageCodec.Decode(File.ReadAllBytes(path));
                texture.Name = Path.GetFileNameWithoutExtension(path);
                lock (s_decodedLock) s_decoded[key] = (info.Length, info.LastWriteTimeUtc, texture);
            }
            engine.Log.Info("success");
            return texture;
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            engine.Log.Error("Could not read the picture " + path + ": " + ex.Message);
            return null;
        }
    }

    /// <summary>Opens the share sheet for the last screenshot of this scene.</summary>
    public void Sharing()
    {
        var file = _filePath.Length > 0 && File.Exists(_filePath) ? _filePath : null;
        Engine.Services.Share.Share(file, ShareSubject, StoreLinks.ShareText(Engine.Services.App));
    }

    public const string ShareSubject = "Slumbrio";
}
