using System.Numerics;
using Slumbrio.Game.Scenes;
using Slumbrio.Game.Tests.Flow;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Scenes;

/// <summary>
/// The interface laid out for the window: portrait windows keep the portrait layout, landscape ones take the
/// landscape arrangements, live as the window changes shape; text stays readable and the screens' parts stay
/// inside the window and clear of each other.
/// </summary>
[Collection(GameSingletons.Name)]
public sealed class WindowLayoutTests : IDisposable
{
    private readonly GameHarness _game = new();

    // the main menu, after the splash
    public WindowLayoutTests() => _game.WaitForLabel("Play");

    public void Dispose() => _game.Dispose();

    private Engine E => _game.Engine;

    private void Window(int width, int height, float settle = 0.1f)
    {
        E.Screen.Width = width;
        E.Screen.Height = height;
        _game.Host.RunUntil(() => false, settle);
    }

    private RectF Rect(string name) => E.FindIncludingInactive(name)!.GetComponent<UiElement>()!.Rect;

    private RectF RectIn(string parent, string name) => E.FindIncludingInactive(parent)!.FindChild(name)!.GetComponent<UiElement>()!.Rect;

    [Fact]
    public void The_main_menu_turns_into_a_column_beside_the_bed_and_back_as_the_window_changes()
    {
        // long enough for the buttons' pop-in to end
        Window(540, 960, settle: 1.5f);
        var portrait = RectIn("MainMenu", "Play Button");
        Assert.Equal(540f, portrait.Center.X, 1);

        Window(1280, 720);
        var wide = RectIn("MainMenu", "Play Button");
        Assert.True(wide.Right < E.Screen.Reference.X / 2, $"Play at {wide} is not in the left half");
        var bed = E.FindIncludingInactive("Showcase")!.Transform.Position;
        Assert.True(bed.X > 1f, $"the menu's bed at {bed} is not on the right");

        Window(540, 960);
        Assert.Equal(portrait, RectIn("MainMenu", "Play Button"));
        Assert.Equal(0f, E.FindIncludingInactive("Showcase")!.Transform.Position.X, 3);
    }

    // landscape windows: the desktop's; text scales with the window's height
    public static TheoryData<int, int> Windows => new() { { 1280, 720 }, { 1680, 720 }, { 1024, 768 }, { 1920, 1080 } };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_label_of_the_main_scene_is_at_least_16_pixels_at_720_pixels_high(int width, int height)
    {
        // long enough for every pop-in to end
        Window(width, height, settle: 2f);
        // the same window 720 high: text scales with the window's height
        float k = 720f / height;
        var small = new List<string>();
        foreach (var o in E.AllObjects(includeInactive: true))
        {
            if (o.GetComponent<UiText>() is not { } t || o.GetComponent<UiElement>() is not { } el) continue;
            float px = t.FontSize * el.Scale.Y * E.Screen.UiScale * k;
            if (px < 16f - 0.01f) small.Add($"{o.Name} \"{t.Text}\" {px:0.0} px");
        }
        Assert.True(small.Count == 0, string.Join("\n", small));
    }

    public static TheoryData<int, int, float> GalleryWindows => new()
    {
        { 540, 960, 0 }, { 720, 960, 0 }, { 1280, 720, 0 }, { 1680, 720, 0 }, { 1024, 768, 0 }, { 540, 960, 150 }, { 1280, 720, 150 },
    };

    [Theory]
    [MemberData(nameof(GalleryWindows))]
    public void The_gallery_grid_its_large_view_and_share_and_back_never_overlap(int width, int height, float banner)
    {
        Window(width, height);
        E.Ui.CoveredBottom = banner;
        E.FindIncludingInactive("GallaryMenu")!.SetActive(true);
        _game.Host.Frame();
        _game.Host.Frame();
        var parts = new[] { ("large view", RectIn("GallaryMenu", "Frame Placeholder")), ("grid", RectIn("GallaryMenu", "Thumbnails")),
            ("Share", RectIn("GallaryMenu", "Share Button")), ("Back", RectIn("GallaryMenu", "Back Button")) };
        var screen = new RectF(0, 0, E.Screen.Reference.X, E.Screen.Reference.Y - banner);
        foreach (var (name, r) in parts) Assert.True(Inside(r, screen), $"{name} {r} is outside {screen}");
        for (int i = 0; i < parts.Length; i++)
            for (int j = i + 1; j < parts.Length; j++)
                Assert.False(Overlap(parts[i].Item2, parts[j].Item2), $"{parts[i].Item1} {parts[i].Item2} overlaps {parts[j].Item1} {parts[j].Item2}");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(1680, 720)]
    public void The_landscape_level_list_is_a_row_of_cards_inside_the_window(int width, int height)
    {
        Window(width, height);
        E.FindIncludingInactive("SelectionMenu")!.SetActive(true);
        _game.Host.Frame();
        var screen = new RectF(0, 0, E.Screen.Reference.X, E.Screen.Reference.Y);
        var cards = Enumerable.Range(0, BedContent.Styles.Count).Select(i => RectIn("SelectionMenu", $"Level {i} Button")).ToList();
        foreach (var c in cards) Assert.True(Inside(c, screen), $"{c} is outside {screen}");
        for (int i = 1; i < cards.Count; i++)
        {
            Assert.Equal(cards[0].Y, cards[i].Y, 1);
            Assert.True(cards[i].X > cards[i - 1].Right, "cards overlap");
            Assert.True(cards[i].Height > cards[i].Width, "a card is not upright");
        }
        Assert.False(Overlap(cards[0], RectIn("SelectionMenu", "Back Button")));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(1680, 720)]
    public void The_landscape_picker_is_a_column_clear_of_the_top_row_and_of_a_banner(int width, int height)
    {
        // pops and the picker's own scale settle
        Window(width, height, settle: 1.5f);
        // the picker waits inside the inactive painting activity, the playing interface is hidden behind the
        // menu: both arranged as they are when they show
        var card = E.FindIncludingInactive("Texture Picker")!;
        foreach (var root in new[] { card, E.FindIncludingInactive("GamePlayMenu")! })
            foreach (var a in root.GetComponentsInChildren<Arrangement>(includeInactive: true)) a.Apply();
        var picker = card.GetComponent<UiElement>()!.Rect;
        var reference = E.Screen.Reference;
        Assert.True(picker.Height > picker.Width, $"the picker {picker} is not a column");
        Assert.True(picker.X > reference.X * 0.7f, $"the picker {picker} is not along the right side");
        foreach (var name in new[] { "Home Button", "Settings Button", "Days", "Camera Button" })
            Assert.False(Overlap(picker, RectIn("GamePlayMenu", name)), $"the picker {picker} overlaps {name}");
        Assert.False(Overlap(picker, Rect("Coin Counter")), "the picker overlaps the coins");
        // a banner strip takes this much off the top or the bottom of the canvas it sits on
        const float banner = 150;
        Assert.True(picker.Bottom + banner <= reference.Y, $"a bottom banner covers the picker {picker}");
    }

    private static bool Inside(RectF r, RectF outer) =>
        r.X >= outer.X - 0.5f && r.Y >= outer.Y - 0.5f && r.Right <= outer.Right + 0.5f && r.Bottom <= outer.Bottom + 0.5f;

    private static bool Overlap(RectF a, RectF b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
}
