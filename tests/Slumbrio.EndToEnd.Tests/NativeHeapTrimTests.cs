using Slumbrio.Desktop.Hosting;

namespace Slumbrio.EndToEnd.Tests;

public class NativeHeapTrimTests
{
    // Steps the trim's clock frame by frame and waits for each trim it starts, so the count is exact.
    private static int TrimsOver(NativeHeapTrim trim, double from, double to, Func<double, int> loadsAt)
    {
        for (double t = from; t <= to + 1e-9; t += 0.1)
        {
            var before = trim.Pending;
            trim.FrameEnded(t, loadsAt(t));
            if (trim.Pending != before) trim.Pending!.Wait();
        }
        return trim.Trims;
    }

    [Fact]
    public void It_trims_a_moment_after_a_scene_load_and_every_few_seconds_besides()
    {
        if (!OperatingSystem.IsLinux()) return;
        // the real drop of the compiler's pages would race the test that measures them, in this same process
        var trim = new NativeHeapTrim { ReleaseCompilerPages = () => { } };
        // a load at 0 and another at 1 s: the trim waits for the later one to settle
        Assert.Equal(0, TrimsOver(trim, 0, 2.4, t => t < 1 ? 1 : 2));
        Assert.Equal(1, TrimsOver(trim, 2.5, 2.7, _ => 2));
        // then every five seconds of quiet
        Assert.Equal(1, TrimsOver(trim, 2.8, 7.4, _ => 2));
        Assert.Equal(2, TrimsOver(trim, 7.5, 7.8, _ => 2));
    }

    [Fact]
    public void The_compilers_pages_go_at_the_trim_after_a_load_and_not_at_the_trims_in_between()
    {
        if (!OperatingSystem.IsLinux()) return;
        int released = 0;
        var trim = new NativeHeapTrim { ReleaseCompilerPages = () => released++ };
        Assert.Equal(1, TrimsOver(trim, 0, 1.6, _ => 1));
        Assert.Equal(1, released);
        // the five-second trims of a level in play
        Assert.Equal(3, TrimsOver(trim, 1.7, 12.4, _ => 1));
        Assert.Equal(1, released);
        // the next load
        Assert.Equal(4, TrimsOver(trim, 12.5, 14.2, _ => 2));
        Assert.Equal(2, released);
    }

    [Fact]
    public void On_glibc_the_allocator_takes_the_programs_settings()
    {
        // a wrong parameter number is refused by mallopt, and the renderer's blocks would come from the heap again
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("MALLOC_MMAP_THRESHOLD_") != null) return;
        NativeHeapSettings.Apply();
        Assert.True(NativeHeapSettings.Applied);
    }
}
