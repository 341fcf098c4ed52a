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
    /// <summary>Pictures of more pixels than this (a 4096 × 4096 square) are refused before decoding: decoded, one would take 64 MB.</summary>
    public const long MaxPicturePixels = 4096L * 4096;
    /// <summary>No side longer than this, whatever the pixel count.</summary>
    public const int MaxPictureSide = 16384;
    /// <summary>Thumbnails kept in memory are at most this many pixels on their long side; a frame shows far fewer.</summary>
    public const int ThumbnailSide = 256;

    /// <summary>The large picture (level-end panel).</summary>
    public UiImage? screenshotImage;
    /// <summary>One thumbnail frame; its second child's first child shows the picture.</summary>
    public SceneObject? frame;
    public SceneObject? frameHolder;
    /// <summary>Shown while the gallery is empty.</summary>
    public SceneObject? DisplayText;
    private string _filePath = "";

    // Every level load fills the gallery again from the same files; a picture is decoded once per process
    // (a file rewritten since, by size or time, is read afresh). Only its thumbnail stays: the full pictures
    // of a long run would not fit in memory, and the large view decodes its one picture when it shows it.
    private static readonly Dictionary<string, (long Length, DateTime Written, Thumbnail Thumb)> s_decoded = new(StringComparer.Ordinal);

    /// <summary>A small copy of a picture and the size of the picture itself (frames are laid out at that size).</summary>
    private sealed record Thumbnail(Texture2D Texture, int Width, int Height);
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

        var folder = GalleryPaths.Folder(Engine);
        // Two captures in one second would share a name: the later one takes a counter instead of replacing it.
        var fileName = GalleryPaths.FreeName(folder, GalleryPaths.CaptureFileName(DateTime.Now, CultureInfo.CurrentCulture));
        Engine.Log.Info(fileName);
        var path = Path.Combine(Engine.DataFolder, GalleryPaths.FolderName + "/" + fileName);
        Engine.Log.Info(path);
        try
        {
            Directory.CreateDirectory(folder);
            // the name is taken at once (an empty file, which the gallery does not list): a capture in the same
            // second picks the next free name while this one is still being written
            File.WriteAllBytes(path, Array.Empty<byte>());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // a full disk or a read-only folder costs the photo, never the level end
            Engine.Log.Error("The screenshot could not be saved: " + ex.Message);
            yield break;
        }
        // Encoded and written on a worker thread (it took most of a frame here); the file appears whole or not
        // at all, so no half-written picture stays.
        screen.Name = Path.GetFileNameWithoutExtension(fileName);
        var write = _write = PictureWrite.Start(screen, path, Engine.DataFolder);
        var shrinking = Task.Run(() => ImageCodec.Shrink(screen, ThumbnailSide));
        var before = _filePath;
        _filePath = path;

        yield return Wait.Seconds(1f);
        // the encoding has had a second; a slow disk gets a little longer
        if (!write.Wait(TimeSpan.FromSeconds(5)))
            Engine.Log.Error("The screenshot is still being written: " + path);
        else if (write.Failure is { } why)
        {
            Engine.Log.Error("The screenshot could not be saved: " + why);
            _filePath = before;
            try { if (File.Exists(path) && new FileInfo(path).Length == 0) File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            yield break;
        }
        // the panel shows the pixels just captured; reading them back from the file would decode it again
        var thumbnail = new Thumbnail(shrinking.Wait(TimeSpan.FromSeconds(5)) ? shrinking.Result : ImageCodec.Shrink(screen, ThumbnailSide), screen.Width, screen.Height);
        if (write.IsDone) Remember(path, screen, thumbnail);
        if (AddFrame(thumbnail) != null && screenshotImage != null) ShowNativeSize(screenshotImage, screen, screen.Width, screen.Height);
    }

    private PictureWrite? _write;

    /// <summary>The screenshot being written, if any (tests wait for it).</summary>
    internal PictureWrite? PendingWrite => _write;

    // The newest picture this process wrote, kept whole: the next scene's large view shows it without decoding
    // the file again (one picture, so the memory stays bounded; the gallery's other pictures are thumbnails).
    private static (string Key, long Length, DateTime Written, Texture2D Picture)? s_newest;

    /// <summary>A picture this process wrote is known: its thumbnail joins the store and it is kept as the newest.</summary>
    private static void Remember(string path, Texture2D picture, Thumbnail thumb)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return;
            var key = Path.GetFullPath(path);
            lock (s_decodedLock)
            {
                s_decoded[key] = (info.Length, info.LastWriteTimeUtc, thumb);
                s_newest = (key, info.Length, info.LastWriteTimeUtc, picture);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The newest picture kept whole, when it is this file unchanged.</summary>
    private static Texture2D? Newest(string path)
    {
        try
        {
            var info = new FileInfo(path);
            var key = Path.GetFullPath(path);
            lock (s_decodedLock)
                return s_newest is { } n && n.Key == key && n.Length == info.Length && n.Written == info.LastWriteTimeUtc ? n.Picture : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
    }

    /// <summary>Fills the gallery from the folder, oldest first so the large view ends on the newest.</summary>
    public void GetAllImages()
    {
        var folder = GalleryPaths.Folder(Engine);
        FileInfo[] files;
        try
        {
            Directory.CreateDirectory(folder);
            files = new DirectoryInfo(folder).GetFiles()
                .Where(f => f.LinkTarget == null)             // never follow a link out of the folder
                .Where(f => f.Length > 0)                     // an empty file (a capture cut short by a full disk) is no picture
                .OrderBy(f => f.LastWriteTimeUtc).ThenBy(f => f.Name, StringComparer.Ordinal).ToArray();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error("The gallery folder could not be read: " + ex.Message);
            return;
        }
        string? newest = null;
        foreach (var file in files)
        {
            var path = Path.Combine(Engine.DataFolder, GalleryPaths.FolderName + "/" + file.Name);
            if (AddThumbnail(path, out _) != null) newest = path;
            Engine.Log.Info(file.Name);
        }
        // The large view holds one full picture: the newest, decoded now that it is known.
        if (newest != null && screenshotImage != null && (Newest(newest) ?? LoadTextureFromPath(newest)) is { } large) ShowNativeSize(screenshotImage, large, large.Width, large.Height);
        if (frameHolder != null && frameHolder.Transform.ChildCount > 0) DisplayText?.SetActive(false);
    }

    /// <summary>
    /// Adds a thumbnail frame for the file and shows its picture there and in the large view. A file that cannot
    /// be read still gets its frame, in the template's look, so the gallery never reads as empty while files exist.
    /// </summary>
    public void UpdateGallery(string path)
    {
        var thumb = AddThumbnail(path, out var full);
        if (thumb == null || screenshotImage == null) return;
        // a picture met for the first time was decoded whole just now; one known already is decoded again
        var large = full ?? LoadTextureFromPath(path);
        if (large != null) ShowNativeSize(screenshotImage, large, large.Width, large.Height);
    }

    // A frame for the file, showing its thumbnail; null when the picture cannot be read (the frame then keeps the
    // template's look) or there is no frame to show it in.
    private Thumbnail? AddThumbnail(string path, out Texture2D? full)
    {
        full = null;
        if (frame == null || frameHolder == null) return null;
        var copy = Engine.Instantiate(frame, frameHolder.Transform);
        copy.SetActive(true);   // the template itself may be kept hidden
        var thumb = LoadThumbnail(path, out full);
        return thumb == null ? null : Show(copy, thumb);
    }

    // A frame for a picture already in memory (the capture just taken); null when there is no frame to show it in.
    private Thumbnail? AddFrame(Thumbnail thumb)
    {
        if (frame == null || frameHolder == null) return null;
        var copy = Engine.Instantiate(frame, frameHolder.Transform);
        copy.SetActive(true);
        return Show(copy, thumb);
    }

    private Thumbnail? Show(SceneObject copy, Thumbnail thumb)
    {
        var image = ThumbnailImage(copy);
        if (image == null) return null;
        ShowNativeSize(image, thumb.Texture, thumb.Width, thumb.Height);
        return thumb;
    }

    private static UiImage? ThumbnailImage(SceneObject frameCopy)
    {
        var t = frameCopy.Transform;
        if (t.ChildCount < 2 || t.GetChild(1).ChildCount < 1) return null;
        return t.GetChild(1).GetChild(0).SceneObject.GetComponent<UiImage>();
    }

    // The picture at its own size, in reference pixels (a full-screen picture covers the reference screen);
    // a thumbnail is laid out at the size of the picture it stands for.
    private void ShowNativeSize(UiImage image, Texture2D texture, int width, int height)
    {
        PictureImage.Show(image, texture);
        var el = image.Element;
        if (el == null) return;
        el.AnchorMax = el.AnchorMin;
        var scale = Engine.Screen.UiScale > 0 ? Engine.Screen.UiScale : 1f;
        el.SizeDelta = new Vector2(width, height) / scale;
    }

    /// <summary>The decoded picture, or null (with an error line) when there is none to read.</summary>
    public Texture2D? LoadTextureFromPath(string? path)
    {
        var engine = Engine;
        if (!Readable(engine, path)) return null;
        try
        {
            var texture = Decode(path!);
            engine.Log.Info("success");
            return texture;
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            engine.Log.Error("Could not read the picture " + path + ": " + ex.Message);
            return null;
        }
    }

    // The thumbnail of the picture, from the process-wide store or decoded now; null (with an error line) when it cannot be read.
    private Thumbnail? LoadThumbnail(string path, out Texture2D? full)
    {
        full = null;
        var engine = Engine;
        if (!Readable(engine, path)) return null;
        try
        {
            var info = new FileInfo(path);
            var key = Path.GetFullPath(path);
            Thumbnail? thumb = null;
            lock (s_decodedLock)
            {
                if (s_decoded.TryGetValue(key, out var known) && known.Length == info.Length && known.Written == info.LastWriteTimeUtc)
                    thumb = known.Thumb;
            }
            if (thumb == null)
            {
                full = Decode(path);
                thumb = new Thumbnail(ImageCodec.Shrink(full, ThumbnailSide), full.Width, full.Height);
                lock (s_decodedLock) s_decoded[key] = (info.Length, info.LastWriteTimeUtc, thumb);
            }
            engine.Log.Info("success");
            return thumb;
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            engine.Log.Error("Could not read the picture " + path + ": " + ex.Message);
            return null;
        }
    }

    private static bool Readable(Engine engine, string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            engine.Log.Error("Texture path is null or empty");
            return false;
        }
        if (!GalleryPaths.IsInside(GalleryPaths.Folder(engine), path) && !GalleryPaths.IsInside(GalleryPaths.PreviewFolder(engine), path))
        {
            engine.Log.Error("Not a gallery picture: " + path);
            return false;
        }
        if (!File.Exists(path))
        {
            engine.Log.Error("File not found: " + path);
            return false;
        }
        return true;
    }

    // Reads a picture the gallery may show: a regular file of bounded size whose header names a bounded size,
    // checked before any pixel is decoded (the file's bytes are small; its pixels need not be).
    private static Texture2D Decode(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null) throw new InvalidDataException("not a picture file of the gallery");
        var bytes = BoundedFile.TryRead(path, MaxPictureBytes, out var why) ?? throw new InvalidDataException(why ?? "unreadable");
        var size = ImageCodec.ReadSize(bytes) ?? throw new InvalidDataException("not a PNG or JPEG picture");
        if (size.Width > MaxPictureSide || size.Height > MaxPictureSide || (long)size.Width * size.Height > MaxPicturePixels)
            throw new InvalidDataException($"the picture is {size.Width} × {size.Height} pixels, more than the gallery shows");
        var texture = ImageCodec.Decode(bytes);
        texture.Name = Path.GetFileNameWithoutExtension(path);
        return texture;
    }

    /// <summary>
    /// Opens the share sheet for the last screenshot of this scene, or, when none was taken since the scene
    /// loaded (every level end reloads it), for the newest picture in the gallery; with no picture at all the
    /// sheet opens without a file.
    /// </summary>
    public void Sharing()
    {
        _write?.Wait(TimeSpan.FromSeconds(2));
        var file = _filePath.Length > 0 && File.Exists(_filePath) ? _filePath : NewestPicture();
        Engine.Services.Share.Share(file, ShareSubject, StoreLinks.ShareText(Engine.Services.App));
    }

    private static readonly string[] s_pictureExtensions = [".png", ".jpg", ".jpeg"];

    /// <summary>The newest picture file of the gallery folder (the one the large view ends on), or null.</summary>
    internal string? NewestPicture()
    {
        var folder = GalleryPaths.Folder(Engine);
        if (!Directory.Exists(folder)) return null;
        try
        {
            var newest = new DirectoryInfo(folder).GetFiles()
                .Where(f => f.LinkTarget == null && s_pictureExtensions.Contains(f.Extension, StringComparer.OrdinalIgnoreCase))
                .OrderBy(f => f.LastWriteTimeUtc).ThenBy(f => f.Name, StringComparer.Ordinal)
                .LastOrDefault();
            return newest?.FullName;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error("Could not list the gallery: " + ex.Message);
            return null;
        }
    }

    public const string ShareSubject = "Slumbrio";
}
