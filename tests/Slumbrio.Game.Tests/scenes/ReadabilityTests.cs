/*
 * Checks the theme's contrast arithmetic, then the colours built from it. The first test pins the
 * ratio to known pairs, the second darkens each bed's frame colour under white text, and the third
 * builds a bed and measures two labels against the image directly behind them.
 */
using Slumbrio.Game.Scenes;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Scenes;

/// <summary>Small text reads against what it is drawn on.</summary>
[Collection(GameSingletons.Name)]
public sealed class ReadabilityTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The last argument rounds both sides to one decimal, so 4.54 is met by any ratio that rounds
    /// to 4.5.
    /// </summary>
    [Theory]
    [InlineData("#FFFFFF", "#000000", 21f)]
    [InlineData("#FFFFFF", "#FFFFFF", 1f)]
    [InlineData("#FFFFFF", "#767676", 4.54f)]
    [InlineData("#FFFFFF", "#8FDDBE", 1.6f)]
    public void Contrast_follows_the_usual_ratio(string a, string b, float expected) =>
        Assert.Equal(expected, Theme.Contrast(ColorF.Hex(a), ColorF.Hex(b)), 1);

    public static TheoryData<int> Beds => new() { 0, 1, 2, 3, 4 };

    [Theory]
    [MemberData(nameof(Beds))]
    public void Every_bed_colour_deepens_until_white_text_reads_on_it(int bed)
    {
        var frame = BedContent.Styles[bed].Frame;
        var badge = Theme.DeepenUnder(Theme.White, frame);
        Assert.True(Theme.Contrast(Theme.White, badge) >= Theme.ReadableContrast, $"{Theme.Contrast(Theme.White, badge):0.00}");
        // only as deep as it must be, and still the bed's colour: the same hue, darker
        Assert.True(Theme.Contrast(Theme.White, badge) < Theme.ReadableContrast + 0.3f);
        // Comparisons bind tighter than ==, so each half asks whether two channels keep their
        // order: a frame with more green than red needs a badge with green at least equal to red.
        Assert.True(badge.G >= badge.R == frame.G >= frame.R && badge.B >= badge.G == frame.B >= frame.G);
    }

    [Fact]
    public void The_bed_name_badge_and_the_confetti_hint_read_as_built()
    {
        // The with expression copies the style, so the shared list keeps its own activities.
        var style = BedContent.Styles[0] with { Activities = new ActivitySpec[] { new Typewriter("Hello"), new Confetti() } };
        SceneObject root = null!;
        _host.Scene(e =>
        {
            var refs = new MainSceneRefs { Engine = e, Ui = new UiKit(e, null), MainCamera = Room.CameraAndLight(e) };
            (root, _) = BedContent.BuildBed(e, null, refs, style, "Test Bed");
        });

        var name = root.GetComponentsInChildren<UiText>(includeInactive: true).Single(t => t.Text == style.Name);
        var hint = root.GetComponentsInChildren<UiText>(includeInactive: true).Single(t => t.Text == "Tap to celebrate!");
        foreach (var text in new[] { name, hint })
        {
            var under = text.Transform.Parent!.SceneObject.GetComponent<UiImage>()!;
            // The fill must be opaque, or whatever lies beneath would alter the contrast measured
            // on the next line.
            Assert.Equal(1f, under.Color.A);
            Assert.True(Theme.Contrast(text.Color, under.Color) >= Theme.ReadableContrast,
                $"\"{text.Text}\": {Theme.Contrast(text.Color, under.Color):0.00}");
        }
    }
}
