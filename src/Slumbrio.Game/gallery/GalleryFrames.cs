using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>
/// The gallery's frames and the thumbnails they show. Every picture has its frame from the start, laid out at the
/// size its file's header names, but its pixels are only wanted while the gallery is open and the frame is in or
/// near the scroll viewport: then its thumbnail comes from the store or is decoded on a worker thread (nearest
/// frames first) and shown on the main thread. A frame scrolled far out of view lets its thumbnail go, so the store
/// can drop it; until a thumbnail arrives the frame wears the template's look.
/// </summary>
internal sealed class GalleryFrames
{
    /// <summary>Frames within this many viewport heights (or widths) of the viewport get their thumbnails.</summary>
    public const float LoadMargin = 0.5f;
    /// <summary>Frames farther than this many viewport heights (or widths) from it let them go.</summary>
    public const float DropMargin = 1.5f;
    /// <summary>Pictures decoded at once: each holds its whole picture while it shrinks.</summary>
    public static readonly int MaxDecodes = Math.Clamp(Environment.ProcessorCount / 2, 1, 3);
    /// <summary>
    /// The pixels decoding at once, beyond the first picture: the game's own captures go three at a time, the largest
    /// pictures the gallery accepts one at a time, as they did when the main thread decoded them.
    /// </summary>
    public const long MaxDecodingPixels = GalleryController.MaxPicturePixels;

    public enum State { Waiting, Loading, Shown, Failed }

    public sealed class Frame(SceneObject? copy, UiImage? image, string path, string key, long length, DateTime written, long pixels)
    {
        public SceneObject? Object { get; } = copy;
        public UiImage? Image { get; } = image;
        /// <summary>The path as listed (error lines name it).</summary>
        public string Path { get; } = path;
        /// <summary>The full path, the store's key.</summary>
        public string Key { get; } = key;
        public long Length { get; } = length;
        public DateTime Written { get; } = written;
        /// <summary>The picture's pixel count, from its header.</summary>
        public long Pixels { get; } = pixels;
        /// <summary>The colour the template gave the picture; it comes back when the thumbnail goes.</summary>
        public ColorF Placeholder { get; } = image?.Color ?? ColorF.White;
        public State State { get; internal set; }
        public Task<Thumbnail>? Job { get; internal set; }
        public Thumbnail? Shown { get; internal set; }
    }

    private readonly List<Frame> _frames = new();
    private readonly ThumbnailStore _store;
    private readonly Func<string, Thumbnail> _decode;
    private readonly Func<string, Thumbnail?>? _inMemory;

    /// <param name="decode">Reads a picture's thumbnail from its file (on a worker thread); throws when it cannot.</param>
    /// <param name="inMemory">A picture's thumbnail made from pixels already in memory, or null (on the main thread, before any decoding).</param>
    public GalleryFrames(ThumbnailStore store, Func<string, Thumbnail> decode, Func<string, Thumbnail?>? inMemory = null)
    {
        _store = store;
        _decode = decode;
        _inMemory = inMemory;
    }

    public IReadOnlyList<Frame> All => _frames;

    public int Loading => _frames.Count(f => f.State == State.Loading);

    public Frame Add(Frame frame)
    {
        _frames.Add(frame);
        return frame;
    }

    /// <summary>Shows a thumbnail already in hand (the capture just taken) in its frame.</summary>
    public void Show(Frame frame, Thumbnail thumb)
    {
        if (frame.Image == null) return;
        PictureImage.Show(frame.Image, thumb.Texture);
        frame.Shown = thumb;
        frame.State = State.Shown;
    }

    /// <summary>A frame that cannot show its picture keeps the template's look for the rest of the scene.</summary>
    public static void Fail(Frame frame) => frame.State = State.Failed;

    /// <summary>
    /// Once a frame, after the layout has run: takes in the finished decodes and, while <paramref name="holder"/> is
    /// shown, brings thumbnails to the frames near the viewport and takes them from the frames far from it.
    /// </summary>
    public void Step(SceneObject holder, Logger log)
    {
        foreach (var f in _frames)
            if (f.State == State.Loading && f.Job is { IsCompleted: true } job) Finish(f, job, log);
        if (!holder.ActiveInHierarchy) return;

        var view = Viewport(holder);
        List<(float Distance, Frame Frame)>? wanted = null;
        foreach (var f in _frames)
        {
            if (f.State == State.Failed || f.Image == null || f.Object is not { IsDestroyed: false, ActiveInHierarchy: true } obj) continue;
            var rect = obj.GetComponent<UiElement>()?.Rect ?? view;
            var dy = MathF.Max(0, MathF.Max(view.Y - rect.Bottom, rect.Y - view.Bottom));
            var dx = MathF.Max(0, MathF.Max(view.X - rect.Right, rect.X - view.Right));
            if (dy <= LoadMargin * view.Height && dx <= LoadMargin * view.Width)
            {
                if (f.State == State.Shown)
                {
                    // what is on screen stays the most recently used (and comes back if it was dropped)
                    if (_store.Get(f.Key, f.Length, f.Written) == null) _store.Put(f.Key, f.Length, f.Written, f.Shown!);
                }
                else if (f.State == State.Waiting)
                {
                    if (_store.Get(f.Key, f.Length, f.Written) is { } held) Show(f, held);
                    else if (_inMemory?.Invoke(f.Path) is { } made)
                    {
                        _store.Put(f.Key, f.Length, f.Written, made);
                        Show(f, made);
                    }
                    else (wanted ??= new()).Add((dx + dy, f));
                }
            }
            else if (f.State == State.Shown && (dy > DropMargin * view.Height || dx > DropMargin * view.Width))
                Drop(f);
        }
        if (wanted == null) return;
        int loading = Loading;
        long pixels = _frames.Where(f => f.State == State.Loading).Sum(f => f.Pixels);
        // nearest first; among equals, the order of the grid (a stable sort)
        foreach (var (_, f) in wanted.OrderBy(w => w.Distance))
        {
            if (loading >= MaxDecodes || (loading > 0 && pixels + f.Pixels > MaxDecodingPixels)) break;
            loading++;
            pixels += f.Pixels;
            var path = f.Path;
            f.Job = Task.Run(() => _decode(path));
            f.State = State.Loading;
        }
    }

    private void Finish(Frame f, Task<Thumbnail> job, Logger log)
    {
        f.Job = null;
        if (job.IsCompletedSuccessfully)
        {
            _store.Put(f.Key, f.Length, f.Written, job.Result);
            log.Info("success");
            // shown by the pass that follows when the frame is still wanted; held by the store either way
            f.State = State.Waiting;
            return;
        }
        var why = job.Exception?.GetBaseException().Message ?? "the decoding was cancelled";
        log.Error("Could not read the picture " + f.Path + ": " + why);
        Fail(f);
    }

    private static void Drop(Frame f)
    {
        if (f.Image != null)
        {
            f.Image.Texture = null;
            f.Image.Color = f.Placeholder;
        }
        f.Shown = null;
        f.State = State.Waiting;
    }

    // The scroll view the frames sit in, or the screen when there is none.
    private static RectF Viewport(SceneObject holder)
    {
        for (var t = holder.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<UiScrollView>() != null && t.SceneObject.GetComponent<UiElement>() is { } el)
                return el.Rect;
        var r = holder.Engine.Screen.Reference;
        return new RectF(0, 0, r.X, r.Y);
    }
}
