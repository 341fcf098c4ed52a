namespace Slumbrio.Desktop.Hosting;

/// <summary>
/// Collects the managed heap, handing what it frees back to the system, once after each scene load. A load lets
/// go of the whole previous scene at once; left to itself the collector took that in over the next levels while
/// its heap, and the resident set with it, crept up for tens of levels. It waits a few frames (the load's frame
/// and the new scene's first, where everything starts, are the longest of all already), then for a frame with
/// nothing to draw: such a frame waits out most of its time anyway, so the collection (8-20 ms) fits in it instead
/// of adding to a drawn frame. Without a window, or when no such frame comes for a while, it collects at a frame's end.
/// </summary>
public sealed class LoadCollection
{
    private const int FramesAfterLoad = 10;
    /// <summary>Frames after the load by which it collects even though no frame went undrawn.</summary>
    public const int LongestWait = 300;
    private readonly bool _waitForQuiet;
    private int _loads = -1;
    private int _since = -1;
    // for measuring without it
    private readonly bool _off = Environment.GetEnvironmentVariable("SLUMBRIO_NO_LOAD_GC") == "1";

    /// <param name="waitForQuiet">Frames that draw nothing come (a window): collect in one of them.</param>
    public LoadCollection(bool waitForQuiet = false) => _waitForQuiet = waitForQuiet;

    /// <summary>Collections made so far.</summary>
    public int Collections { get; private set; }

    private bool Due => _since >= FramesAfterLoad;

    /// <summary>A frame that drew nothing, before it waits out its time.</summary>
    public void QuietFrame()
    {
        if (Due) Collect();
    }

    public void FrameEnded(int sceneLoads)
    {
        if (sceneLoads != _loads)
        {
            _loads = sceneLoads;
            _since = 0;
            return;
        }
        if (_since < 0) return;
        _since++;
        if (Due && (!_waitForQuiet || _since >= LongestWait)) Collect();
    }

    /// <summary>Collects now, whatever the frame (the start's warm-ups are done); a load's wait goes on.</summary>
    public void CollectNow()
    {
        if (_off) return;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Collections++;
    }

    private void Collect()
    {
        _since = -1;
        CollectNow();
    }
}
