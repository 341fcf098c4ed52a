namespace Slumbrio.Runtime;

/// <summary>The paintable surfaces that are live in the world, for the brushes to find.</summary>
public sealed class PaintWorld
{
    private readonly List<PaintableTexture> _surfaces = new();

    public IReadOnlyList<PaintableTexture> Surfaces => _surfaces;

    internal void Add(PaintableTexture t) { if (!_surfaces.Contains(t)) _surfaces.Add(t); }
    internal void Remove(PaintableTexture t) => _surfaces.Remove(t);

    // surfaces in play whose canvas is not laid out yet, oldest first
    private readonly List<PaintableTexture> _waiting = new();

    internal void Wait(PaintableTexture t) => _waiting.Add(t);
    /// <summary>Whether any surface in play still waits for its canvas.</summary>
    internal bool Waiting => _waiting.Count > 0;
    internal void StopWaiting(PaintableTexture t) => _waiting.Remove(t);

    /// <summary>Frames after its beginning by which a layout is finished, waiting for its worker if need be.</summary>
    internal const int LayOutFrames = 2;

    /// <summary>
    /// Finishes the layouts the workers are done with (or that are due), and begins the oldest waiting surface that
    /// came into play before this frame: one a frame.
    /// </summary>
    internal void LayOutNext(int frame)
    {
        bool started = false;
        for (int i = 0; i < _waiting.Count;)
        {
            var t = _waiting[i];
            // finishing takes it off the list
            if (t.LaidOut || (t.LayingOut && frame - t.LayOutBegun >= LayOutFrames)) { t.Prepare(); continue; }
            if (!started && !t.LayingOut && t.InPlaySince < frame) { t.StartLayOutOnWorker(frame); started = true; }
            i++;
        }
    }
}

public sealed partial class Engine
{
    /// <summary>Paintable surfaces and the brushes' way to them.</summary>
    public PaintWorld Painting { get; } = new();
}
