using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Scenes;

/// <summary>
/// The eight textures of the paint picker, drawn in code as seamless tiles. A tile is 64 texels: a bed's canvas
/// shows about one canvas texel per tile texel at the pattern size the surfaces use, so the prints stay crisp.
/// </summary>
public static class PaintTextures
{
    public const int TileSize = 64;
    public static readonly string[] Names = { "Stripes", "Polka dots", "Stars", "Hearts", "Clouds", "Wood", "Checks", "Rainbow" };

    private static Texture2D[]? s_all;
    private static readonly object s_lock = new();

    // Pastel palette of the room.
    private static readonly ColorF Cream = ColorF.Hex("#FFF6E6"), Mint = ColorF.Hex("#9FDCC4"), Blush = ColorF.Hex("#FFC7D6"),
        Pink = ColorF.Hex("#FF8FB1"), Butter = ColorF.Hex("#FFE08A"), Sky = ColorF.Hex("#A9D8F5"), Cloud = ColorF.Hex("#FFFFFF"),
        Lilac = ColorF.Hex("#CDB8F0");

    /// <summary>The eight textures in picker order; drawn once per process.</summary>
    public static IReadOnlyList<Texture2D> All
    {
        get
        {
            lock (s_lock) return s_all ??= Draw();
        }
    }

    private static Texture2D[]? s_previews;

    /// <summary>The picker's swatch of texture <paramref name="index"/>: two by two tiles, so the print reads at a glance.</summary>
    public static Texture2D Preview(int index)
    {
        lock (s_lock)
        {
            s_all ??= Draw();
            s_previews ??= new Texture2D[s_all.Length];
            if (s_previews[index] is { } p) return p;
            var tile = s_all[index];
            var big = new Texture2D(TileSize * 2, TileSize * 2) { Name = tile.Name + " swatch" };
            for (int y = 0; y < big.Height; y++)
                for (int x = 0; x < big.Width; x++)
                    big.SetPixel(x, y, tile.GetPixel(x % TileSize, y % TileSize));
            return s_previews[index] = big;
        }
    }

    private static Texture2D[] Draw() => new[]
    {
        Tile("Stripes", (u, v) => Frac((u + v) * 3) < 0.5f ? Mint : Cream),
        Tile("Polka dots", (u, v) => Near(u, v, 0.25f, 0.25f) < 0.13f || Near(u, v, 0.75f, 0.75f) < 0.13f ? Pink : Blush.Lerp(Cream, 0.6f)),
        Tile("Stars", (u, v) => InStar(u, v, 0.3f, 0.3f, 0.2f) || InStar(u, v, 0.78f, 0.78f, 0.13f) ? Butter : Sky),
        Tile("Hearts", (u, v) => InHeart(u, v, 0.28f, 0.3f, 0.17f) || InHeart(u, v, 0.78f, 0.8f, 0.13f) ? Pink : Blush.Lerp(Cream, 0.4f)),
        Tile("Clouds", (u, v) => InCloud(u, v, 0.35f, 0.45f) || InCloud(u, v, 0.85f, 0.95f) ? Cloud : Sky),
        Tile("Wood", Wood),
        Tile("Checks", (u, v) => (Frac(u * 2) < 0.5f) ^ (Frac(v * 2) < 0.5f) ? Lilac : Cream),
        Tile("Rainbow", Rainbow),
    };

    // Four samples a texel smooth the edges of the shapes.
    private static Texture2D Tile(string name, Func<float, float, ColorF> at)
    {
        var t = new Texture2D(TileSize, TileSize) { Name = name, Repeat = true };
        for (int y = 0; y < TileSize; y++)
            for (int x = 0; x < TileSize; x++)
            {
                float r = 0, g = 0, b = 0;
                for (int s = 0; s < 4; s++)
                {
                    var c = at((x + 0.25f + 0.5f * (s % 2)) / TileSize, (y + 0.25f + 0.5f * (s / 2)) / TileSize);
                    r += c.R; g += c.G; b += c.B;
                }
                t.SetPixel(x, y, new ColorF(r / 4, g / 4, b / 4));
            }
        return t;
    }

