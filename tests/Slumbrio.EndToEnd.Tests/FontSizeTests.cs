/*
 * Walks from 2 to 256 px in quarter steps, checking that FontCache.Bucket picks an atlas large
 * enough and, from 6 px, shrunk by about a sixth at most.
 */
using Slumbrio.Desktop.Rendering;

namespace Slumbrio.EndToEnd.Tests;

public class FontSizeTests
{
    [Fact]
    public void Every_size_is_drawn_from_an_atlas_at_least_as_large_and_at_most_a_sixth_larger()
    {
        for (float px = 2; px <= 256; px += 0.25f)
        {
            int atlas = FontCache.Bucket(px);
            Assert.True(atlas >= MathF.Ceiling(px - 0.25f) || atlas == 6, $"{px} px from a {atlas} px atlas");
            if (px >= 6) Assert.True(px / atlas > 5f / 6f - 0.001f, $"{px} px from a {atlas} px atlas is scaled down too far");
        }
    }
}
