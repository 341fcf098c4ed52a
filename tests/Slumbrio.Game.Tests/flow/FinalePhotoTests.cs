using Slumbrio.Game.Scenes;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Flow;

/// <summary>The level-end photo shows the finished bed large: each of the five beds played to its finale through the level list.</summary>
[Collection(GameSingletons.Name)]
public sealed class FinalePhotoTests
{
    public static TheoryData<int> Beds => new() { 0, 1, 2, 3, 4 };

    [Theory]
    [MemberData(nameof(Beds))]
    public void The_finished_bed_fills_more_than_half_the_photo_and_the_button_is_gone_when_it_is_taken(int bed)
    {
        using var game = new GameHarness();
        game.Tap("Levels", 10);
        game.Tap(BedContent.Styles[bed].Name, 10);
        game.PlayToConfetti();
        var finale = game.Engine.FindAll<ConfettiModule>().Single();
        game.Tap("Confetti!", 5);
        // just before the capture, a second after the tap
        game.Host.Seconds(0.95f);
        Assert.False(finale.confettiButton!.ActiveInHierarchy);
        var camera = game.Engine.MainCamera!;
        var corners = ConfettiModule.Corners(finale.bed!);
        foreach (var (w, h) in new[] { (540f, 960f), (1280f, 720f) })
        {
            var screen = corners.Select(c => camera.WorldToScreenPoint(c, w, h)).ToList();
            float top = screen.Min(p => p.Y) / h, bottom = screen.Max(p => p.Y) / h;
            float left = screen.Min(p => p.X) / w, right = screen.Max(p => p.X) / w;
            Assert.True(bottom - top >= 0.55f, $"{w}x{h}: the bed spans {bottom - top:0.00} of the photo's height");
            // whole, below the top bar
            Assert.True(camera.Transform.Position.X > Room.SideWallX, "the camera stands behind the room's wall");
            Assert.True(top >= 0.15f && bottom <= 1f && left >= 0f && right <= 1f, $"{w}x{h}: the bed runs out of the photo ({left:0.00}, {top:0.00})-({right:0.00}, {bottom:0.00})");
        }
    }
}