    private static float Frac(float v) => v - MathF.Floor(v);

    // Distance on the tile, wrapping around its edges so shapes near a border continue on the other side.
    private static float Near(float u, float v, float cu, float cv)
    {
        float du = MathF.Abs(u - cu), dv = MathF.Abs(v - cv);
        du = MathF.Min(du, 1 - du); dv = MathF.Min(dv, 1 - dv);
        return MathF.Sqrt(du * du + dv * dv);
    }

    private static Vector2 Offset(float u, float v, float cu, float cv)
    {
        float du = u - cu, dv = v - cv;
        if (du > 0.5f) du -= 1; else if (du < -0.5f) du += 1;
        if (dv > 0.5f) dv -= 1; else if (dv < -0.5f) dv += 1;
        return new Vector2(du, -dv); // y up
    }

    private static bool InStar(float u, float v, float cu, float cv, float radius)
    {
        var d = Offset(u, v, cu, cv);
        float r = d.Length();
        if (r > radius) return false;
        // five points: the edge runs between the outer points and the inner corners at 0.45 of the radius
        float a = MathF.Atan2(d.X, d.Y);
        float sector = MathF.PI * 2 / 5;
        float t = MathF.Abs(Frac(a / sector + 0.5f) - 0.5f) * 2; // 0 at a point, 1 between points
        float inner = radius * 0.45f;
        float edge = radius * inner / (inner + (radius - inner) * t * 1.15f);
        return r <= MathF.Max(edge, inner);
    }

    private static bool InHeart(float u, float v, float cu, float cv, float size)
    {
        var d = Offset(u, v, cu, cv) / size;
        float x = d.X * 1.1f, y = d.Y * 1.1f + 0.25f;
        float k = x * x + y * y - 1;
        return k * k * k - x * x * y * y * y <= 0;
    }

    private static bool InCloud(float u, float v, float cu, float cv) =>
        Near(u, v, cu, cv) < 0.12f || Near(u, v, cu - 0.12f, cv + 0.03f) < 0.09f || Near(u, v, cu + 0.12f, cv + 0.03f) < 0.09f
        || (MathF.Abs(Offset(u, v, cu, cv + 0.06f).X) < 0.2f && MathF.Abs(Offset(u, v, cu, cv + 0.06f).Y) < 0.055f);

    private static ColorF Wood(float u, float v)
    {
        // two planks a tile, grain running along them; every term repeats once or twice a tile
        float plank = Frac(v * 2);
        if (plank < 0.04f) return ColorF.Hex("#B9855A");
        float grain = 0.5f + 0.5f * MathF.Sin((v * 2 * 6 + 0.35f * MathF.Sin(u * MathF.PI * 2 * 2 + (v < 0.5f ? 0 : 2))) * MathF.PI * 2);
        return ColorF.Lerp(ColorF.Hex("#F2CFA0"), ColorF.Hex("#E0B07E"), grain * 0.7f);
    }

    private static readonly ColorF[] Bands =
        { ColorF.Hex("#FF9AA8"), ColorF.Hex("#FFC48C"), ColorF.Hex("#FFE98A"), ColorF.Hex("#A8E6A3"), ColorF.Hex("#9CCFF5"), ColorF.Hex("#C3A9F0") };

    private static ColorF Rainbow(float u, float v)
    {
        // gently waving bands, one set a tile
        float w = v + 0.04f * MathF.Sin(u * MathF.PI * 2);
        return Bands[(int)(Frac(w) * Bands.Length) % Bands.Length];
    }

    private static ColorF Lerp(this ColorF a, ColorF b, float t) => ColorF.Lerp(a, b, t);
}
