namespace Slumbrio.Game.Tests.Flow;

/// <summary>Garbage made by the real game in frames where nothing happens but waiting for the player.</summary>
[Collection(GameSingletons.Name)]
public class SteadyPlayAllocationTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_box_waiting_for_its_tape_to_be_swiped_makes_no_garbage(bool pointerHeld)
    {
        using var game = new GameHarness();
        game.Tap("Play");
        game.Host.Seconds(6);
        Assert.True(BoxOpenController.Instance is { boxReach: true, isBoxOpen: false });
        if (pointerHeld) { game.Host.Press(540, 1500); game.Host.Frames(2); }

        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Host.Frames(120);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
    }
}
