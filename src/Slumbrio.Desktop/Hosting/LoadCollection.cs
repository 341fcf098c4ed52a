namespace Slumbrio.Desktop.Hosting;

/// <summary>
/// Collects the managed heap, handing what it frees back to the system, once after each scene load. A load lets
/// go of the whole previous scene at once; left to itself the collector took that in over the next levels while
/// its heap, and the resident set with it, crept up for tens of levels. It waits a few frames: the load's frame and
/// the new scene's first (where everything starts) are the longest of all already; a frame of play has room for
/// the few milliseconds this takes.
/// </summary>
public sealed class LoadCollection
{
    private const int FramesAfterLoad = 10;
    private int _loads = -1;
    private int _wait = -1;
    // for measuring without it
    private readonly bool _off = Environment.GetEnvironmentVariable("SLUMBRIO_NO_LOAD_GC") == "1";

    /// <summary>Collections made so far.</summary>
    public int Collections { get; private set; }

    public void FrameEnded(int sceneLoads)
    {
        if (sceneLoads != _loads)
        {
            _loads = sceneLoads;
            _wait = FramesAfterLoad;
            return;
        }
        if (_wait < 0 || --_wait > 0 || _off) return;
        _wait = -1;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Collections++;
    }
}
