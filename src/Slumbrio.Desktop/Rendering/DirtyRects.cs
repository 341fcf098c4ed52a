using Raylib_cs;

namespace Slumbrio.Desktop.Rendering;

/// <summary>Changed rectangles of a picture, merged so that few draws cover them all.</summary>
public static class DirtyRects
{
    /// <summary>
    /// Merges overlapping or touching rectangles, then the pair whose union adds the least area until at most
    /// <paramref name="max"/> are left; the result covers every pixel the input did.
    /// </summary>
    public static void Merge(List<Rectangle> rects, int max)
    {
        bool merged = true;
        while (merged)
        {
            merged = false;
            for (int i = 0; i < rects.Count && !merged; i++)
                for (int j = i + 1; j < rects.Count; j++)
                {
                    if (!Touch(rects[i], rects[j])) continue;
                    rects[i] = Union(rects[i], rects[j]);
                    rects.RemoveAt(j);
                    merged = true;
                    break;
                }
        }
        while (rects.Count > max)
        {
            int bi = 0, bj = 1;
            float best = float.MaxValue;
            for (int i = 0; i < rects.Count; i++)
                for (int j = i + 1; j < rects.Count; j++)
                {
                    var u = Union(rects[i], rects[j]);
                    float grow = Area(u) - Area(rects[i]) - Area(rects[j]);
                    if (grow < best) { best = grow; bi = i; bj = j; }
                }
            rects[bi] = Union(rects[bi], rects[bj]);
            rects.RemoveAt(bj);
            // the union may now touch others
            Merge(rects, int.MaxValue);
        }
    }

    private static bool Touch(Rectangle a, Rectangle b) =>
        a.X <= b.X + b.Width && b.X <= a.X + a.Width && a.Y <= b.Y + b.Height && b.Y <= a.Y + a.Height;

    private static Rectangle Union(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        float x1 = MathF.Max(a.X + a.Width, b.X + b.Width), y1 = MathF.Max(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    private static float Area(Rectangle r) => r.Width * r.Height;
}
