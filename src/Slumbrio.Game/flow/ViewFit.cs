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
        // first dz where both are open is the closest fit
        for (float dz = -6f; dz < 12f; dz += 0.02f)
        {
            float xl = float.MinValue, xh = float.MaxValue, yl = float.MinValue, yh = float.MaxValue;
            bool ok = true;
            foreach (var aspect in Aspects)
            {
                float t = camera.TanHalfHeight(aspect);
                float side = aspect >= 4f / 3f ? band.LandscapeSide : band.Side;
                float lo = 2 * side - 1, hi = 1 - 2 * side;
                foreach (var p in points)
                {
                    var v = p - from;
                    float z = Vector3.Dot(v, forward) + dz, x = Vector3.Dot(v, right), y = Vector3.Dot(v, up);
                    if (z < 0.5f) { ok = false; break; }
                    xl = MathF.Max(xl, x - hi * z * t * aspect);
                    xh = MathF.Min(xh, x - lo * z * t * aspect);
                    yl = MathF.Max(yl, y - (1 - 2 * band.Top) * z * t);
                    yh = MathF.Min(yh, y - (1 - 2 * band.Bottom) * z * t);
                }
                if (!ok) break;
            }
            if (!ok || xl > xh || yl > yh) continue;
            return from + right * ((xl + xh) / 2) + up * ((yl + yh) / 2) - forward * dz;
        }
        return from;
    }
}
