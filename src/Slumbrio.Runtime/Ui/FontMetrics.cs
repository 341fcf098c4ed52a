/*
 * Parses a TrueType file once, in the constructor, into a map from code point to advance width in
 * font units; later queries read only that map. Read is the way in: it loads the bytes under the
 * size cap and hands them to the private constructor, which finds the tables, picks a character
 * map and walks its segments. Measure sums the stored advances and scales them to a letter height,
 * in the shape TextFit expects of its measure callback.
 */
using System.Buffers.Binary;

namespace Slumbrio.Runtime;

/// <summary>
/// Advance widths read from a TrueType font (its character map and horizontal metrics), so text can be measured
/// without a window: the fitting tests measure the interface's labels with the font the host draws them in.
/// </summary>
public sealed class FontMetrics
{
    public const long MaxFileBytes = 4 * 1024 * 1024;

    private readonly Dictionary<int, int> _advance = new();
    private readonly int _unitsPerEm;
    private readonly int _missing;

    private FontMetrics(byte[] ttf)
    {
        var d = ttf.AsSpan();
        int tables = U16(d, 4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + i * 16;
            var tag = System.Text.Encoding.ASCII.GetString(ttf, rec, 4);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 8)..]);
            switch (tag) { case "head": head = offset; break; case "hhea": hhea = offset; break; case "hmtx": hmtx = offset; break; case "cmap": cmap = offset; break; }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0) throw new InvalidDataException("the font lacks a table it needs");
        _unitsPerEm = U16(d, head + 18);
        int metrics = U16(d, hhea + 34);
        // Glyph 0 is the missing-glyph box, so its advance, the first in hmtx, stands in for
        // unmapped characters.
        _missing = U16(d, hmtx);

        // the Unicode map of the basic plane (format 4)
        int sub = -1;
        int count = U16(d, cmap + 2);
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            // Subtable offsets count from the start of cmap, not of the file.
            int at = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 4)..]);
            if (U16(d, at) == 4 && (platform == 3 && encoding == 1 || platform == 0)) { sub = at; break; }
        }
        if (sub < 0) throw new InvalidDataException("the font has no Unicode map");
        int segs = U16(d, sub + 6) / 2;
        // The extra 2 skips the padding word between the end codes and the start codes.
        int ends = sub + 14, starts = ends + 2 * segs + 2, deltas = starts + 2 * segs, ranges = deltas + 2 * segs;
        for (int s = 0; s < segs; s++)
        {
            int end = U16(d, ends + 2 * s), start = U16(d, starts + 2 * s);
            int delta = (short)U16(d, deltas + 2 * s), range = U16(d, ranges + 2 * s);
            if (start == 0xFFFF) break;
            // Characters from 0x3000 up are left out, so they measure as missing.
            for (int c = start; c <= end && c < 0x3000; c++)
            {
                int glyph;
                if (range == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // A nonzero range is a byte offset from its own position in the ranges array,
                    // hence the segment's address in the sum.
                    int at = ranges + 2 * s + range + 2 * (c - start);
                    glyph = U16(d, at);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                // Glyphs past the last full metric share its advance. Glyph 0 is not stored, which
                // keeps Has false for it.
                if (glyph != 0) _advance[c] = U16(d, hmtx + 4 * Math.Min(glyph, metrics - 1));
            }
        }
    }

    public static FontMetrics Read(string path)
    {
        var bytes = BoundedFile.TryRead(path, MaxFileBytes, out var why) ?? throw new IOException($"{path}: {why}");
        return new FontMetrics(bytes);
    }

    /// <summary>Whether the font draws the character (not its missing-glyph box).</summary>
    public bool Has(int codepoint) => _advance.ContainsKey(codepoint);

    /// <summary>Width of one line at a letter height, with the host's letter spacing.</summary>
    public float Measure(string text, float size)
    {
        if (text.Length == 0) return 0;
        float units = 0;
        int n = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            units += _advance.TryGetValue(rune.Value, out var a) ? a : _missing;
            n++;
        }
        // Spacing falls only between characters: two of 500 units at 1000 per em and size 50 give
        // 50 + 1 = 51.
        return units * size / _unitsPerEm + (n - 1) * size * TextFit.Spacing;
    }

    private static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d[at..]);
}
