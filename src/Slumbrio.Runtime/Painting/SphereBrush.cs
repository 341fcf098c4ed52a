namespace Slumbrio.Runtime;

/// <summary>
/// A ball of paint: every frame it is active it paints every enabled paintable surface its sphere meets.
/// </summary>
public sealed class SphereBrush : Component
{
    /// <summary>Radius of the sphere in world units.</summary>
    public float radius = 0.25f;
    public PaintBlendMode blendMode = new();

    /// <summary>Surfaces this brush changed in its last frame (for sounds and tests).</summary>
    public int LastPaintedSurfaces { get; private set; }

    protected internal override void OnFrame() => PaintNow();

    /// <summary>Paints once at the brush's current place; the frame hook does this every frame.</summary>
    public int PaintNow()
    {
        var centre = Transform.Position;
        int painted = 0;
        var list = Engine.Painting.Surfaces;
        for (int i = 0; i < list.Count; i++)
            if (list[i].IsPaintable && list[i].Paint(centre, radius, blendMode)) painted++;
        LastPaintedSurfaces = painted;
        return painted;
    }
}
