/*
 * Checks that ViewFit.Fit places a camera as close to a set of points as a screen band allows, at
 * four screen shapes. Each case gives the box to be seen and the starting position. The fitted
 * position must hold all eight corners at every shape, and a small step forward must lose at least
 * one of them.
 */
using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Flow;

public class ViewFitTests
{
    private static readonly float[] Aspects = { 9f / 16f, 3f / 4f, 16f / 9f, 21f / 9f };
    private static readonly ViewFit.Band Band = new(0.17f, 0.93f, 0.03f, 0.1f);

    // a box's corners, a tall thin pole and a wide low bench, seen from in front, from the side and from too close
    public static TheoryData<string, Vector3, Vector3, Vector3> Cases => new()
    {
        { "box", new Vector3(-1, 0, -1), new Vector3(1, 2, 1), new Vector3(0, 1.5f, 6) },
        { "pole", new Vector3(-0.1f, 0, -0.1f), new Vector3(0.1f, 4, 0.1f), new Vector3(2, 1, 5) },
        { "bench", new Vector3(-3, 0, -0.5f), new Vector3(3, 0.6f, 0.5f), new Vector3(0, 1, 4) },
        { "too close", new Vector3(-1, 0, -1), new Vector3(1, 2, 1), new Vector3(0, 1, 1.2f) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_fitted_view_keeps_every_point_inside_the_band_at_every_shape_and_one_step_closer_does_not(string name, Vector3 min, Vector3 max, Vector3 from)
    {
        using var host = new HeadlessHost();
        Camera cam = null!;
        host.Scene(e => cam = e.CreateObject("Camera").AddComponent<Camera>());
        var points = new List<Vector3>();
        // The three low bits of i pick minimum or maximum for x, y and z, which gives all eight
        // corners; i = 5 gives max x, min y, max z.
        for (int i = 0; i < 8; i++) points.Add(new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z));
        var euler = new Vector3(-10, 0, 0);

        var at = ViewFit.Fit(cam, from, euler, points, Band);

        cam.Transform.EulerAngles = euler;
        cam.Transform.Position = at;
        Assert.True(Inside(cam, points), name + ": a point is outside the band");
        // A step of 0.05 along the view direction shows that the fit is tight and not merely far
        // enough away.
        cam.Transform.Position = at + cam.Transform.Forward * 0.05f;
        Assert.False(Inside(cam, points), name + ": a closer view would have fitted too");
    }

    private static bool Inside(Camera cam, List<Vector3> points)
    {
        const float slack = 1e-3f;
        foreach (var aspect in Aspects)
        {
            // From 4:3 upwards the landscape margin applies: 16:9 and 21:9 use it, 3:4 and 9:16
            // use the other.
            float side = aspect >= 4f / 3f ? Band.LandscapeSide : Band.Side;
            foreach (var p in points)
            {
                var s = cam.WorldToScreenPoint(p, aspect * 1000, 1000);
                // Z is the distance in front of the camera; points nearer than 0.5 or behind it
                // count as outside.
                if (s.Z < 0.5f) return false;
                float u = s.X / (aspect * 1000), v = s.Y / 1000;
                // The slack of 0.001 absorbs rounding for points that lie right on the edge of the
                // band.
                if (u < side - slack || u > 1 - side + slack || v < Band.Top - slack || v > Band.Bottom + slack) return false;
            }
        }
        return true;
    }
}
