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

        // garbage the frames make shows in every window of 120; a window may also catch the runtime's one-off
        // work on this thread (methods compiled anew as they warm up, late on a busy machine), so one more is given
        var windows = new List<long>();
        do
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.Host.Frames(120);
            windows.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        while (windows[^1] != 0 && windows.Count < 3);

        Assert.True(windows[^1] == 0, $"bytes allocated in each window of 120 frames: {string.Join(", ", windows)}");
    }
}
