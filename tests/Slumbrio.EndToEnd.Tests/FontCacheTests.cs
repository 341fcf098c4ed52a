using Slumbrio.Desktop.Rendering;
using Slumbrio.Runtime;

namespace Slumbrio.EndToEnd.Tests;

public class FontCacheTests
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

    [Theory]
    [InlineData("Next bed! 25 coins ×2", 0)]
    [InlineData("Café Crème", 0)]                // the shipped languages' letters are there from the start
    [InlineData("Straße, façon, año, não, «Hola», ¿qué? ¡sí!", 0)]
    [InlineData("Łódź", 0)]
    [InlineData("Ǆ ǅ", 2)]
    [InlineData("Rocket 🚀", 1)]
    public void Atlases_grow_only_by_the_characters_a_text_brings(string text, int added)
    {
        using var fonts = new FontCache("/nonexistent/font.ttf", new Logger());
        int before = fonts.Codepoints.Count;
        fonts.Cover(text);
        fonts.Get(20, out _);
        Assert.Equal(before + added, fonts.Codepoints.Count);
        fonts.Cover(text);
        fonts.Get(20, out _);
        Assert.Equal(before + added, fonts.Codepoints.Count);
    }

    [Fact]
    public void A_text_in_another_script_cannot_make_the_atlases_unbounded()
    {
        using var fonts = new FontCache("/nonexistent/font.ttf", new Logger());
        fonts.Cover(string.Concat(Enumerable.Range(0x4E00, 3000).Select(c => (char)c)));
        fonts.Get(20, out _);
        Assert.InRange(fonts.Codepoints.Count, 100, 640);
    }
}
