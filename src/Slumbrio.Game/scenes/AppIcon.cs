using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Scenes;

/// <summary>
/// The game's icon, drawn in code at any size: a bunk bed with two made bunks and a star, on a rounded blush
/// tile. The window wears it and the package's icon set is written from it, so both are the same artwork.
/// Shapes are distance fields in a unit square (y down), sampled several times a pixel for smooth edges.
/// </summary>
public static class AppIcon
{
    /// <summary>The sizes of the desktop's icon set.</summary>
    public static readonly int[] Sizes = { 16, 24, 32, 48, 64, 128, 256, 512 };

    private static readonly ColorF TileTop = ColorF.Hex("#FFD3E0"), TileBottom = ColorF.Hex("#D9C8F5"),
        Frame = Theme.Ink, Mattress = Theme.Cream, UpperBlanket = Theme.Mint, LowerBlanket = ColorF.Hex("#FF9DB8"),
        Pillow = ColorF.White, Star = Theme.Gold;

    /// <summary>The icon as RGBA pixels, <paramref name="size"/> on a side.</summary>
    public static Texture2D Draw(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        var tex = new Texture2D(size, size) { Name = $"Slumbrio icon {size}" };
        // small icons get more samples a pixel: every edge there is a large part of the picture
        int n = size <= 32 ? 8 : size <= 128 ? 5 : 3;
        float px = 1f / size;
        var p = tex.Pixels;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // premultiplied sum over the pixel's samples
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < n; sy++)
                {
                    for (int sx = 0; sx < n; sx++)
                    {
                        var c = Sample(new Vector2((x + (sx + 0.5f) / n) * px, (y + (sy + 0.5f) / n) * px));
                        r += c.R * c.A; g += c.G * c.A; b += c.B * c.A; a += c.A;
                    }
                }
                int i = (y * size + x) * 4;
                float count = n * n;
                p[i + 3] = ToByte(a / count);
                if (a > 0)
                {
                    p[i] = ToByte(r / a);
                    p[i + 1] = ToByte(g / a);
                    p[i + 2] = ToByte(b / a);
                }
            }
        }
        tex.Apply();
        return tex;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    // One point of the picture, layers painted back to front.
    private static ColorF Sample(Vector2 q)
    {
        if (RoundBox(q, new Vector2(0.5f, 0.5f), new Vector2(0.47f, 0.47f), 0.2f) > 0) return ColorF.Clear;
        var c = ColorF.Lerp(TileTop, TileBottom, q.Y);

        // the star above the bed
        if (StarDistance(q - new Vector2(0.5f, 0.155f), 0.115f, 0.05f) < 0) c = Star;

        // frame: two posts, the top guard rail and the two bunk rails
        bool frame = RoundBox(q, new Vector2(0.2f, 0.55f), new Vector2(0.055f, 0.33f), 0.04f) < 0
            || RoundBox(q, new Vector2(0.8f, 0.55f), new Vector2(0.055f, 0.33f), 0.04f) < 0
            || RoundBox(q, new Vector2(0.5f, 0.3f), new Vector2(0.3f, 0.035f), 0.03f) < 0
            || RoundBox(q, new Vector2(0.5f, 0.5f), new Vector2(0.3f, 0.04f), 0.03f) < 0
            || RoundBox(q, new Vector2(0.5f, 0.8f), new Vector2(0.3f, 0.04f), 0.03f) < 0;

        // each bunk: mattress on its rail, a blanket over most of it, a pillow at the left
        c = Bunk(q, c, 0.405f, UpperBlanket);
        c = Bunk(q, c, 0.705f, LowerBlanket);
        return frame ? Frame : c;
    }

    private static ColorF Bunk(Vector2 q, ColorF c, float top, ColorF blanket)
    {
        if (RoundBox(q, new Vector2(0.5f, top + 0.04f), new Vector2(0.27f, 0.07f), 0.05f) < 0) c = Mattress;
        if (RoundBox(q, new Vector2(0.57f, top + 0.055f), new Vector2(0.2f, 0.065f), 0.05f) < 0) c = blanket;
        if (RoundBox(q, new Vector2(0.325f, top + 0.015f), new Vector2(0.075f, 0.045f), 0.04f) < 0) c = Pillow;
        return c;
    }

    // Signed distance to a box with rounded corners: negative inside.
    private static float RoundBox(Vector2 q, Vector2 centre, Vector2 half, float radius)
    {
        var d = Vector2.Abs(q - centre) - half + new Vector2(radius);
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f) - radius;
    }

    // Inside-outside of a five-pointed star (outer and inner radius), by its angle: close enough for a sign.
    private static float StarDistance(Vector2 q, float outer, float inner)
    {
        float angle = MathF.Atan2(q.X, -q.Y);
        float sector = MathF.Tau / 5f;
        float t = MathF.Abs((angle % sector + sector) % sector / sector - 0.5f) * 2f; // 1 at a point, 0 between
        // straight edges between a point and the next notch
        float reach = inner + (outer - inner) * t * t;
        return q.Length() - reach;
    }
}
