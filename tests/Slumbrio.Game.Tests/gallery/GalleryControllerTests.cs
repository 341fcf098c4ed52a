/*
 * Tests the picture gallery against real files in the Nail folder of a headless host's data
 * folder. Build makes a scene with a menu, a frame template, a scrolling grid and one or more
 * GalleryControllers; calling it again acts as the next level load. Tests plant files before
 * Build, because the controller lists them as it starts, then open or scroll the menu and wait for
 * thumbnails to decode in the background. Results are read from the grid, the large view and the
 * log. The thumbnail store is static and outlives a scene, so some tests check what it holds
 * across loads.
 */
using System.Globalization;
using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Gallery;

[Collection(GameSingletons.Name)]
public sealed class GalleryControllerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private GalleryController _gallery = null!;
    private SceneObject _holder = null!;
    private SceneObject _emptyText = null!;
    private UiImage _large = null!;
    /// <summary>
    /// Numbers the scenes, so that each Build loads one under a name of its own: Scene0, Scene1 and
    /// so on.
    /// </summary>
    private int _scenes;


    public void Dispose() => _host.Dispose();

    private string Folder => Path.Combine(_host.DataFolder, "Nail");

    private SceneObject _menu = null!;
    private UiScrollView _scroll = null!;

    // The gallery as the main scene builds it: a menu, shown or not, with a scrolling grid of frames.
    private void Build(int galleries = 1, bool open = false)
    {
        _host.Scene(e =>
        {
            var canvas = e.CreateObject("Canvas");
            canvas.AddComponent<UiCanvas>();
            canvas.AddComponent<UiElement>().Stretch();
            _menu = e.CreateObject("Menu", canvas);
            _menu.AddComponent<UiElement>().Stretch();
            _menu.SetActive(open);
            var templates = e.CreateObject("Templates", _menu);
            // Inactive, so the template itself is not seen; the gallery's frames are made from it
            // under Frames, where they can show.
            templates.SetActive(false);
            var frame = e.CreateObject("Frame", templates);
            frame.AddComponent<UiElement>().SizeDelta = new Vector2(280, 380);
            // The order of children matters: Back is child 0 and Picture is child 1, and the
            // thumbnail lookups go through GetChild(1).GetChild(0) to reach Image.
            e.CreateObject("Back", frame).AddComponent<UiElement>();
            var holder = e.CreateObject("Picture", frame);
            holder.AddComponent<UiElement>();
            var pic = e.CreateObject("Image", holder);
            pic.AddComponent<UiElement>();
            pic.AddComponent<UiImage>().Color = Placeholder;
            var viewport = e.CreateObject("Viewport", _menu);
            viewport.AddComponent<UiElement>().At(new Vector2(0.5f, 0), new Vector2(0, 1060), new Vector2(980, 540));
            _scroll = viewport.AddComponent<UiScrollView>();
            _holder = e.CreateObject("Frames", viewport);
            _scroll.Content = _holder.AddComponent<UiElement>().At(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(980, 560));
            var grid = _holder.AddComponent<GridLayout>();
            // Three columns of 280 with two gaps of 30 take 900 of the 980 width, which leaves 40
            // on each side. Rows are 380 + 30 = 410 apart; the scrolling tests count on that.
            grid.cellSize = new Vector2(280, 380);
            grid.spacing = new Vector2(30, 30);
            grid.columns = 3;
            grid.padding = 40;
            _emptyText = e.CreateObject("No pictures yet", canvas);
            _emptyText.AddComponent<UiElement>();
            _large = e.CreateObject("Screenshot", canvas).AddComponent<UiImage>();
            _large.SceneObject.AddComponent<UiElement>().Stretch();
            for (int i = 0; i < galleries; i++)
            {
                var g = e.CreateObject("Gallery " + i).AddComponent<GalleryController>();
                g.frame = frame;
                g.frameHolder = _holder;
                g.DisplayText = _emptyText;
                g.screenshotImage = _large;
                // Tests hold on to the first gallery, which is the one expected to stay when
                // several are made.
                if (i == 0) _gallery = g;
            }
        }, "Scene" + _scenes++);
        // Runs the start of the new components, so the folder has been listed when Build returns.
        _host.Frame();
    }

    private static readonly ColorF Placeholder = new(0.7f, 0.85f, 1f, 1f);

    private void OpenGallery()
    {
        _menu.SetActive(true);
        WaitForThumbnails();
    }

    // Frames until no thumbnail is being decoded and the last ones are shown.
    private void WaitForThumbnails()
    {
        // Decoding runs in real time and not in frame time, so the limit is on the clock; a hang
        // ends in a failed assert after 20 seconds.
        var until = DateTime.UtcNow.AddSeconds(20);
        do _host.Frame();
        while (_gallery.Frames.Loading > 0 && DateTime.UtcNow < until);
        _host.Frame();
        Assert.Equal(0, _gallery.Frames.Loading);
    }

    private void ScrollTo(float y)
    {
        _scroll.ScrollTo(new Vector2(0, y));
        WaitForThumbnails();
    }

    /// <summary>
    /// Counts the log lines written for decoded pictures. Clearing the log sets it back to zero,
    /// which the tests use to count from a chosen moment.
    /// </summary>
    private int Decoded => _host.LogLines.Count("success");

    /// <summary>
    /// Frames that hold a texture now; the others wear the template's look.
    /// </summary>
    private int Showing => Enumerable.Range(0, Thumbnails).Count(i => ThumbnailAt(i).Texture != null);

    private int Thumbnails => _holder.Transform.ChildCount;

    private static byte[] Png(int w, int h, ColorF c)
    {
        var t = new Texture2D(w, h, TextureFormat.Rgb24);
        t.Fill(c);
        return t.EncodeToPng();
    }

    private void PutPicture(string name, int w, int h, DateTime written)
    {
        Directory.CreateDirectory(Folder);
        var p = Path.Combine(Folder, name);
        File.WriteAllBytes(p, Png(w, h, ColorF.White));
        // The gallery orders pictures by write time, so tests set it explicitly and do not depend
        // on how fast files are written.
        File.SetLastWriteTimeUtc(p, written);
    }

    [Fact]
    public void A_first_start_makes_the_folder_and_shows_the_empty_text()
    {
        Build();

        Assert.True(Directory.Exists(Folder));
        Assert.Equal(0, Thumbnails);
        Assert.True(_emptyText.ActiveSelf);
        Assert.Same(_gallery, GalleryController.instance);
        // The data folder is the first line the gallery logs.
        Assert.Equal(_host.DataFolder, _host.LogLines.Lines[0].Text);
    }

    /// <summary>
    /// Hands out one known texture in place of a real capture, so tests can check by reference that
    /// the same pixels travel on.
    /// </summary>
    private sealed class FixedCapture(Texture2D picture) : IScreenCapture
    {
        public Texture2D ReadScreen() => picture;
        public void RenderCamera(Camera camera, int width, int height, Action<Texture2D> done) => done(picture);
    }

    [Fact]
    public void The_level_end_panel_shows_the_captured_pixels_and_the_next_scene_lists_them_without_decoding()
    {
        Build();
        var picture = new Texture2D(36, 64, TextureFormat.Rgb24);
        // Set before the routine starts, because the routine asks this service for its picture.
        _host.Engine.Services.Capture = new FixedCapture(picture);
        _gallery.StartRoutine(_gallery.TakeScreenShotCamera());
        _host.Seconds(2.1f);
        Assert.Same(picture, _large.Texture);
        // levels played with the gallery closed leave the thumbnail store as it was
        var file = new FileInfo(_gallery.FilePath);
        // A thumbnail is looked up by path, length and write time, so a changed file would not
        // match an old entry.
        Assert.Null(GalleryController.Thumbnails.Get(file.FullName, file.Length, file.LastWriteTimeUtc));

        // Cleared so that Decoded counts the second scene alone.
        _host.LogLines.Clear();
        Build(open: true);
        WaitForThumbnails();
        Assert.Equal(1, Thumbnails);
        Assert.Same(picture, _large.Texture);
        // small enough to be its own thumbnail: the frame shows the very pixels, and nothing was decoded
        Assert.Same(picture, ThumbnailAt(0).Texture);
        Assert.Equal(0, Decoded);
        // Opening the gallery has put the picture in the store, unlike the level played with the
        // menu closed.
        Assert.NotNull(GalleryController.Thumbnails.Get(file.FullName, file.Length, file.LastWriteTimeUtc));
    }

    [Fact]
    public void A_capture_writes_after_one_second_and_joins_the_gallery_after_two()
    {
        Build();
        _gallery.StartRoutine(_gallery.TakeScreenShotCamera());

        // The steps add up to 0.95, 1.05 and 2.05 seconds, just before and after the write at one
        // second and the listing at two.
        _host.Seconds(0.95f);
        Assert.Empty(Directory.GetFiles(Folder));
        _host.Seconds(0.1f);
        // encoded and written on a worker thread, in place within moments
        Assert.True(_gallery.PendingWrite!.Wait(TimeSpan.FromSeconds(10)));
        var file = Assert.Single(Directory.GetFiles(Folder));
        Assert.Equal(Path.GetFullPath(file), Path.GetFullPath(_gallery.FilePath));
        var name = Path.GetFileName(file);
        Assert.Matches("^Image[^/: ]+\\.png$", name);
        Assert.True(_host.LogLines.Contains(name));
        // The file is written, but the picture joins the grid a second later.
        Assert.Equal(0, Thumbnails);

        _host.Seconds(1f);
        Assert.Equal(1, Thumbnails);
        Assert.NotNull(_large.Texture);
        Assert.Equal((270, 480), (_large.Texture!.Width, _large.Texture.Height));
        // During the capturing scene the empty text stays as it was; the next scene lists the picture.
        Assert.True(_emptyText.ActiveSelf);

        // A new scene lists the folder afresh, and finding one picture it hides the empty text.
        Build();
        Assert.Equal(1, Thumbnails);
        Assert.False(_emptyText.ActiveSelf);
    }

    [Fact]
    public void A_capture_replaced_by_a_newer_one_is_let_go_at_the_next_scene_load()
    {
        var pixels = new List<byte[]>();
        for (int level = 0; level < 3; level++)
        {
            Build();
            _gallery.StartRoutine(_gallery.TakeScreenShotCamera());
            _host.Seconds(2.1f);
            // Keeps the arrays themselves, so the checks below compare identity: a reused buffer
            // would show up as the same array.
            pixels.Add(_large.Texture!.Pixels);
        }
        // the replaced one goes back to the engine's pool as the newer is shown, and the pool keeps nothing through
        // a level: the memory of a picture nothing shows is not held until the next level end
        Assert.NotSame(pixels[0], pixels[1]);
        Assert.NotSame(pixels[0], pixels[2]);
        // After the third capture exactly one buffer waits in the pool, the one replaced last; the
        // first is already gone.
        Assert.Equal(pixels[1].Length, _host.Engine.Buffers.PooledBytes);
        Build();
        // The load empties the pool, while the picture still on show keeps its pixels.
        Assert.Equal(0, _host.Engine.Buffers.PooledBytes);
        Assert.Same(pixels[2], _large.Texture!.Pixels);
        Assert.Equal(3, Directory.GetFiles(Folder).Length);
    }

    [Fact]
    public void The_large_view_shows_the_newest_picture_at_its_own_size()
    {
        // Names and times disagree on purpose: ImageA comes first by name but was written last, so
        // the large view has to go by time.
        PutPicture("ImageB.png", 30, 40, new DateTime(2024, 1, 2, 0, 0, 0, DateTimeKind.Utc));
        PutPicture("ImageA.png", 50, 60, new DateTime(2024, 1, 3, 0, 0, 0, DateTimeKind.Utc));
        Build();
        OpenGallery();

        Assert.Equal(2, Thumbnails);
        Assert.Equal("ImageA", _large.Texture!.Name);
        // Laid out at the picture's own pixel size and not stretched over the canvas.
        Assert.Equal(new Vector2(50, 60), _large.Element!.SizeDelta);
        var firstThumb = _holder.Transform.GetChild(0).GetChild(1).GetChild(0).SceneObject.GetComponent<UiImage>()!;
        Assert.Equal("ImageB", firstThumb.Texture!.Name);
        Assert.True(_holder.Transform.GetChild(0).SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_damaged_file_keeps_the_template_frame_and_the_rest_are_listed()
    {
        PutPicture("ImageGood.png", 8, 8, DateTime.UtcNow.AddMinutes(-2));
        // Begins with the first four bytes of the PNG signature and then breaks off, so reading
        // the header already fails.
        File.WriteAllBytes(Path.Combine(Folder, "ImageBad.png"), [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);
        File.WriteAllText(Path.Combine(Folder, "notes.txt"), "hello");
        Directory.CreateDirectory(Path.Combine(Folder, "Preview"));
        // a sound header over damaged pixels: only decoding finds it out
        var broken = Png(8, 8, ColorF.White);
        // A PNG starts with 8 signature bytes and a 25-byte header chunk, and the next chunk's
        // length and type take 8 more, so offset 41 is the first byte of that chunk's data.
        broken.AsSpan(41, 12).Fill(0xFF);
        File.WriteAllBytes(Path.Combine(Folder, "ImagePixels.png"), broken);
        File.SetLastWriteTimeUtc(Path.Combine(Folder, "ImagePixels.png"), DateTime.UtcNow.AddMinutes(-3));

        Build();

        // The four files each get a frame, notes.txt included; the Preview folder gets none.
        Assert.Equal(4, Thumbnails);
        // ImageBad.png and notes.txt fail at the header. ImagePixels.png is found out when the
        // gallery opens and its pixels are decoded, which makes three.
        Assert.Equal(2, Errors);
        OpenGallery();

        Assert.Equal(3, Errors);
        Assert.Contains(_host.LogLines.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Could not read the picture " + Path.Combine(Folder, "ImagePixels.png")));
        Assert.Equal(1, Showing);
        // the oldest frame, the damaged pixels, wears the template's look
        Assert.Null(ThumbnailAt(0).Texture);
        Assert.Equal(Placeholder, ThumbnailAt(0).Color);
        // The large view takes the newest picture that can be read, passing over the two newer
        // files that cannot.
        Assert.Equal("ImageGood", _large.Texture!.Name);
    }

    /// <summary>
    /// Matches the start of the message, so one count covers every reason a picture can be refused
    /// for.
    /// </summary>
    private int Errors => _host.LogLines.Lines.Count(l => l.Level == LogLevel.Error && l.Text.StartsWith("Could not read the picture "));

    [Fact]
    public void A_gallery_holding_only_an_unreadable_file_hides_the_empty_text()
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(Path.Combine(Folder, "ImageBad.png"), "not a picture");

        Build();
        OpenGallery();

        Assert.Equal(1, Thumbnails);
        Assert.Null(ThumbnailAt(0).Texture);
        // The text depends on whether files are listed, not on whether any of them can be shown.
        Assert.False(_emptyText.ActiveSelf);
        Assert.Null(_large.Texture);
    }

    private UiImage ThumbnailAt(int i) => _holder.Transform.GetChild(i).GetChild(1).GetChild(0).SceneObject.GetComponent<UiImage>()!;

    [Fact]
    public void Loading_refuses_empty_missing_and_outside_paths()
    {
        Build();
        _host.LogLines.Clear();
        var outside = Path.Combine(_host.DataFolder, "outside.png");
        // A perfectly good picture, so it can be refused for its place alone.
        File.WriteAllBytes(outside, Png(4, 4, ColorF.White));
        var missing = Path.Combine(Folder, "nope.png");

        Assert.Null(_gallery.LoadTextureFromPath(""));
        Assert.Null(_gallery.LoadTextureFromPath(null));
        Assert.Null(_gallery.LoadTextureFromPath(missing));
        Assert.Null(_gallery.LoadTextureFromPath(outside));
        // This path begins with the gallery folder and leaves it through "..", so comparing the
        // unresolved text would let it pass.
        Assert.Null(_gallery.LoadTextureFromPath(Path.Combine(Folder, "..", "outside.png")));

        Assert.Equal(
            ["Texture path is null or empty", "Texture path is null or empty", "File not found: " + missing],
            _host.LogLines.Lines.Take(3).Select(l => l.Text));
        Assert.All(_host.LogLines.Lines, l => Assert.Equal(LogLevel.Error, l.Level));
        // Five calls and five errors: the two outside paths are logged as well, after the three
        // messages checked above.
        Assert.Equal(5, _host.LogLines.Lines.Count);
    }

    [Fact]
    public void Sharing_hands_over_the_last_screenshot_with_the_store_listing()
    {
        Build();
        // With no picture at all, sharing still goes ahead with the text and a null file.
        _gallery.Sharing();
        _gallery.StartRoutine(_gallery.TakeScreenShotCamera());
        // Past the write at one second but before the listing at two, so a new capture can be
        // shared before it shows in the grid.
        _host.Seconds(1.1f);
        _gallery.Sharing();

        var app = _host.Engine.Services.App;
        var text = "Download Here!" + app.StoreWebBase + "/store/apps/details?id=" + app.Identifier;
        Assert.Equal([(null, "Slumbrio", text), (_gallery.FilePath, "Slumbrio", text)], _host.Share.Shared);
    }

    [Fact]
    public void After_a_reload_sharing_hands_over_the_newest_picture_of_the_gallery()
    {
        PutPicture("ImageOld.png", 8, 8, new DateTime(2024, 1, 2, 0, 0, 0, DateTimeKind.Utc));
        PutPicture("ImageNew.png", 8, 8, new DateTime(2024, 1, 3, 0, 0, 0, DateTimeKind.Utc));
        // Written last and therefore the newest file in the folder, yet sharing must skip it
        // because it is not a picture.
        File.WriteAllText(Path.Combine(Folder, "notes.txt"), "newest, but no picture");
        Build();

        _gallery.Sharing();
        _gallery.StartRoutine(_gallery.TakeScreenShotCamera());
        _host.Seconds(1.1f);
        _gallery.Sharing();

        // The first share falls back on the newest picture in the folder; once this run has taken
        // a capture, that one is handed over.
        Assert.Equal([Path.Combine(Folder, "ImageNew.png"), _gallery.FilePath], _host.Share.Shared.Select(s => s.File));
    }

    [Fact]
    public void A_second_gallery_in_the_scene_removes_itself()
    {
        Build(galleries: 2);
        // A further frame for the surplus gallery to be gone before the scene is searched.
        _host.Frame();

        Assert.Same(_gallery, GalleryController.instance);
        Assert.Single(_host.Engine.FindAll<GalleryController>());
        // The data folder is logged by the gallery that stays; the other leaves before it gets
        // that far.
        Assert.Equal(1, _host.LogLines.Count(_host.DataFolder));
    }

    [Fact]
    public void A_gallery_left_in_another_engine_does_not_count()
    {
        // Stays alive through the test, so its gallery is still there when the new one claims the
        // static instance.
        using var other = new HeadlessHost();
        other.Scene(e => e.CreateObject("Old Gallery").AddComponent<GalleryController>());

        Build();

        Assert.Same(_gallery, GalleryController.instance);
        Assert.False(_gallery.SceneObject.IsDestroyed);
    }

    /// <summary>
    /// Together the rows put slashes, colons, backslashes, a tab and two kinds of no-break space
    /// into the date and time text.
    /// </summary>
    public static TheoryData<string, string, string> Cultures => new()
    {
        // date pattern, time pattern, date separator
        { "MM/dd/yyyy", "HH:mm:ss", "/" },
        { "dd.MM.yyyy", "HH:mm:ss", "." },
        { "yyyy-MM-dd", "h:mm:ss\u202Ftt", "-" },
        { "d/M/yyyy", "H.mm.ss", "/" },
        { "yyyy'\\'MM'\\'dd", "HH:mm:ss", "\\" },
        { "dd, MM yyyy", "HH\u00A0mm\tss", "," },
    };

    [Theory]
    [MemberData(nameof(Cultures))]
    public void Capture_names_hold_no_separator_or_space_in_any_culture(string date, string time, string sep)
    {
        // The invariant culture is read-only; its clone can be given other patterns.
        var c = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        c.DateTimeFormat.ShortDatePattern = date;
        c.DateTimeFormat.LongTimePattern = time;
        c.DateTimeFormat.DateSeparator = sep;

        var name = GalleryPaths.CaptureFileName(new DateTime(2024, 12, 18, 9, 25, 13), c);

        Assert.StartsWith("Image", name);
        Assert.EndsWith(".png", name);
        Assert.DoesNotContain(name, ch => ch is '/' or ':' or '\\' || char.IsWhiteSpace(ch) || char.IsControl(ch));
        Assert.Contains("2024", name);
        // Dots are allowed in a file name and stay as they are.
        if (date.Contains('.')) Assert.Contains("18.12.2024", name);
        // The comma stays and each space becomes an underscore, so "18, 12 2024" turns into
        // "18,_12_2024".
        if (date.Contains(',')) Assert.Contains("18,_12_2024", name);
    }

    /// <summary>
    /// The invariant date and time read 12/18/2024 09:25:13; the slashes, the space and the colons
    /// each become an underscore between Image and .png.
    /// </summary>
    [Fact]
    public void The_invariant_culture_gives_the_known_name() =>
        Assert.Equal("Image12_18_2024_09_25_13.png",
            GalleryPaths.CaptureFileName(new DateTime(2024, 12, 18, 9, 25, 13), CultureInfo.InvariantCulture));

    private UiImage Thumb(int index) => _holder.Transform.GetChild(index).GetChild(1).GetChild(0).SceneObject.GetComponent<UiImage>()!;

    [Fact]
    public void Thumbnails_are_small_copies_laid_out_at_the_size_of_their_picture_and_the_large_view_is_whole()
    {
        PutPicture("ImageOld.png", 540, 960, DateTime.UtcNow.AddMinutes(-3));
        PutPicture("ImageNew.png", 200, 150, DateTime.UtcNow.AddMinutes(-2));

        Build();
        OpenGallery();

        var tall = Thumb(0);
        // The longer side shrinks from 960 to 256 and the other by the same factor: 540 × 256 /
        // 960 = 144.
        Assert.Equal((144, 256), (tall.Texture!.Width, tall.Texture.Height));
        // The small copy is still laid out at the size of its picture, so frames look the same
        // whichever is shown.
        Assert.Equal(new Vector2(540, 960), tall.Element!.SizeDelta);
        // a picture smaller than a thumbnail is kept as it is
        Assert.Equal((200, 150), (Thumb(1).Texture!.Width, Thumb(1).Texture!.Height));
        Assert.Equal((200, 150), (_large.Texture!.Width, _large.Texture.Height));
    }

    // A real PNG whose header then claims another size: the decoder would first have to allocate it all.
    private static byte[] PngClaiming(int width, int height)
    {
        var png = Png(4, 4, ColorF.White);
        // The header stores width at byte 16 and height at byte 20, both big-endian, after the
        // signature and the chunk's length and type.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        return png;
    }

    /// <summary>
    /// The rows cover a huge picture, one just above 4096 × 4096, and one of just 200,000 pixels
    /// that is refused for its long side.
    /// </summary>
    [Theory]
    [InlineData(16000, 16000)]
    [InlineData(4097, 4096)]
    [InlineData(20000, 10)]
    public void A_picture_above_the_pixel_bound_is_refused_from_its_header(int width, int height)
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllBytes(Path.Combine(Folder, "ImageHuge.png"), PngClaiming(width, height));
        long before = GC.GetAllocatedBytesForCurrentThread();

        Build();

        // refused, it keeps the template's look in its frame
        Assert.Equal(1, Thumbnails);
        Assert.Null(ThumbnailAt(0).Texture);
        Assert.Contains(_host.LogLines.Lines, l => l.Level == LogLevel.Error && l.Text.Contains($"{width} × {height} pixels"));
        // At three bytes a pixel, 16000 × 16000 would need 768 million bytes, so staying under 64
        // MB shows that the header was enough.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64L * 1024 * 1024, "the picture was decoded");
        // Opening the gallery must not try the refused file again.
        OpenGallery();
        Assert.Null(ThumbnailAt(0).Texture);
        Assert.Equal(0, Decoded);
    }

    [Fact]
    public void An_empty_file_left_by_a_full_disk_is_skipped_without_a_word()
    {
        PutPicture("ImageGood.png", 8, 8, DateTime.UtcNow.AddMinutes(-2));
        File.WriteAllBytes(Path.Combine(Folder, "ImageEmpty.png"), []);

        Build();

        // An empty file gets no frame and no log line, unlike a damaged file with content, which
        // gets both.
        Assert.Equal(1, Thumbnails);
        Assert.DoesNotContain(_host.LogLines.Lines, l => l.Level == LogLevel.Error);
        Assert.DoesNotContain(_host.LogLines.Lines, l => l.Text.Contains("ImageEmpty"));
    }

    [Fact]
    public void Captures_in_the_same_second_keep_every_picture()
    {
        Build();
        // The three routines start in the same frame and so reach their write step together, where
        // their names would collide.
        for (int i = 0; i < 3; i++) _gallery.StartRoutine(_gallery.TakeScreenShotCamera());
        _host.Seconds(2.1f);

        // In ordinal order a dot sorts before an underscore, so the name without a counter comes
        // first.
        var names = Directory.GetFiles(Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(3, names.Count);
        Assert.Equal(3, Thumbnails);
        // all three are written in one frame: unless a second ended within it, the later two carry a counter
        var stems = names.Select(n => System.Text.RegularExpressions.Regex.Replace(n!, "_[23]\\.png$", ".png")).Distinct().ToList();
        if (stems.Count == 1) Assert.Equal([stems[0], stems[0].Replace(".png", "_2.png"), stems[0].Replace(".png", "_3.png")], names);
    }

    /// <summary>
    /// The last row leaves a gap at 2, which must be filled before counting on to 4.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "Image1.png")]
    [InlineData(new[] { "Image1.png" }, "Image1_2.png")]
    [InlineData(new[] { "Image1.png", "Image1_2.png" }, "Image1_3.png")]
    [InlineData(new[] { "Image1.png", "Image1_3.png" }, "Image1_2.png")]
    public void A_taken_name_gets_the_first_free_counter(string[] taken, string expected)
    {
        Directory.CreateDirectory(Folder);
        // One byte is enough, because a name is taken as soon as a file of that name exists.
        foreach (var t in taken) File.WriteAllBytes(Path.Combine(Folder, t), [1]);
        Assert.Equal(expected, GalleryPaths.FreeName(Folder, "Image1.png"));
    }

    [Fact]
    public void A_capture_that_cannot_be_written_costs_the_photo_and_nothing_else()
    {
        Build();
        // a file in place of the gallery folder: neither the folder nor the picture can be made
        Directory.Delete(Folder);
        // Build has already made the folder, so it is deleted first to free its path for this
        // file.
        File.WriteAllText(Folder, "in the way");
        _gallery.StartRoutine(_gallery.TakeScreenShotCamera());

        // Long enough to pass both the write and the listing, so the routine is seen to finish
        // after the failure.
        _host.Seconds(2.5f);

        Assert.Contains(_host.LogLines.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("The screenshot could not be saved: "));
        // An empty path leaves no trace of the lost photo, and the grid gets no frame for it.
        Assert.Equal("", _gallery.FilePath);
        Assert.Equal(0, Thumbnails);
    }

    private void PutPictures(int count, int w = 8, int h = 8)
    {
        var png = Png(w, h, ColorF.White);
        Directory.CreateDirectory(Folder);
        var start = new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // Write times are a minute apart and the numbers are padded to three digits, so order by
        // time and order by name agree.
        for (int i = 0; i < count; i++)
        {
            var p = Path.Combine(Folder, $"Image{i:000}.png");
            File.WriteAllBytes(p, png);
            File.SetLastWriteTimeUtc(p, start.AddMinutes(i));
        }
    }

    [Fact]
    public void A_level_load_with_the_gallery_closed_decodes_only_the_newest_picture_and_the_next_load_nothing()
    {
        PutPictures(50);

        Build();
        _host.Frames(30);

        Assert.Equal(50, Thumbnails);
        // the large view's picture, and nothing else
        Assert.Equal(1, Decoded);
        Assert.Equal("Image049", _large.Texture!.Name);
        Assert.Equal(0, Showing);
        Assert.Equal(0, _gallery.Frames.Loading);
        // every file is still listed, by name, oldest first
        Assert.Equal(Enumerable.Range(0, 50).Select(i => $"Image{i:000}.png"), _host.LogLines.Lines.Where(l => l.Text.StartsWith("Image0")).Select(l => l.Text));

        _host.LogLines.Clear();
        Build();
        _host.Frames(30);

        Assert.Equal(50, Thumbnails);
        // The large picture is kept from the load before, so the same file is not decoded twice.
        Assert.Equal(0, Decoded);
        Assert.Equal("Image049", _large.Texture!.Name);
    }

    [Fact]
    public void Opening_the_gallery_brings_thumbnails_to_the_frames_in_view_only()
    {
        PutPictures(30);
        Build();
        // Drops the decode that Build made for the large view, leaving the thumbnails to be
        // counted.
        _host.LogLines.Clear();

        OpenGallery();

        // two rows of three face the viewport; the rows below wait in the template's look
        Assert.All(Enumerable.Range(0, 6), i => Assert.NotNull(ThumbnailAt(i).Texture));
        // The viewport is 540 high and rows are 410 apart, so the first two rows reach into it and
        // the third begins below; 24 of the 30 frames wait.
        Assert.All(Enumerable.Range(6, 24), i => Assert.Equal((null, Placeholder), (ThumbnailAt(i).Texture, ThumbnailAt(i).Color)));
        Assert.Equal(6, Decoded);
    }

    [Fact]
    public void Frames_scrolled_far_out_of_view_let_their_thumbnails_go_and_get_them_back_without_decoding()
    {
        PutPictures(30);
        Build();
        OpenGallery();
        var first = ThumbnailAt(0).Texture;
        Assert.NotNull(first);

        // Far past the end of the content, which brings the last two rows, frames 24 to 29, into
        // view.
        ScrollTo(100000);

        Assert.Null(ThumbnailAt(0).Texture);
        Assert.Equal(Placeholder, ThumbnailAt(0).Color);
        Assert.All(Enumerable.Range(24, 6), i => Assert.NotNull(ThumbnailAt(i).Texture));
        int decoded = Decoded;

        ScrollTo(0);

        // The very same texture returns, so it was held in the store while its frame had let go of
        // it.
        Assert.Same(first, ThumbnailAt(0).Texture);
        Assert.Equal(decoded, Decoded);
        Assert.All(Enumerable.Range(24, 6), i => Assert.Null(ThumbnailAt(i).Texture));
    }

    [Fact]
    public void Scrolling_through_many_pictures_holds_no_more_thumbnails_than_the_store_keeps()
    {
        const int pictures = 120;
        PutPictures(pictures);
        Build();
        OpenGallery();
        var everShown = new HashSet<int>();

        // Moves by half a row each time, so no row is jumped over. The 120 pictures fill 40 rows,
        // and the loop runs on to the height of 50, well past the end.
        for (float y = 0; y <= 50 * 410; y += 205)
        {
            ScrollTo(y);
            // The limit holds at every stop, both for the frames that show a texture and for the
            // store behind them.
            Assert.InRange(Showing, 1, GalleryController.ThumbnailsKept);
            Assert.InRange(GalleryController.Thumbnails.Count, 1, GalleryController.ThumbnailsKept);
            everShown.UnionWith(Enumerable.Range(0, pictures).Where(i => ThumbnailAt(i).Texture != null));
        }

        Assert.Equal(pictures, everShown.Count);
        // each picture once: the others on the way down, the newest at the load for the large view (its thumbnail
        // is made from those kept pixels when the scroll reaches it)
        Assert.Equal(pictures, Decoded);
        // the top rows are long gone, from their frames and from the store
        Assert.All(Enumerable.Range(0, 60), i => Assert.Null(ThumbnailAt(i).Texture));
        // Looked up with the same path, length and time it would be stored under, so null means
        // that the entry was dropped.
        var oldest = new FileInfo(Path.Combine(Folder, "Image000.png"));
        Assert.Null(GalleryController.Thumbnails.Get(oldest.FullName, oldest.Length, oldest.LastWriteTimeUtc));
    }

    [Fact]
    public void Large_pictures_are_decoded_one_at_a_time()
    {
        // two of these together hold more pixels than the largest picture the gallery accepts
        PutPicture("ImageBigA.png", 2900, 2900, DateTime.UtcNow.AddMinutes(-3));
        PutPicture("ImageBigB.png", 2900, 2900, DateTime.UtcNow.AddMinutes(-2));
        PutPicture("ImageSmall.png", 8, 8, DateTime.UtcNow.AddMinutes(-1));
        Build();
        // Shown directly and not through OpenGallery, which would wait for all thumbnails and hide
        // how many load at once.
        _menu.SetActive(true);

        var until = DateTime.UtcNow.AddSeconds(20);
        int most = 0;
        do
        {
            _host.Frame();
            // Counts just the big pictures: each has 2900 × 2900 = 8,410,000 pixels, while the
            // small one has 64 and may load beside them.
            most = Math.Max(most, _gallery.Frames.All.Count(f => f.State == GalleryFrames.State.Loading && f.Pixels > 1000));
        }
        while (_gallery.Frames.Loading > 0 && DateTime.UtcNow < until);
        _host.Frame();

        // Exactly one, which also proves that the loop did catch a big picture while it was
        // loading.
        Assert.Equal(1, most);
        Assert.Equal(3, Showing);
    }
}
