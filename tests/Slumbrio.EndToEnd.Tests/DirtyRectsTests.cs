/*
 * Checks DirtyRects.Merge against a table of rectangle sets given as flat x, y, w, h numbers. Each
 * case is merged under a limit, then checked for its count, for every input rectangle lying wholly
 * inside one result, and for no two results overlapping. The overlap check uses strict
 * comparisons, so results that only share an edge would pass it.
 */
using Raylib_cs;
using Slumbrio.Desktop.Rendering;

namespace Slumbrio.EndToEnd.Tests;

public class DirtyRectsTests
{
    public static TheoryData<string, float[], int, int> Cases => new()
    {
        // name, rectangles as x, y, w, h quadruples, the most allowed, the count expected
        { "apart and few: kept as they are", [0, 0, 10, 10, 100, 100, 10, 10], 4, 2 },
        { "overlapping: one", [0, 0, 10, 10, 5, 5, 10, 10], 4, 1 },
        { "touching edges: one", [0, 0, 10, 10, 10, 0, 10, 10], 4, 1 },
        { "a chain that only meets through a union", [0, 0, 10, 10, 30, 0, 10, 10, 8, 8, 25, 4], 4, 1 },
        { "too many apart: the nearest pairs merge first", [0, 0, 4, 4, 6, 0, 4, 4, 200, 0, 4, 4, 206, 0, 4, 4, 400, 0, 4, 4], 3, 3 },
        { "one allowed: the bounding box", [0, 0, 4, 4, 90, 90, 4, 4, 40, 10, 4, 4], 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Merged_rectangles_are_few_and_cover_every_pixel_that_changed(string name, float[] quads, int max, int expected)
    {
        // Every four numbers make one rectangle. In the five-rectangle case the gaps at x 0 and 6
        // and at 200 and 206 are 2 wide, so joining those two pairs leaves the three allowed.
        var input = new List<Rectangle>();
        for (int i = 0; i < quads.Length; i += 4) input.Add(new Rectangle(quads[i], quads[i + 1], quads[i + 2], quads[i + 3]));
        // Merge changes the list it is given, so the input is kept apart for the coverage check.
        var merged = new List<Rectangle>(input);
        DirtyRects.Merge(merged, max);
        Assert.True(merged.Count <= max, name);
        Assert.Equal(expected, merged.Count);
        foreach (var r in input)
            Assert.True(merged.Any(m => m.X <= r.X && m.Y <= r.Y && m.X + m.Width >= r.X + r.Width && m.Y + m.Height >= r.Y + r.Height), $"{name}: {r.X},{r.Y} not covered");
        // what is left does not overlap: no pixel is drawn twice
        for (int i = 0; i < merged.Count; i++)
            for (int j = i + 1; j < merged.Count; j++)
                Assert.False(merged[i].X < merged[j].X + merged[j].Width && merged[j].X < merged[i].X + merged[i].Width
                    && merged[i].Y < merged[j].Y + merged[j].Height && merged[j].Y < merged[i].Y + merged[i].Height, name);
    }
}
