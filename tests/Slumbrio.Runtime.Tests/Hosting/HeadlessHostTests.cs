/*
 * Tests the headless host that the other tests run on: its fixed time step and the frame on which
 * pointer actions arrive. Frame numbers are compared exactly, so a change in when the host hands
 * over input shows up here.
 */
namespace Slumbrio.Runtime.Tests.Hosting;

public class HeadlessHostTests
{
    [Fact]
    public void Frames_step_at_a_fixed_sixtieth_of_a_second_by_default()
    {
        using var host = new HeadlessHost();
        host.Scene(_ => { });
        host.Frames(60);
        Assert.Equal(60, host.Engine.Time.FrameCount);
        Assert.Equal(1f, host.Time, 4);
        host.Step = 0.1f;
        host.Seconds(1f);
        Assert.Equal(70, host.Engine.Time.FrameCount);
        // Time stands at 2 s here, so 2.5 s is reached within the 2 s allowed; a condition that
        // stays false gives false once the limit runs out.
        Assert.True(host.RunUntil(() => host.Time >= 2.5f, 2f));
        Assert.False(host.RunUntil(() => false, 0.5f));
    }

    [Fact]
    public void Pointer_actions_take_effect_on_the_next_frame()
    {
        using var host = new HeadlessHost();
        var presses = new List<int>();
        var releases = new List<int>();
        host.Scene(e => e.CreateObject("Watcher").AddComponent(new Recorder
        {
            Frame = r =>
            {
                if (r.Engine.Input.PointerPressed) presses.Add(r.Engine.Time.FrameCount);
                if (r.Engine.Input.PointerReleased) releases.Add(r.Engine.Time.FrameCount);
            },
        }));
        host.Frames(2);
        host.Press(10, 10);
        host.Frames(3);
        host.Release();
        host.Frame();
        host.Tap(5, 5);
        // Frames 1 and 2 pass before the press, so it shows on 3. The release shows on 6. Tap runs
        // its own frames, pressing on 7 and releasing on 9.
        Assert.Equal(new[] { 3, 7 }, presses);
        Assert.Equal(new[] { 6, 9 }, releases);
    }
}
