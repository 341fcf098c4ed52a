using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Scenes;

/// <summary>The game's look in one place: palette, type sizes, shapes and motion.</summary>
public static class Theme
{
    // Palette: cream, mint, blush, butter, sky, with a soft plum for text instead of black.
    public static readonly ColorF Cream = ColorF.Hex("#FFF6E9");
    public static readonly ColorF CreamDeep = ColorF.Hex("#F7E6CF");
    public static readonly ColorF Mint = ColorF.Hex("#8FDDBE");
    public static readonly ColorF MintSoft = ColorF.Hex("#CFF0E2");
    public static readonly ColorF Blush = ColorF.Hex("#F7A8BE");
    public static readonly ColorF BlushSoft = ColorF.Hex("#FCD9E2");
    public static readonly ColorF Butter = ColorF.Hex("#FFD77A");
    public static readonly ColorF ButterSoft = ColorF.Hex("#FFEFC2");
    public static readonly ColorF Sky = ColorF.Hex("#8FCBF2");
    public static readonly ColorF SkySoft = ColorF.Hex("#D3ECFB");
    public static readonly ColorF Lilac = ColorF.Hex("#C9B8F0");
    public static readonly ColorF Ink = ColorF.Hex("#5E4B7A");
    public static readonly ColorF InkSoft = ColorF.Hex("#8C7AA8");
    public static readonly ColorF White = ColorF.White;
    public static readonly ColorF Gold = ColorF.Hex("#FFC53D");
    public static readonly ColorF GoldDeep = ColorF.Hex("#F0A020");
    public static readonly ColorF Dim = new(0.36f, 0.28f, 0.45f, 0.45f);

    /// <summary>Small text needs this contrast against what it sits on to read well.</summary>
    public const float ReadableContrast = 4.5f;

    /// <summary>Relative luminance of a colour (sRGB, alpha ignored).</summary>
    public static float Luminance(ColorF c)
    {
        static float Lin(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Lin(c.R) + 0.7152f * Lin(c.G) + 0.0722f * Lin(c.B);
    }

    /// <summary>Contrast ratio of two colours, 1 (same) to 21 (black on white).</summary>
    public static float Contrast(ColorF a, ColorF b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>The fill, deepened step by step (same hue and saturation, less lightness) until the text on it reaches the readable contrast.</summary>
    public static ColorF DeepenUnder(ColorF text, ColorF fill)
    {
        var (h, sat, l) = ToHsl(fill);
        var c = fill;
        while (Contrast(text, c) < ReadableContrast && l > 0f)
        {
            l = MathF.Max(0f, l - 0.01f);
            c = FromHsl(h, sat, l).WithAlpha(fill.A);
        }
        return c;
    }

    private static (float H, float S, float L) ToHsl(ColorF c)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        float l = (max + min) / 2, d = max - min;
        if (d < 1e-6f) return (0, 0, l);
        float s = l > 0.5f ? d / (2 - max - min) : d / (max + min);
        float h = max == c.R ? (c.G - c.B) / d + (c.G < c.B ? 6 : 0) : max == c.G ? (c.B - c.R) / d + 2 : (c.R - c.G) / d + 4;
        return (h / 6, s, l);
    }

    private static ColorF FromHsl(float h, float s, float l)
    {
        static float Hue(float p, float q, float t)
        {
            if (t < 0) t += 1;
            if (t > 1) t -= 1;
            if (t < 1f / 6) return p + (q - p) * 6 * t;
            if (t < 0.5f) return q;
            if (t < 2f / 3) return p + (q - p) * (2f / 3 - t) * 6;
            return p;
        }
        if (s < 1e-6f) return new ColorF(l, l, l);
        float q = l < 0.5f ? l * (1 + s) : l + s - l * s, p = 2 * l - q;
        return new ColorF(Hue(p, q, h + 1f / 3), Hue(p, q, h), Hue(p, q, h - 1f / 3));
    }

    // Type, in reference pixels (the interface is laid out on 1080 × 1920).
    public const float TitleSize = 170f;
    public const float HeadingSize = 96f;
    public const float ButtonTextSize = 66f;
    public const float BodySize = 52f;
    public const float SmallSize = 40f;

    // Shapes.
    public static readonly Vector2 BigButton = new(640, 168);
    public static readonly Vector2 MediumButton = new(520, 140);
    public static readonly Vector2 PillButton = new(250, 112);
    /// <summary>A Next button in the bottom right corner of a landscape window.</summary>
    public static readonly Vector2 LandscapeNext = new(460, 150);
    public const float CardRadius = 64f;
    public const float Outline = 6f;

    // Motion.
    public const float PopSeconds = 0.45f;
    public const float PopStagger = 0.07f;
    public const float SlideSeconds = 0.5f;

    // The room and its camera.
    public static readonly Vector3 CameraPosition = new(0f, 2.35f, 7.4f);
    public static readonly Vector3 CameraRotation = new(-11f, 0f, 0f);
    public static readonly ColorF SkyBackground = ColorF.Hex("#FCEFE3");
}
