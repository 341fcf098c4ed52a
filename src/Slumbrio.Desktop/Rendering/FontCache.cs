using System.Numerics;
using System.Text;
using Raylib_cs;
using Slumbrio.Runtime;
using Texture2D = Raylib_cs.Texture2D;

namespace Slumbrio.Desktop.Rendering;

/// <summary>
/// The interface font: bitmap atlases at a ladder of pixel sizes up to <see cref="LargestBitmap"/>, and above that
/// one signed-distance atlas that draws every larger size sharp (a title at 1080 lines wants 150 px and more,
/// whose bitmap atlases took 8–16 MB each and 20–30 ms to make). The atlases are made on worker threads as soon
/// as the window opens, so no frame waits for one; only the upload happens on the frame that first draws a size.
/// They hold the letters and punctuation of every shipped language; a text with a character they lack (a
/// downloaded title in another script) adds a small page with just the new characters to each size in use.
/// </summary>
public sealed unsafe class FontCache : IDisposable
{
    /// <summary>The largest size drawn from a bitmap atlas; larger text comes from the distance field.</summary>
    // the distance field draws headings and buttons as sharp as their own bitmaps did (the 36, 40 and 48 px atlases
    // held 2 MB of the 3.5)
    public const int LargestBitmap = 32;
    /// <summary>The pixel size the distance field is made at.</summary>
    public const int DistanceFieldSize = 64;
    // room around each glyph in an atlas: the one-pixel border drawn with it and a pixel that keeps its neighbour out
    private const int Padding = 2;
    private const int DistanceFieldKey = -1;
    // a text in another script must not make every atlas huge: characters past this many show as the fallback
    private const int MaxCodepoints = 640;

    /// <summary>Where a glyph sits in which page of its face, and how far it moves the pen (at the face's size).</summary>
    internal struct Glyph
    {
        public int Page;
        public Rectangle Source;
        public float OffsetX, OffsetY, Advance;
    }

    /// <summary>The glyphs of one size (or of the distance field) and the textures they sit in.</summary>
    public sealed class Face
    {
        internal Face(int baseSize, bool distanceField) { BaseSize = baseSize; DistanceField = distanceField; }
        internal readonly int BaseSize;
        internal readonly bool DistanceField;
        internal readonly Dictionary<int, int> Index = new();
        internal readonly List<Glyph> Glyphs = new();
        internal readonly List<Texture2D> Pages = new();
        internal int Fallback = -1;
        // how many of the cache's characters it holds (the rest come as a new page when it is next asked for)
        internal int Covered;
        // raylib's own font: its texture is not ours to unload
        internal bool Borrowed;

        /// <summary>Whether it is drawn through the distance-field shader.</summary>
        public bool IsDistanceField => DistanceField;
    }

    // glyph pictures made away from the frame: the atlas picture waits in memory for its upload
    private sealed class Raster
    {
        public Image Atlas;
        public int[] Codepoints = [];
        public Glyph[] Glyphs = [];
    }

    private readonly Dictionary<int, Face> _faces = new();
    private readonly Dictionary<int, Task<Raster>> _making = new();
    private readonly Dictionary<string, byte[]> _utf8 = new(StringComparer.Ordinal);
    private readonly byte[]? _ttf;
    private readonly List<int> _order;
    private readonly HashSet<int> _have;
    private bool _distanceField;

