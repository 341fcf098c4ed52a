using Slumbrio.Desktop.Hosting;

namespace Slumbrio.EndToEnd.Tests;

public class LoadCollectionTests
{
    private static int After(LoadCollection c, params int[] loadsPerFrame)
    {
        foreach (var loads in loadsPerFrame) c.FrameEnded(loads);
        return c.Collections;
    }

    [Fact]
    public void It_collects_once_ten_frames_after_each_load_and_a_load_in_between_starts_the_wait_again()
    {
        var c = new LoadCollection();
        // the load's frame, then nine: not yet; the tenth collects, and nothing more while no scene loads
        Assert.Equal(0, After(c, [1, .. Enumerable.Repeat(1, 9)]));
        Assert.Equal(1, After(c, 1));
        Assert.Equal(1, After(c, [.. Enumerable.Repeat(1, 50)]));
        // a load five frames after another: one collection, ten frames after the later
        Assert.Equal(1, After(c, [.. Enumerable.Repeat(2, 5), 3, .. Enumerable.Repeat(3, 9)]));
        Assert.Equal(2, After(c, 3));
    }

    [Fact]
    public void With_a_window_it_collects_in_the_first_undrawn_frame_after_the_wait_or_at_the_longest_wait()
    {
        var c = new LoadCollection(waitForQuiet: true);
        // undrawn frames before the tenth do not collect; drawn ones after it do not either
        After(c, 1);
        for (int i = 0; i < 9; i++) { c.QuietFrame(); c.FrameEnded(1); }
        Assert.Equal(0, After(c, 1, 1, 1));
        c.QuietFrame();
        Assert.Equal(1, c.Collections);
        c.QuietFrame();
        Assert.Equal(1, After(c, [.. Enumerable.Repeat(1, 20)]));
        // every frame drawn: it collects at the longest wait
        Assert.Equal(1, After(c, [2, .. Enumerable.Repeat(2, LoadCollection.LongestWait - 1)]));
        Assert.Equal(2, After(c, 2));
    }
}
