using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>
/// The closest camera position, for a given view direction, that keeps points inside a band of the view at every
/// window shape from 9 : 16 to 21 : 9 (the finale frames each bed this way, whatever its roof).
/// </summary>
public static class ViewFit
{
    private static readonly float[] Aspects = { 9f / 16f, 3f / 4f, 16f / 9f, 21f / 9f };

    /// <summary>The band as fractions of the view: top and bottom edges, and the margin at each side.</summary>
    public readonly record struct Band(float Top, float Bottom, float Side, float LandscapeSide);

    public static Vector3 Fit(Camera camera, Vector3 from, Vector3 euler, IReadOnlyList<Vector3> points, Band band)
    {
        var saved = (camera.Transform.Position, camera.Transform.EulerAngles);
        camera.Transform.Position = from;
        camera.Transform.EulerAngles = euler;
        var (right, up, forward) = (camera.Transform.Right, camera.Transform.Up, camera.Transform.Forward);
        camera.Transform.Position = saved.Position;
        camera.Transform.EulerAngles = saved.EulerAngles;
        // moving back along the view by dz, the sideways and upward offsets that fit are each an interval; the
        // first dz where both are open is the closest fit. Each bound is linear in dz with a slope shared by every
        // point, so the point that sets it is the same at every dz: found once, not at each of the 900 steps.
        Span<float> xl0 = stackalloc float[Aspects.Length], xh0 = stackalloc float[Aspects.Length];
        Span<float> yl0 = stackalloc float[Aspects.Length], yh0 = stackalloc float[Aspects.Length];
        Span<float> cxl = stackalloc float[Aspects.Length], cxh = stackalloc float[Aspects.Length];
        Span<float> cyl = stackalloc float[Aspects.Length], cyh = stackalloc float[Aspects.Length];
        float nearest = float.MaxValue;
        for (int a = 0; a < Aspects.Length; a++)
        {
            float aspect = Aspects[a], t = camera.TanHalfHeight(aspect);
            float side = aspect >= 4f / 3f ? band.LandscapeSide : band.Side;
            float lo = 2 * side - 1, hi = 1 - 2 * side;
            (cxl[a], cxh[a], cyl[a], cyh[a]) = (hi * t * aspect, lo * t * aspect, (1 - 2 * band.Top) * t, (1 - 2 * band.Bottom) * t);
            (xl0[a], xh0[a], yl0[a], yh0[a]) = (float.MinValue, float.MaxValue, float.MinValue, float.MaxValue);
            foreach (var p in points)
            {
                var v = p - from;
                float z = Vector3.Dot(v, forward), x = Vector3.Dot(v, right), y = Vector3.Dot(v, up);
                nearest = MathF.Min(nearest, z);
                xl0[a] = MathF.Max(xl0[a], x - cxl[a] * z);
                xh0[a] = MathF.Min(xh0[a], x - cxh[a] * z);
                yl0[a] = MathF.Max(yl0[a], y - cyl[a] * z);
                yh0[a] = MathF.Min(yh0[a], y - cyh[a] * z);
            }
        }
        for (float dz = -6f; dz < 12f; dz += 0.02f)
        {
            // every point at least half a metre in front of the camera
            if (nearest + dz < 0.5f) continue;
            float xl = float.MinValue, xh = float.MaxValue, yl = float.MinValue, yh = float.MaxValue;
            for (int a = 0; a < Aspects.Length; a++)
            {
                xl = MathF.Max(xl, xl0[a] - cxl[a] * dz);
                xh = MathF.Min(xh, xh0[a] - cxh[a] * dz);
                yl = MathF.Max(yl, yl0[a] - cyl[a] * dz);
                yh = MathF.Min(yh, yh0[a] - cyh[a] * dz);
            }
            if (xl > xh || yl > yh) continue;
            return from + right * ((xl + xh) / 2) + up * ((yl + yh) / 2) - forward * dz;
        }
        return from;
    }
}
