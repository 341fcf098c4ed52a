using Slumbrio.Desktop.Hosting;

namespace Slumbrio.EndToEnd.Tests;

public class FramePacerTests
{
    [Theory]
    // unlimited: no timer, nothing to decide
    [InlineData(0, 60, 0.002, 0, false, false)]
    // a display at the rate asked for, and frames that wait for it: vsync paces, the timer stays off
    [InlineData(60, 60, 1 / 60.0, 0, false, false)]
    // the same display, but frames come far faster (no vsync, as under Xvfb): the timer takes over
    [InlineData(60, 60, 0.004, 60, true, false)]
    // a display at another rate: vsync is switched off and the timer paces from the start
    [InlineData(60, 144, 1 / 144.0, 60, true, true)]
    [InlineData(30, 0, 0.004, 30, true, true)]
    public void Pacing_uses_vsync_only_where_it_holds_the_rate(int fps, int displayHz, double frameSeconds, int timerFps, bool usesTimer, bool vsyncOff)
    {
        int timer = -1;
        bool switchedOff = false;
        var pacer = new FramePacer(fps, displayHz, v => timer = v, () => switchedOff = true);
        for (int i = 0; i < FramePacer.Probe; i++) pacer.Frame(frameSeconds);

        Assert.True(pacer.Decided);
        Assert.Equal(usesTimer, pacer.UsesTimer);
        Assert.Equal(timerFps, timer);
        Assert.Equal(vsyncOff, switchedOff);
    }
}
