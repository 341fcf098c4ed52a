using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>
/// Puts a brush at its surface's depth when the brush comes out: the finger carries it across its drag plane, so its
/// depth decides whether its sphere reaches the paint. Where the surface ends up (out of the box, turned with the
/// bed) is only known then.
/// </summary>
public sealed class BrushToSurface : Component
{
    public PaintableTexture? surface;
    /// <summary>World axis the brush keeps while dragged (the drag plane's normal): 0 = x, 2 = z.</summary>
    public int axis = 2;
    /// <summary>+1: the brush stands on the surface's high side of the axis, -1 its low side.</summary>
    public float side = 1;
    /// <summary>How far the sphere's centre stands off the surface.</summary>
    public float gap = 0.12f;

    protected override void OnEnabled()
    {
        if (surface == null) return;
        var (min, max) = surface.WorldBounds();
        float face = side > 0 ? (axis == 0 ? max.X : max.Z) : (axis == 0 ? min.X : min.Z);
        var p = Transform.Position;
        if (axis == 0) p.X = face + side * gap; else p.Z = face + side * gap;
        Transform.Position = p;
        // a release puts the brush back here, at the new depth
        if (GetComponent<MovementController>() is { } drag) drag.defaultPos = Transform.LocalPosition;
    }
}
