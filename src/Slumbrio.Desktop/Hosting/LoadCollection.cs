namespace Slumbrio.Desktop.Hosting;

/// <summary>
/// Collects the managed heap, handing what it frees back to the system, at the end of each frame that loaded a
/// scene. A load lets go of the whole previous scene at once; left to itself the collector took that in over the
/// next levels while its heap, and the resident set with it, crept up for tens of levels. The load's frame is a
/// long one already (the new scene is built and uploaded in it), so the few milliseconds this takes go there
/// rather than into a frame of play.
/// </summary>
public sealed class LoadCollection
{
    private int _loads = -1;

    /// <summary>Collections made so far.</summary>
    public int Collections { get; private set; }

    public void FrameEnded(int sceneLoads)
    {
        if (sceneLoads == _loads) return;
        _loads = sceneLoads;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Collections++;
    }
}
