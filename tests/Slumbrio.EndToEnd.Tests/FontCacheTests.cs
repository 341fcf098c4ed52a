/*
 * Checks how FontCache chooses an atlas for a text size and how its set of characters grows. The
 * usual path is Cover, which brings in a text's characters, then Get, which returns the face for a
 * size, then Measure on that face. Tests given a font path that does not exist look only at the
 * character set, while those that use the real font look at the chosen atlas, pages, glyphs or
 * widths. Each test creates and disposes its own cache.
 */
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
            // A quarter pixel of enlargement is allowed: 32.2 px gives 31.95, rounded up to 32, so
            // a 32 px atlas will do, while 33 px gives 32.75 and needs at least 33.
            Assert.True(atlas >= MathF.Ceiling(px - 0.25f) || atlas == 6, $"{px} px from a {atlas} px atlas");
            if (px >= 6) Assert.True(px / atlas > 5f / 6f - 0.001f, $"{px} px from a {atlas} px atlas is scaled down too far");
        }
    }

    /// <summary>
    /// The count is in code points, not chars: the rocket is two UTF-16 chars but adds one. Spaces
    /// and letters already in the set add nothing.
    /// </summary>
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
        // The same text a second time must leave the set as it is.
        fonts.Cover(text);
        fonts.Get(20, out _);
        Assert.Equal(before + added, fonts.Codepoints.Count);
    }

    private static string Font => Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "Comfortaa-Bold.ttf");

    // (size asked, whether the shader can draw the distance field, size of the atlas it comes from, distance field)
    public static TheoryData<float, bool, int, bool> Faces => new()
    {
        { 12, true, 12, false },
        { 20, true, 20, false },
        { 31.5f, true, 32, false },
        { 32.2f, true, 32, false },       // a hair over a rung still comes from it
        { 33, true, FontCache.DistanceFieldSize, true },
        { 48, true, FontCache.DistanceFieldSize, true },
        { 150, true, FontCache.DistanceFieldSize, true },
        { 400, true, FontCache.DistanceFieldSize, true },
        { 33, false, 36, false },         // without the shader the ladder goes on
        { 150, false, 160, false },
    };

    [Theory]
    [MemberData(nameof(Faces))]
    public void Small_text_comes_from_bitmap_atlases_and_large_text_from_the_distance_field(float px, bool distanceField, int atlas, bool isDistanceField)
    {
        using var fonts = new FontCache(Font, new Logger());
        fonts.UseDistanceField(distanceField);
        Assert.Equal((atlas, isDistanceField), fonts.Chosen(px));
    }

    [Fact]
    public void A_new_character_adds_a_page_of_its_own_to_each_size_in_use_and_the_pages_made_before_stay()
    {
        using var fonts = new FontCache(Font, new Logger());
        fonts.Prepare(distanceField: true);
        var small = fonts.Get(20, out _);
        var large = fonts.Get(120, out _);
        int glyphs = small.Glyphs.Count;
        var first = small.Glyphs[small.Index['A']];

        // Only the first character is new; the rest of the text is already in the set, so each
        // face gains one glyph.
        fonts.Cover("Ǆ and A again");
        Assert.Same(small, fonts.Get(20, out _));
        // The same objects come back, so a face fetched before Cover also sees the added page.
        Assert.Same(large, fonts.Get(120, out _));
        foreach (var face in new[] { small, large })
        {
            Assert.Equal(2, face.Pages.Count);
            Assert.Equal(glyphs + 1, face.Glyphs.Count);
            Assert.Equal(1, face.Glyphs[face.Index['Ǆ']].Page);
        }
        // The old glyph's entry is unchanged, so adding a page did not move what was already
        // placed.
        Assert.Equal(first, small.Glyphs[small.Index['A']]);

        // nothing new: no page
        fonts.Cover("Ǆ");
        fonts.Get(20, out _);
        Assert.Equal(2, small.Pages.Count);
    }

    [Theory]
    [InlineData("Lovely!")]
    [InlineData("Your bed is ready for a cosy night")]
    [InlineData("Straße «Hola» ¿qué?")]
    public void A_text_measures_alike_from_the_largest_bitmap_and_from_the_distance_field(string text)
    {
        using var fonts = new FontCache(Font, new Logger());
        fonts.Prepare(distanceField: true);
        var bytes = fonts.Utf8(text);
        float bitmap = FontCache.Measure(fonts.Get(48, out _), bytes, 48, 0);
        float field = FontCache.Measure(fonts.Get(96, out _), bytes, 48, 0);
        Assert.InRange(field / bitmap, 0.97f, 1.03f);
    }

    [Fact]
    public void A_character_past_the_bound_measures_and_draws_as_the_fallback()
    {
        using var fonts = new FontCache(Font, new Logger());
        fonts.Prepare(distanceField: true);
        fonts.Cover(string.Concat(Enumerable.Range(0x4E00, 3000).Select(c => (char)c)));
        var face = fonts.Get(20, out _);
        // U+55D0 is 2,000 places after U+4E00, so it was among the 3,000 characters offered but
        // lies beyond what the cache takes in. It must measure like "?".
        Assert.Equal(FontCache.Measure(face, fonts.Utf8("?"), 20, 0), FontCache.Measure(face, fonts.Utf8("\u55D0"), 20, 0));
    }

    [Fact]
    public void A_text_in_another_script_cannot_make_the_atlases_unbounded()
    {
        using var fonts = new FontCache("/nonexistent/font.ttf", new Logger());
        fonts.Cover(string.Concat(Enumerable.Range(0x4E00, 3000).Select(c => (char)c)));
        fonts.Get(20, out _);
        // The upper end is far below the 3,000 characters offered; the lower end shows that the
        // starting set is still there.
        Assert.InRange(fonts.Codepoints.Count, 100, 640);
    }
}