    /// <summary>The interface font shipped with the game.</summary>
    public static string InterfaceFont => Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "Comfortaa-Bold.ttf");

    // plain Latin, the accented letters of the game's languages (ß, ç, ñ, ã, «», ¿¡ and the rest of Latin-1 and
    // Latin Extended-A) and the punctuation a friendly text uses: made once, so no language adds a page
    private static int[] Initial()
    {
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 384; c++) cps.Add(c);
        cps.AddRange(new[] { 0x2019, 0x2018, 0x201C, 0x201D, 0x2026, 0x2022, 0x2013, 0x2014, 0x20AC, 0x2665, 0x2605, 0x00D7, 0x00B7, 0x00A9, 0x00B0 });
        return cps.Distinct().Order().ToArray();
    }

    // atlases started before the window opened (StartEarly), taken over by the cache made for that font
    private static (string Path, byte[] Ttf, Dictionary<int, Task<Raster>> Making)? s_early;

    /// <summary>
    /// Starts making the atlases of a font on worker threads before there is a window: the distance field and
    /// every bitmap size of the ladder from 16 px up (the distance field takes the longest, some 100–200 ms of
    /// several cores). The cache then made for the same font takes them over.
    /// </summary>
    public static void StartEarly(string fontPath)
    {
        byte[] ttf;
        try { ttf = File.ReadAllBytes(fontPath); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return; }
        s_early = (fontPath, ttf, Start(ttf, Initial(), distanceField: true));
    }

    private static Dictionary<int, Task<Raster>> Start(byte[] ttf, int[] cps, bool distanceField)
    {
        var making = new Dictionary<int, Task<Raster>>();
        if (distanceField) making[DistanceFieldKey] = Task.Run(() => Rasterize(ttf, DistanceFieldSize, cps, true));
        foreach (int rung in s_ladder)
            if (rung <= LargestBitmap)
            {
                int size = rung;
                making[size] = Task.Run(() => Rasterize(ttf, size, cps, false));
            }
        return making;
    }

    public FontCache(string fontPath, Logger log)
    {
        if (s_early is { } early && early.Path == fontPath)
        {
            s_early = null;
            _ttf = early.Ttf;
            _making = early.Making;
        }
        else
        {
            try { _ttf = File.ReadAllBytes(fontPath); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Error("The interface font could not be read (" + ex.Message + "); using the built-in font.");
            }
        }
        _order = Initial().ToList();
        _have = new HashSet<int>(_order);
    }

    /// <summary>
    /// Starts making the atlases on worker threads, unless they were started early: the distance field (when the
    /// interface shader can draw it) and every bitmap size of the ladder from 16 px up. Without the distance field
    /// larger sizes are bitmaps too.
    /// </summary>
    public void Prepare(bool distanceField)
    {
        UseDistanceField(distanceField);
        if (_ttf == null || _making.Count > 0) return;
        foreach (var (key, job) in Start(_ttf, _order.ToArray(), distanceField)) _making[key] = job;
    }

    /// <summary>Whether sizes past the largest bitmap come from the distance field (tests set it without making atlases).</summary>
    internal void UseDistanceField(bool on) => _distanceField = on;

    /// <summary>Sees that the atlases will hold every character of the text (a new one adds a page at the next use).</summary>
    public void Cover(string text)
    {
        bool plain = true;
        foreach (char c in text)
            if (c >= 127) { plain = false; break; }
        if (plain) return;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp < 127 || _have.Contains(cp)) continue;
            if (_have.Count >= MaxCodepoints) break;
            _have.Add(cp);
            _order.Add(cp);
        }
    }

    /// <summary>Characters the atlases are made with (tests read it).</summary>
    internal IReadOnlyCollection<int> Codepoints => _order;

    /// <summary>The face a pixel size is drawn from (sizes are bucketed so a tween of the size does not make dozens).</summary>
    public Face Get(float pixelSize, out int loadedSize)
    {
        int key = Key(pixelSize);
        // on a machine too busy to have made the distance field yet, the largest bitmap stands in for a few frames
        if (key == DistanceFieldKey && _making.TryGetValue(key, out var pending) && !pending.IsCompleted) key = LargestBitmap;
        loadedSize = key == DistanceFieldKey ? DistanceFieldSize : key;
        if (!_faces.TryGetValue(key, out var face))
        {
            face = Make(key);
            _faces[key] = face;
        }
        if (face.Covered < _order.Count) Grow(face);
        return face;
    }

    private int Key(float px)
    {
        if (_distanceField && _ttf != null && MathF.Ceiling(px - 0.25f) > LargestBitmap) return DistanceFieldKey;
        return Bucket(px);
    }

    /// <summary>The size of the atlas a pixel size is drawn from, and whether it is the distance field (tests read it).</summary>
    internal (int Size, bool DistanceField) Chosen(float px) => Key(px) is var k && k == DistanceFieldKey ? (DistanceFieldSize, true) : (k, false);

    // Sizes a bitmap atlas is made at above the small ones: a text is drawn from the next size up, scaled down by
    // at most a sixth, which bilinear filtering keeps crisp (scaling up would blur it). Past the largest bitmap
    // the distance field takes over; the rest of the ladder serves only when the shader for it is missing.
    private static readonly int[] s_ladder = [16, 18, 20, 24, 28, 32, 36, 40, 48, 56, 64, 72, 80, 96, 112, 128, 144, 160, 192, 224, 256];

    internal static int Bucket(float px)
    {
        int p = Math.Max(6, (int)MathF.Ceiling(px - 0.25f));
        if (p < s_ladder[0]) return p;
        foreach (int rung in s_ladder)
            if (rung >= p) return rung;
        return s_ladder[^1];
    }

    private Face Make(int key)
    {
        bool sdf = key == DistanceFieldKey;
        int size = sdf ? DistanceFieldSize : key;
        if (_ttf == null) return Builtin();
        var face = new Face(size, sdf);
        Raster r;
        if (_making.Remove(key, out var job)) r = job.Result;   // made by now, or a moment away
        else r = Rasterize(_ttf, size, _order.ToArray(), sdf);
        AddPage(face, r);
        return face;
    }

    /// <summary>Adds the characters the face lacks as a page of their own: the pages it has stay as they are.</summary>
    private void Grow(Face face)
    {
        if (_ttf == null || face.Borrowed) { face.Covered = _order.Count; return; }
        // text already queued this frame keeps its texture; the new page is a texture of its own anyway
        var added = _order.GetRange(face.Covered, _order.Count - face.Covered).ToArray();
        AddPage(face, Rasterize(_ttf, face.BaseSize, added, face.DistanceField));
    }

    private static Raster Rasterize(byte[] ttf, int size, int[] codepoints, bool distanceField)
    {
        var r = new Raster { Codepoints = codepoints, Glyphs = new Glyph[codepoints.Length] };
        if (codepoints.Length == 0) return r;
        var glyphs = distanceField ? DistancesInParallel(ttf, size, codepoints) : LoadGlyphs(ttf, size, codepoints, FontType.Default);
        if (glyphs == null) return r;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
        for (int i = 0; i < codepoints.Length; i++)
        {
            var g = glyphs[i];
            r.Glyphs[i] = new Glyph
            {
                Source = recs[i],
                OffsetX = g.OffsetX,
                OffsetY = g.OffsetY,
                Advance = g.AdvanceX > 0 ? g.AdvanceX : recs[i].Width + g.OffsetX,
            };
            Raylib.UnloadImage(g.Image);
        }
        Raylib.MemFree(glyphs);
        Raylib.MemFree(recs);
        // raylib's atlas is white with the glyphs' coverage in its alpha; that alpha is all either kind needs: one
        // byte a texel (a bitmap's is uploaded to sample as white with it for alpha, where that can be set up)
        if ((distanceField || CoverageTexture.Available) && atlas.Data != null && atlas.Format == PixelFormat.UncompressedGrayAlpha)
            KeepAlpha(ref atlas);
        r.Atlas = atlas;
        return r;
    }

    private static void KeepAlpha(ref Image atlas)
    {
        int n = atlas.Width * atlas.Height;
        var one = (byte*)Raylib.MemAlloc((uint)n);
        var two = (byte*)atlas.Data;
        for (int i = 0; i < n; i++) one[i] = two[2 * i + 1];
        Raylib.MemFree(atlas.Data);
        atlas.Data = one;
        atlas.Format = PixelFormat.UncompressedGrayscale;
    }

    private static GlyphInfo* LoadGlyphs(byte[] ttf, int size, ReadOnlySpan<int> codepoints, FontType type)
    {
        fixed (byte* data = ttf)
        fixed (int* cps = codepoints)
            return Raylib.LoadFontData(data, ttf.Length, size, cps, codepoints.Length, type);
    }

    // Distances are found glyph by glyph against every edge of its outline, twenty times the work of its bitmap:
    // the glyphs are split among a few cores and gathered into one array for the atlas.
    private static GlyphInfo* DistancesInParallel(byte[] ttf, int size, int[] codepoints)
    {
        const int PerPart = 16;
        int parts = (codepoints.Length + PerPart - 1) / PerPart;
        var made = new nint[parts];
        // a few cores only: the software renderer's threads draw the first frames meanwhile
        Parallel.For(0, parts, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 3, 1, 4) }, p =>
        {
            int from = p * PerPart, n = Math.Min(PerPart, codepoints.Length - from);
            made[p] = (nint)LoadGlyphs(ttf, size, codepoints.AsSpan(from, n), FontType.Sdf);
        });
        var all = (GlyphInfo*)Raylib.MemAlloc((uint)(sizeof(GlyphInfo) * codepoints.Length));
        bool whole = true;
        for (int p = 0; p < parts; p++)
        {
            int from = p * PerPart, n = Math.Min(PerPart, codepoints.Length - from);
            var part = (GlyphInfo*)made[p];
            if (part == null) { whole = false; new Span<GlyphInfo>(all + from, n).Clear(); continue; }
            new ReadOnlySpan<GlyphInfo>(part, n).CopyTo(new Span<GlyphInfo>(all + from, n));
            Raylib.MemFree(part);
        }
        if (whole) return all;
        for (int i = 0; i < codepoints.Length; i++) Raylib.UnloadImage(all[i].Image);
        Raylib.MemFree(all);
        return null;
    }

    private static void AddPage(Face face, Raster r)
    {
        int page = face.Pages.Count;
        var tex = default(Texture2D);
        if (r.Atlas.Data != null)
        {
            // made without a window (tests), a page has its glyphs' places but no texture
            if (Raylib.IsWindowReady())
            {
                // a distance field is read as grey by its shader; a bitmap's one byte is its coverage
                bool coverage = !face.DistanceField && r.Atlas.Format == PixelFormat.UncompressedGrayscale;
                tex = coverage ? CoverageTexture.Load(r.Atlas) : Raylib.LoadTextureFromImage(r.Atlas);
                Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            }
            Raylib.UnloadImage(r.Atlas);
            r.Atlas = default;
        }
        face.Pages.Add(tex);
        for (int i = 0; i < r.Codepoints.Length; i++)
        {
            var g = r.Glyphs[i];
            g.Page = page;
            face.Index[r.Codepoints[i]] = face.Glyphs.Count;
            if (r.Codepoints[i] == '?') face.Fallback = face.Glyphs.Count;
            face.Glyphs.Add(g);
        }
        face.Covered += r.Codepoints.Length;
    }

    // without the font file: raylib's own small font, scaled
    private Face Builtin()
    {
        var font = Raylib.GetFontDefault();
        var face = new Face(Math.Max(1, font.BaseSize), false) { Borrowed = true, Covered = int.MaxValue };
        face.Pages.Add(font.Texture);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            var rec = font.Recs[i];
            face.Index[g.Value] = face.Glyphs.Count;
            if (g.Value == '?') face.Fallback = face.Glyphs.Count;
            face.Glyphs.Add(new Glyph
            {
                // raylib's own font has no room around its glyphs: drawn without the border
                Source = rec,
                OffsetX = g.OffsetX,
                OffsetY = g.OffsetY,
                Advance = g.AdvanceX > 0 ? g.AdvanceX : rec.Width + g.OffsetX,
            });
        }
        return face;
    }

    /// <summary>Width of one line (zero-terminated UTF-8) at a pixel size with the letter spacing.</summary>
    public static float Measure(Face face, byte[] utf8, float px, float spacing)
    {
        float scale = px / face.BaseSize, units = 0;
        int n = 0;
        var rest = utf8.AsSpan();
        while (rest.Length > 0 && rest[0] != 0)
        {
            Rune.DecodeFromUtf8(rest, out var rune, out int used);
            rest = rest[used..];
            n++;
            int gi = face.Index.TryGetValue(rune.Value, out var i) ? i : face.Fallback;
            if (gi >= 0) units += face.Glyphs[gi].Advance;
        }
        return n == 0 ? 0 : units * scale + (n - 1) * spacing;
    }

    /// <summary>
    /// Queues one line (zero-terminated UTF-8) into the batch, its pen at <paramref name="pos"/>, as textured quads
    /// (a distance-field face is drawn with the distance shader bound).
    /// </summary>
    public static void Draw(Face face, byte[] utf8, Vector2 pos, float px, float spacing, Color color)
    {
        float scale = px / face.BaseSize, x = pos.X;
        float border = face.Borrowed ? 0 : 1;
        var rest = utf8.AsSpan();
        while (rest.Length > 0 && rest[0] != 0)
        {
            Rune.DecodeFromUtf8(rest, out var rune, out int used);
            rest = rest[used..];
            int cp = rune.Value;
            int gi = face.Index.TryGetValue(cp, out var i) ? i : face.Fallback;
            if (gi < 0) { x += spacing; continue; }
            var g = face.Glyphs[gi];
            var tex = face.Pages[g.Page];
            if (cp != ' ' && cp != '\t' && tex.Id != 0)
            {
                float sx = g.Source.X - border, sy = g.Source.Y - border, sw = g.Source.Width + 2 * border, sh = g.Source.Height + 2 * border;
                float dx = x + (g.OffsetX - border) * scale, dy = pos.Y + (g.OffsetY - border) * scale;
                float u0 = sx / tex.Width, v0 = sy / tex.Height, u1 = (sx + sw) / tex.Width, v1 = (sy + sh) / tex.Height;
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.SetTexture(tex.Id);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                Rlgl.Normal3f(0, 0, 1);
                Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(dx, dy);
                Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(dx, dy + sh * scale);
                Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(dx + sw * scale, dy + sh * scale);
                Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(dx + sw * scale, dy);
                Rlgl.End();
                Rlgl.SetTexture(0);
            }
            x += g.Advance * scale + spacing;
        }
    }

    /// <summary>Zero-terminated UTF-8 bytes of a text, cached.</summary>
    public byte[] Utf8(string text)
    {
        if (_utf8.TryGetValue(text, out var b)) return b;
        if (_utf8.Count > 4000) _utf8.Clear();
        int n = Encoding.UTF8.GetByteCount(text);
        b = new byte[n + 1];
        Encoding.UTF8.GetBytes(text, b);
        _utf8[text] = b;
        return b;
    }

    /// <summary>Sizes loaded so far (for the timing report).</summary>
    public int Loaded => _faces.Count;

    /// <summary>The faces made so far, by their size (the distance field's is <see cref="DistanceFieldSize"/>; tests read it).</summary>
    internal IEnumerable<Face> Faces => _faces.Values;

    public void Dispose()
    {
        foreach (var f in _faces.Values)
            if (!f.Borrowed)
                foreach (var t in f.Pages)
                    if (t.Id != 0) Raylib.UnloadTexture(t);
        _faces.Clear();
        foreach (var job in _making.Values)
        {
            var r = job.GetAwaiter().GetResult();
            if (r.Atlas.Data != null) Raylib.UnloadImage(r.Atlas);
        }
        _making.Clear();
    }
}
