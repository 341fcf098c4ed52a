using Raylib_cs;
using Slumbrio.Runtime;

namespace Slumbrio.Desktop.Rendering;

/// <summary>
/// The interface font loaded at each pixel size it is drawn at, bilinear filtered; UTF-8 texts cached. The atlases
/// hold the letters and punctuation of every shipped language from the start; a text with another character (a
/// downloaded game title in another script) has them made again with it.
/// </summary>
public sealed unsafe class FontCache : IDisposable
{
    private readonly Dictionary<int, Font> _fonts = new();
    private readonly Dictionary<string, byte[]> _utf8 = new(StringComparer.Ordinal);
    private readonly byte[]? _ttf;
    private int[] _codepoints;
    private readonly HashSet<int> _have;
    private bool _grow;
    // a text in another script must not make every atlas huge: characters past this many show as the fallback
    private const int MaxCodepoints = 640;

    public FontCache(string fontPath, Logger log)
    {
        try { _ttf = File.ReadAllBytes(fontPath); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error("The interface font could not be read (" + ex.Message + "); using the built-in font.");
        }
        // plain Latin, the accented letters of the game's languages (ß, ç, ñ, ã, «», ¿¡ and the rest of Latin-1 and
        // Latin Extended-A) and the punctuation a friendly text uses: made once, so no language rebuilds them
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 384; c++) cps.Add(c);
        cps.AddRange(new[] { 0x2019, 0x2018, 0x201C, 0x201D, 0x2026, 0x2022, 0x2013, 0x2014, 0x20AC, 0x2665, 0x2605, 0x00D7, 0x00B7, 0x00A9, 0x00B0 });
        _have = new HashSet<int>(cps);
        _codepoints = _have.Order().ToArray();
    }

    /// <summary>Sees that the atlases will hold every character of the text (they are made again when it has new ones).</summary>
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
            // one accented letter brings its whole block: the next text likely has its neighbours
            if (cp is >= 160 and < 384) for (int c = 160; c < 384; c++) _have.Add(c);
            else _have.Add(cp);
            _grow = true;
        }
    }

    /// <summary>Characters the atlases are made with (tests read it).</summary>
    internal IReadOnlyCollection<int> Codepoints => _codepoints;

    /// <summary>Font for a pixel size (sizes are bucketed so a tween of the size does not load dozens of fonts).</summary>
    public Font Get(float pixelSize, out int loadedSize)
    {
        if (_grow) Regrow();
        int size = Bucket(pixelSize);
        loadedSize = size;
        if (_fonts.TryGetValue(size, out var f)) return f;
        if (_ttf == null) f = Raylib.GetFontDefault();
        else
        {
            fixed (byte* data = _ttf)
            fixed (int* cps = _codepoints)
            fixed (byte* ext = ".ttf\0"u8)
                f = Raylib.LoadFontFromMemory((sbyte*)ext, data, _ttf.Length, size, cps, _codepoints.Length);
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            // raylib keeps a picture of every glyph beside the atlas; drawing needs only the atlas
            for (int i = 0; i < f.GlyphCount; i++)
            {
                Raylib.UnloadImage(f.Glyphs[i].Image);
                f.Glyphs[i].Image = default;
            }
        }
        _fonts[size] = f;
        return f;
    }

    // Sizes an atlas is made at above the small ones. Each atlas of a large size costs megabytes, and the interface
    // asks for twenty-odd sizes; a text is drawn from the next size up, scaled down by at most a sixth, which
    // bilinear filtering keeps crisp (scaling up would blur it).
    private static readonly int[] s_ladder = [16, 18, 20, 24, 28, 32, 36, 40, 48, 56, 64, 72, 80, 96, 112, 128, 144, 160, 192, 224, 256];

    internal static int Bucket(float px)
    {
        int p = Math.Max(6, (int)MathF.Ceiling(px - 0.25f));
        if (p < s_ladder[0]) return p;
        foreach (int rung in s_ladder)
            if (rung >= p) return rung;
        return s_ladder[^1];
    }

    private void Regrow()
    {
        _grow = false;
        _codepoints = _have.Order().ToArray();
        if (_ttf == null) return;
        // text already queued this frame still draws from the old atlases
        Rlgl.DrawRenderBatchActive();
        foreach (var old in _fonts.Values) Raylib.UnloadFont(old);
        _fonts.Clear();
    }

    /// <summary>Zero-terminated UTF-8 bytes of a text, cached.</summary>
    public byte[] Utf8(string text)
    {
        if (_utf8.TryGetValue(text, out var b)) return b;
        if (_utf8.Count > 4000) _utf8.Clear();
        int n = System.Text.Encoding.UTF8.GetByteCount(text);
        b = new byte[n + 1];
        System.Text.Encoding.UTF8.GetBytes(text, b);
        _utf8[text] = b;
        return b;
    }

    /// <summary>Sizes loaded so far (for the timing report).</summary>
    public int Loaded => _fonts.Count;

    public void Dispose()
    {
        if (_ttf != null) foreach (var f in _fonts.Values) Raylib.UnloadFont(f);
        _fonts.Clear();
    }
}
