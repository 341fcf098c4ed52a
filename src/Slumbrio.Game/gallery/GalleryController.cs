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

    /// <summary>
    /// Thumbnails kept across scene loads. The gallery's grid (rows of three, 410 reference pixels apart, in a
    /// 540-pixel viewport) wants thumbnails for at most four rows and lets them go beyond seven (see
    /// <see cref="GalleryFrames"/>); twelve rows spare scrolling back and forth, and the next scene, most decoding.
    /// </summary>
    public const int ThumbnailsKept = 36;

    // Process-wide: every level end reloads the scene and lists the same files again.
    private static readonly ThumbnailStore s_thumbnails = new(ThumbnailsKept);
    private static readonly object s_newestLock = new();

    internal static ThumbnailStore Thumbnails => s_thumbnails;

    private readonly GalleryFrames _frames = new(s_thumbnails, DecodeThumbnail, NewestThumbnail);

    /// <summary>This scene's frames, one per listed picture and capture.</summary>
    internal GalleryFrames Frames => _frames;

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
        _listed = true;
        KeepThumbnails();
    }

    // An object made inactive stops its routines; the thumbnails start again with it.
    protected override void OnEnabled()
    {
        if (_listed) KeepThumbnails();
    }

    private bool _listed;
    private RoutineHandle _keeping;

    private void KeepThumbnails()
    {
        if (!Engine.Routines.IsRunning(_keeping)) _keeping = StartRoutine(ThumbnailsEveryFrame());
    }

    // Resumes after every component's frame callback, so the grid has laid the frames out where they are drawn
    // (on the frame the gallery opens as well) before they are measured against the viewport.
    private IEnumerator ThumbnailsEveryFrame()
    {
        while (true)
        {
            yield return Wait.NextFrame;
            if (frameHolder != null && !frameHolder.IsDestroyed) _frames.Step(frameHolder, Engine.Log);
        }
    }

    /// <summary>Starts the capture routine on this gallery (a button can call it).</summary>
    public void TakeScreenShot() => StartRoutine(TakeScreenShotCamera());

    /// <summary>The level-end capture: one second on, read the drawn screen, save it, one more second, add it.</summary>
    public IEnumerator TakeScreenShotCamera()
    {
        yield return Wait.Seconds(1f);
        Engine.Services.Capture.ReadingThisFrame();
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
        var replaced = write.IsDone ? Remember(path, screen) : null;
        if (AddFrame(path, thumbnail) && screenshotImage != null) ShowNativeSize(screenshotImage, screen, screen.Width, screen.Height);
        LetGo(replaced);
    }

    private PictureWrite? _write;

    // a photo still being written when the run ends is finished, not left as a temporary file
    protected override void OnQuitting() => _write?.Wait(TimeSpan.FromSeconds(0.6));

    /// <summary>The screenshot being written, if any (tests wait for it).</summary>
    internal PictureWrite? PendingWrite => _write;

    // The newest picture this process wrote (or decoded for the large view), kept whole: the next scene's large
    // view shows it without decoding the file again (one picture, so the memory stays bounded; the gallery's other pictures are thumbnails).
    private static (string Key, long Length, DateTime Written, Texture2D Picture)? s_newest;

    /// <summary>A picture this process wrote or decoded whole is known: its thumbnail joins the store and it is kept as the newest.</summary>
    /// <returns>The picture it replaces, if any.</returns>
    // The capture's thumbnail stays out of the store: a run of levels with the gallery closed would fill it with
    // pictures nobody looks at; when the gallery opens, the newest one's is made from the pixels kept here.
    private static Texture2D? Remember(string path, Texture2D picture)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            var key = Path.GetFullPath(path);
            lock (s_newestLock)
            {
                var before = s_newest?.Picture;
                s_newest = (key, info.Length, info.LastWriteTimeUtc, picture);
                return ReferenceEquals(before, picture) ? null : before;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    // A replaced newest is on disk and has its thumbnail; unless the large view still shows it, its megabyte or
    // two goes back for the next level end's capture to fill (a fresh one at every level end kept the collector
    // running full collections).
    private void LetGo(Texture2D? replaced)
    {
        if (replaced != null && screenshotImage?.Texture != replaced) Engine.Buffers.Return(replaced.Pixels);
    }

    /// <summary>The newest picture kept whole, when it is this file unchanged.</summary>
    private static Texture2D? Newest(string path)
    {
        try
        {
            var info = new FileInfo(path);
            var key = Path.GetFullPath(path);
            lock (s_newestLock)
                return s_newest is { } n && n.Key == key && n.Length == info.Length && n.Written == info.LastWriteTimeUtc ? n.Picture : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
    }

    /// <summary>
    /// Decodes the newest picture of the data folder's gallery and keeps it as the newest, unless one is known
    /// already (a worker runs it at start): the first scene that shows it then has it whole, where its decode
    /// (20-30 ms) fell in the first main-scene load's frame. A picture it cannot read is left to that scene,
    /// which says why.
    /// </summary>
    public static void DecodeNewestAhead(string dataFolder)
    {
        try
        {
            var newest = ListedFiles(dataFolder + "/" + GalleryPaths.FolderName).LastOrDefault();
            if (newest == null) return;
            lock (s_newestLock) if (s_newest != null) return;
            var path = Path.Combine(dataFolder, GalleryPaths.FolderName + "/" + newest.Name);
            var picture = Decode(path);
            var info = new FileInfo(path);
            lock (s_newestLock) s_newest ??= (Path.GetFullPath(path), info.Length, info.LastWriteTimeUtc, picture);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException) { }
    }

    // The folder's pictures as the gallery lists them: files (never a link out of the folder), not empty (a
    // capture cut short by a full disk is no picture), oldest first.
    private static FileInfo[] ListedFiles(string folder) =>
        new DirectoryInfo(folder).GetFiles()
            .Where(f => f.LinkTarget == null)
            .Where(f => f.Length > 0)
            .OrderBy(f => f.LastWriteTimeUtc).ThenBy(f => f.Name, StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Fills the gallery from the folder, oldest first so the large view ends on the newest. Every picture gets its
    /// frame now, from its header alone; the thumbnails come when the gallery is open (see <see cref="GalleryFrames"/>).
    /// </summary>
    public void GetAllImages()
    {
        var folder = GalleryPaths.Folder(Engine);
        FileInfo[] files;
        try
        {
            Directory.CreateDirectory(folder);
            files = ListedFiles(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error("The gallery folder could not be read: " + ex.Message);
            return;
        }
        var listed = new List<GalleryFrames.Frame>();
        foreach (var file in files)
        {
            var path = Path.Combine(Engine.DataFolder, GalleryPaths.FolderName + "/" + file.Name);
            if (AddListed(path) is { } f) listed.Add(f);
            Engine.Log.Info(file.Name);
        }
        ShowNewest(listed);
        if (frameHolder != null && frameHolder.Transform.ChildCount > 0) DisplayText?.SetActive(false);
    }

    // A picture whose pixels turn out damaged gives way to the one before it, a few at most (each costs a decode).
    private const int LargeViewTries = 3;

    // The large view holds one full picture: the newest, decoded now unless this process holds it whole already.
    private void ShowNewest(List<GalleryFrames.Frame> listed)
    {
        if (screenshotImage == null) return;
        int tries = 0;
        for (int i = listed.Count - 1; i >= 0 && tries < LargeViewTries; i--)
        {
            var f = listed[i];
            if (f.State == GalleryFrames.State.Failed) continue;
            if (Newest(f.Path) is { } kept)
            {
                ShowNativeSize(screenshotImage, kept, kept.Width, kept.Height);
                return;
            }
            tries++;
            if (LoadTextureFromPath(f.Path) is { } large)
            {
                // kept as the newest: the gallery makes its thumbnail from these pixels when it opens
                var replaced = Remember(f.Path, large);
                ShowNativeSize(screenshotImage, large, large.Width, large.Height);
                LetGo(replaced);
                return;
            }
            GalleryFrames.Fail(f);
        }
    }

    /// <summary>
    /// Adds a thumbnail frame for the file and shows its picture in the large view. A file that cannot be read still
    /// gets its frame, in the template's look, so the gallery never reads as empty while files exist.
    /// </summary>
    public void UpdateGallery(string path)
    {
        if (AddListed(path) is { } f) ShowNewest([f]);
    }

    // A frame for the file, laid out at the size its header names (its pixels come when it is in view); it keeps
    // the template's look, with an error line, when the header names no picture the gallery shows (then null).
    private GalleryFrames.Frame? AddListed(string path)
    {
        var copy = NewFrame();   // even a file that cannot be read gets its frame
        if (!Readable(Engine, path)) return null;
        try
        {
            var info = new FileInfo(path);
            var size = ReadHeader(path);
            var image = copy == null ? null : ThumbnailImage(copy);
            if (image != null) ShowNativeSize(image, null, size.Width, size.Height);
            return _frames.Add(new GalleryFrames.Frame(copy, image, path, Path.GetFullPath(path), info.Length, info.LastWriteTimeUtc, (long)size.Width * size.Height));
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error("Could not read the picture " + path + ": " + ex.Message);
            return null;
        }
    }

    // A frame for the capture just taken, showing the thumbnail made from its pixels; false when there is no frame to show it in.
    private bool AddFrame(string path, Thumbnail thumb)
    {
        var copy = NewFrame();
        var image = copy == null ? null : ThumbnailImage(copy);
        if (copy == null || image == null) return false;
        ShowNativeSize(image, null, thumb.Width, thumb.Height);
        long length = -1;
        var written = default(DateTime);
        try
        {
            var info = new FileInfo(path);
            if (info.Exists) (length, written) = (info.Length, info.LastWriteTimeUtc);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        _frames.Show(_frames.Add(new GalleryFrames.Frame(copy, image, path, Path.GetFullPath(path), length, written, (long)thumb.Width * thumb.Height)), thumb);
        return true;
    }

    private SceneObject? NewFrame()
    {
        if (frame == null || frameHolder == null) return null;
        var copy = Engine.Instantiate(frame, frameHolder.Transform);
        copy.SetActive(true);   // the template itself may be kept hidden
        return copy;
    }

    private static UiImage? ThumbnailImage(SceneObject frameCopy)
    {
        var t = frameCopy.Transform;
        if (t.ChildCount < 2 || t.GetChild(1).ChildCount < 1) return null;
        return t.GetChild(1).GetChild(0).SceneObject.GetComponent<UiImage>();
    }

    // The picture at its own size, in reference pixels (a full-screen picture covers the reference screen);
    // a thumbnail is laid out at the size of the picture it stands for, before its pixels are there.
    private void ShowNativeSize(UiImage image, Texture2D? texture, int width, int height)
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

    // The newest picture's thumbnail from the pixels kept whole, when the file is that picture unchanged.
    private static Thumbnail? NewestThumbnail(string path) =>
        Newest(path) is { } kept ? new Thumbnail(ImageCodec.Shrink(kept, ThumbnailSide), kept.Width, kept.Height) : null;

    // The thumbnail of a picture file, decoded whole and shrunk (a worker thread runs it); throws when it cannot be read.
    private static Thumbnail DecodeThumbnail(string path)
    {
        var full = Decode(path);
        return new Thumbnail(ImageCodec.Shrink(full, ThumbnailSide), full.Width, full.Height);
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
        CheckSize(ImageCodec.ReadSize(bytes));
        var texture = ImageCodec.Decode(bytes);
        texture.Name = Path.GetFileNameWithoutExtension(path);
        return texture;
    }

    // A PNG names its size in its first 24 bytes, a JPEG within its first segments: this much is read at every
    // scene load, the whole file only when it is not enough (a JPEG with a large metadata block).
    private const int HeaderBytes = 1024;

    // The size of the picture the file holds, read from its header without decoding a pixel; throws, as decoding
    // would, when the file is no picture the gallery shows.
    private static (int Width, int Height) ReadHeader(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null) throw new InvalidDataException("not a picture file of the gallery");
        if (info.Length > MaxPictureBytes) throw new InvalidDataException($"the file is larger than {MaxPictureBytes} bytes");
        var head = new byte[Math.Min(info.Length, HeaderBytes)];
        int total = 0;
        using (var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None))
        {
            int n;
            while (total < head.Length && (n = fs.Read(head, total, head.Length - total)) > 0) total += n;
        }
        var size = ImageCodec.ReadSize(total == head.Length ? head : head[..total]);
        if (size == null && info.Length > total)
        {
            var bytes = BoundedFile.TryRead(path, MaxPictureBytes, out var why) ?? throw new InvalidDataException(why ?? "unreadable");
            size = ImageCodec.ReadSize(bytes);
        }
        return CheckSize(size);
    }

    private static (int Width, int Height) CheckSize((int Width, int Height)? header)
    {
        var size = header ?? throw new InvalidDataException("not a PNG or JPEG picture");
        if (size.Width > MaxPictureSide || size.Height > MaxPictureSide || (long)size.Width * size.Height > MaxPicturePixels)
            throw new InvalidDataException($"the picture is {size.Width} × {size.Height} pixels, more than the gallery shows");
        return size;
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
