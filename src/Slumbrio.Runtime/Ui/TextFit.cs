namespace Slumbrio.Runtime;

/// <summary>
/// How a label keeps inside its box in any language: a text too wide shrinks, down to a floor, and past the floor
/// it wraps; a wrapping text too tall shrinks the same way. Sizes and boxes are in reference pixels; the host
/// measures with its font, tests with <see cref="FontMetrics"/>.
/// </summary>
public static class TextFit
{
    /// <summary>Line height as a share of the letter height (the host draws lines this far apart).</summary>
    public const float LineHeight = 1.12f;
    /// <summary>Letter spacing as a share of the letter height.</summary>
    public const float Spacing = 0.02f;
    /// <summary>No text shrinks below this (16 pixels in a window 720 high, in reference pixels).</summary>
    public const float ReadableFloor = 32f;

    /// <summary>The size a label is drawn at and whether it wraps, for a box of the given size.</summary>
    /// <param name="measure">Width of one line of text at a letter height.</param>
    public static (float Size, bool Wrap) Fit(string text, float size, bool wrap, float minScale, float width, float height, Func<string, float, float> measure)
    {
        if (text.Length == 0 || width <= 0 || size <= 0) return (size, wrap);
        float floor = MathF.Min(size, MathF.Max(size * Math.Clamp(minScale, 0.1f, 1f), ReadableFloor));
        float s = size;
        if (!wrap)
        {
            float widest = Widest(text, s, measure);
            if (widest <= width) return (s, false);
            // widths grow about as the letter height does: one step to the size that fits, checked again
            s = MathF.Max(floor, s * width / widest * 0.99f);
            while (s > floor && Widest(text, s, measure) > width) s = MathF.Max(floor, s * 0.96f);
            if (Widest(text, s, measure) <= width) return (s, false);
        }
        while (true)
        {
            var (lines, widestWord) = Wrapped(text, s, width, measure);
            float tall = LineHeight * s * (lines - 1) + s;
            if ((tall <= height + 0.5f && widestWord <= width) || s <= floor) return (s, true);
            s = MathF.Max(floor, s * 0.96f);
        }
    }

    /// <summary>The widest of the text's own lines.</summary>
    public static float Widest(string text, float size, Func<string, float, float> measure)
    {
        float w = 0;
        foreach (var line in text.Replace("\r\n", "\n").Split('\n')) w = MathF.Max(w, measure(line, size));
        return w;
    }

    /// <summary>The lines of a text wrapped at word breaks into a width (as the host wraps them), and its widest word.</summary>
    public static List<string> WrapLines(string text, float size, float width, Func<string, float, float> measure)
    {
        var lines = new List<string>();
        foreach (var para in text.Replace("\r\n", "\n").Split('\n'))
        {
            string line = "";
            foreach (var word in para.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && measure(candidate, size) > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = candidate;
            }
            lines.Add(line);
        }
        return lines;
    }

    private static (int Lines, float WidestWord) Wrapped(string text, float size, float width, Func<string, float, float> measure)
    {
        float widestWord = 0;
        foreach (var word in text.Split(' ', '\n')) widestWord = MathF.Max(widestWord, measure(word, size));
        return (WrapLines(text, size, width, measure).Count, widestWord);
    }
}
