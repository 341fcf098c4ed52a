/*
 * Checks that reading MainCamera allocates no managed memory, in a scene with 50 filler objects
 * and an untagged camera besides the tagged one.
 */
namespace Slumbrio.Runtime.Tests.Rendering;

public class MainCameraAllocationTests
{
    [Fact]
    public void Asking_for_the_main_camera_every_frame_makes_no_garbage()
    {
        using var host = new HeadlessHost();
        Camera main = null!;
        host.Scene(e =>
        {
            for (int i = 0; i < 50; i++) e.CreateObject("Filler " + i, i > 0 ? e.Find("Filler 0") : null);
            e.CreateObject("Side").AddComponent<Camera>();
            var o = e.CreateObject("Main");
            o.Tag = Camera.MainTag;
            main = o.AddComponent<Camera>();
        });
        // This first read stays outside the measurement, so one-off costs are not counted.
        Assert.Same(main, host.Engine.MainCamera);
        // The counter covers this thread only, so work on other threads does not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Assert.Same(main, host.Engine.MainCamera);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
