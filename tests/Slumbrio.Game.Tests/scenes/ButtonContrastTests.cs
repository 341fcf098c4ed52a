using Slumbrio.Game.Scenes;
using Slumbrio.Game.Tests.Flow;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Scenes;

/// <summary>
/// Every label drawn on a coloured button or badge, in the whole main scene and on every bed, reads against its
/// fill: 4.5 : 1, or 3 : 1 for text of 24 px and more in a 1280 × 720 window. A gradient is checked at both
/// ends; a see-through fill over whatever lies beneath it at its worst (white or black).
/// </summary>
[Collection(GameSingletons.Name)]
public sealed class ButtonContrastTests
{
    // a 1280 × 720 window shows the view at this many pixels per reference pixel
    private static float Scale720 => 720f / ScreenInfo.ReferenceFor(1280f / 720f).Y;

    private static ColorF Over(ColorF top, ColorF under) =>
        new(top.R * top.A + under.R * (1 - top.A), top.G * top.A + under.G * (1 - top.A), top.B * top.A + under.B * (1 - top.A));

    /// <summary>"label on parent: ratio (needed)" for every label that does not read.</summary>
    private static IEnumerable<string> Unreadable(SceneObject root)
    {
        foreach (var text in root.GetComponentsInChildren<UiText>(includeInactive: true))
        {
            if (string.IsNullOrWhiteSpace(text.Text) || text.Color.A < 0.05f) continue;
            var parent = text.Transform.Parent?.SceneObject;
            if (parent?.GetComponent<UiImage>() is not { Texture: null } fill || fill.Color.A < 0.3f) continue;
            // a button, or a small coloured shape: a badge
            var size = parent.GetComponent<UiElement>()!.SizeDelta;
            bool badge = parent.GetComponent<UiButton>() != null || size.Y <= 200;
            if (!badge) continue;
            bool large = text.FontSize * Scale720 >= 24f;
            float needed = large ? 3f : Theme.ReadableContrast;
            foreach (var end in fill.GradientBottom is { } bottom ? new[] { fill.Color, bottom } : new[] { fill.Color })
                foreach (var beneath in fill.Color.A > 0.97f ? new[] { ColorF.White } : new[] { ColorF.White, new ColorF(0, 0, 0) })
                {
                    var back = Over(end, beneath);
                    float ratio = Theme.Contrast(Over(text.Color, back), back);
                    if (ratio < needed) yield return $"\"{text.Text}\" on {parent.Name}: {ratio:0.00} (needs {needed})";
                }
        }
    }

    [Fact]
    public void Every_label_on_a_button_or_badge_of_the_main_scene_reads()
    {
        using var game = new GameHarness(configure: s => s.App.CanQuit = true);
        game.WaitForLabel("Play");
        var bad = game.Engine.Roots.SelectMany(Unreadable).Distinct().ToList();
        Assert.True(bad.Count == 0, string.Join("\n", bad));
    }

    public static TheoryData<int> Beds => new() { 0, 1, 2, 3, 4 };

    [Theory]
    [MemberData(nameof(Beds))]
    public void Every_label_on_a_button_or_badge_of_a_bed_reads(int bed)
    {
        using var host = new HeadlessHost();
        SceneObject root = null!;
        host.Scene(e =>
        {
            var refs = new MainSceneRefs { Engine = e, Ui = new UiKit(e, null), MainCamera = Room.CameraAndLight(e) };
            (root, _) = BedContent.BuildBed(e, null, refs, BedContent.Styles[bed], "Test Bed");
        });
        var bad = host.Engine.Roots.SelectMany(Unreadable).Distinct().ToList();
        Assert.True(bad.Count == 0, string.Join("\n", bad));
    }
}
