using System.Runtime.InteropServices;

namespace Slumbrio.Desktop.Hosting;

/// <summary>
/// Hands the C heap's free pages back to the system a little after each scene load, and every few seconds
/// besides (a level-end photo is read, encoded and uploaded between loads). The software renderer, the font
/// rasteriser and raylib free most of what they allocate, but the C allocator keeps the freed pages, so the
/// resident set would stay at the high-water mark of the busiest moment. The shader compiler's code pages go at
/// the trim after a load (<see cref="CompilerPages"/>). The trim runs on a worker thread: it
/// walks the whole heap, which is not a thing for a frame to wait on.
/// </summary>
public sealed partial class NativeHeapTrim
{
    private const double DelaySeconds = 1.5;
    private const double EverySeconds = 5;
    private int _loads = -1;
    private double _due = double.NaN;
    // the trim due is the one after a load
    private bool _afterLoad;
    private Task? _running;
    private bool _unavailable = !OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("SLUMBRIO_NO_TRIM") == "1";

    /// <summary>The trim started last, if any (tests wait for it).</summary>
    internal Task? Pending => _running;

    /// <summary>Trims done so far (the timing report and tests read it).</summary>
    public int Trims { get; private set; }

    public void FrameEnded(double now, int sceneLoads)
    {
        if (_unavailable) return;
        if (sceneLoads != _loads)
        {
            _loads = sceneLoads;
            _due = now + DelaySeconds;
            _afterLoad = true;
        }
        else if (double.IsNaN(_due)) _due = now + EverySeconds;
        if (double.IsNaN(_due) || now < _due || _running is { IsCompleted: false }) return;
        _due = double.NaN;
        bool afterLoad = _afterLoad;
        _afterLoad = false;
        _running = Task.Run(() => Trim(afterLoad));
    }

    /// <summary>What lets the compiler's pages go (tests count the calls).</summary>
    internal Action ReleaseCompilerPages { get; init; } = CompilerPages.Release;

    private void Trim(bool afterLoad)
    {
        try
        {
            _ = malloc_trim(0);
            // a shader compiled since the last load brought the compiler's code back. Only after a load: dropped
            // in the middle of a level, the code was often needed again a moment later by an activity's first
            // draws, and a compile that reads it all back took 60-90 ms instead of 20-30
            if (afterLoad) ReleaseCompilerPages();
            Trims++;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;   // not glibc: nothing to trim this way
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
