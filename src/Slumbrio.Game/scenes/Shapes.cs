/*
 * Builds scene objects for the 3D set and draws the pattern textures that go on them. Part and
 * Empty create an object under an optional parent and pose it in local space. Dots and Stripes go
 * through Pattern, which looks the request up in a shared, locked cache and runs the matching draw
 * method only on a miss.
 */
using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Scenes;

/// <summary>Builders for the 3D set: a named part with a mesh, a soft pastel material and a pose.</summary>
public static class Shapes
{
    // The patterns never change once drawn, and every scene load asks for the same few again: draw each once.
    private static readonly Dictionary<(string, ColorF, ColorF, int, int), Texture2D> s_patterns = new();
    private static readonly object s_patternsLock = new();

    public static SceneObject Part(Engine e, string name, SceneObject? parent, Mesh mesh, ColorF color,
        Vector3 position, Vector3? euler = null, float gloss = 0.15f)
    {
        var o = e.CreateObject(name, parent);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        // A new material per call, so a caller can change one part's material (unlit, for
        // instance) without touching its siblings.
        r.Material = new Material(color, name) { Gloss = gloss };
        o.Transform.LocalPosition = position;
        if (euler is { } eu) o.Transform.LocalEulerAngles = eu;
        return o;
    }

    public static SceneObject Empty(Engine e, string name, SceneObject? parent, Vector3 position = default, bool active = true)
    {
        var o = e.CreateObject(name, parent);
        o.Transform.LocalPosition = position;
        if (!active) o.SetActive(false);
        return o;
    }

    /// <summary>Soft polka dots on a base colour (finished walls, rugs).</summary>
    public static Texture2D Dots(ColorF background, ColorF dot, int size = 128, int cells = 4) =>
        Pattern(("dots", background, dot, size, cells), DrawDots);

    /// <summary>Soft vertical stripes (wallpaper, floor boards).</summary>
    public static Texture2D Stripes(ColorF a, ColorF b, int size = 128, int stripes = 4) =>
        Pattern(("stripes", a, b, size, stripes), DrawStripes);

    /// <summary>
    /// The key starts with the pattern's kind, so dots and stripes with equal colours and sizes
    /// stay apart. Callers with equal arguments get the same texture instance, so repainting it
    /// would show everywhere it is used.
    /// </summary>
    private static Texture2D Pattern((string, ColorF, ColorF, int, int) key,
        Func<ColorF, ColorF, int, int, Texture2D> draw)
    {
        // Held while drawing too, so a second thread asking for the same key waits and then finds
        // it instead of drawing it again.
        lock (s_patternsLock)
        {
            if (s_patterns.TryGetValue(key, out var tex)) return tex;
            var (_, first, second, size, count) = key;
            return s_patterns[key] = draw(first, second, size, count);
        }
    }

    private static Texture2D DrawDots(ColorF background, ColorF dot, int size, int cells)
    {
        var tex = new Texture2D(size, size, TextureFormat.Rgba32) { Repeat = true, Name = "dots" };
        float cell = size / (float)cells, r = cell * 0.22f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Every other row is shifted by half a cell.
                int row = (int)(y / cell);
                // Offset from the dot's centre. With 32-pixel cells, row 0 has its first centre at
                // x = 16, row 1 at x = 0. An even cell count keeps the rows alternating where the
                // texture repeats.
                float cx = (x + (row % 2 == 1 ? cell / 2 : 0)) % cell - cell / 2, cy = y % cell - cell / 2;
                float d = MathF.Sqrt(cx * cx + cy * cy);
                // Fades over two pixels, from full dot at r - 1 to background at r + 1.
                float t = Math.Clamp((r + 1 - d) / 2f, 0, 1);
                tex.SetPixel(x, y, ColorF.Lerp(background, dot, t));
            }
        tex.Apply();
        return tex;
    }

    private static Texture2D DrawStripes(ColorF a, ColorF b, int size, int stripes)
    {
        var tex = new Texture2D(size, size, TextureFormat.Rgba32) { Repeat = true, Name = "stripes" };
        float w = size / (float)stripes;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float p = x % w / w;
                // Mid-period (p = 0.5) clamps to 0 and gives b; the period's ends (p = 0) clamp to
                // 1 and give a. The factor 12 sets how narrow the blend between them is.
                float t = Math.Clamp((MathF.Abs(p - 0.5f) - 0.22f) * 12f + 0.5f, 0, 1);
                tex.SetPixel(x, y, ColorF.Lerp(b, a, t));
            }
        tex.Apply();
        return tex;
    }
}
