namespace Slumbrio.Runtime;

/// <summary>The paintable surfaces that are live in the world, for the brushes to find.</summary>
public sealed class PaintWorld
{
    private readonly List<PaintableTexture> _surfaces = new();

    public IReadOnlyList<PaintableTexture> Surfaces => _surfaces;

    internal void Add(PaintableTexture t) { if (!_surfaces.Contains(t)) _surfaces.Add(t); }
    internal void Remove(PaintableTexture t) => _surfaces.Remove(t);
}

public sealed partial class Engine
{
    /// <summary>Paintable surfaces and the brushes' way to them.</summary>
    public PaintWorld Painting { get; } = new();
}
