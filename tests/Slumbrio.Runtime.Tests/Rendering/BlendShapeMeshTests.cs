using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Runtime.Tests;

public sealed class BlendShapeMeshTests
{
    // A 6 × 6 grid of vertices in XZ, one apart; the shape lifts only the centre 2 × 2 vertices.
    private static BlendShapeMesh Bump()
    {
        var grid = Primitives.Plane(5, 5, 5);
        var m = new BlendShapeMesh(grid);
        var target = (Vector3[])grid.Vertices.Clone();
        for (int i = 0; i < target.Length; i++)
            if (MathF.Abs(target[i].X) < 1 && MathF.Abs(target[i].Z) < 1) target[i].Y = 1f;
        m.AddShape("bump", target);
        m.TakeChanges();
        return m;
    }

    [Fact]
    public void A_weight_moves_only_the_shaped_vertices_tilts_the_normals_around_them_and_reports_just_that_range()
    {
        var m = Bump();
        var before = (Vector3[])m.Vertices.Clone();
        int version = m.Version;
        m.SetWeight(0, 50f);
        Assert.Equal(4, m.MovedVertexCount);
        for (int i = 0; i < before.Length; i++)
        {
            bool centre = MathF.Abs(before[i].X) < 1 && MathF.Abs(before[i].Z) < 1;
            Assert.Equal(centre ? 0.5f : 0f, m.Vertices[i].Y, 5);
        }
        Assert.NotEqual(version, m.Version);
        // a corner of the grid touches no raised vertex and keeps its normal; a vertex next to the bump leans away from it
        Assert.Equal(Vector3.UnitY, m.Normals[0]);
        Assert.True(m.Normals[7].X < -0.05f && m.Normals[7].Z < -0.05f);
        Assert.All(m.Normals, n => Assert.Equal(1f, n.Length(), 4));

        var (start, count, all) = m.TakeChanges();
        Assert.False(all);
        Assert.True(start > 0 && start + count < m.Vertices.Length, $"range {start}+{count} of {m.Vertices.Length}");
        Assert.Equal((0, 0, false), m.TakeChanges());

        m.SetWeight(0, 50f); // the same weight changes nothing
        Assert.Equal((0, 0, false), m.TakeChanges());
        m.SetWeight(0, 0f);
        Assert.Equal(before, m.Vertices);
    }

    [Fact]
    public void Copies_of_a_vertex_on_a_seam_share_one_normal_so_the_puffed_cushion_stays_smooth()
    {
        var m = Primitives.Cushion(new Vector3(1f, 0.2f, 0.6f), 0.5f, rings: 8, sectors: 12);
        m.SetWeight(0, 100f);
        var byPlace = new Dictionary<Vector3, Vector3>();
        for (int i = 0; i < m.Vertices.Length; i++)
        {
            if (byPlace.TryGetValue(m.Vertices[i], out var n)) Assert.True(Vector3.Distance(n, m.Normals[i]) < 1e-4f);
            else byPlace[m.Vertices[i]] = m.Normals[i];
        }
        var (lo, hi) = m.Bounds;
        Assert.Equal(0.5f, hi.Y - lo.Y, 2);
        m.SetWeight(0, 0f);
        (lo, hi) = m.Bounds;
        Assert.Equal(0.2f, hi.Y - lo.Y, 2);
    }

    [Fact]
    public void Morphing_a_frame_allocates_nothing()
    {
        var m = Primitives.Cushion(new Vector3(1f, 0.2f, 0.6f), 0.5f, rings: 40, sectors: 48);
        m.SetWeight(0, 99f);
        // garbage a morph makes shows in every window of 50 morphs; a window may also catch the runtime's one-off
        // work on this thread (methods compiled anew as they warm up, late on a busy machine), so one more is given
        var windows = new List<long>();
        do
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 50; i++) m.SetWeight(0, 98f - i - windows.Count * 0.25f);
            windows.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        while (windows[^1] != 0 && windows.Count < 3);
        Assert.True(windows[^1] == 0, $"bytes allocated in each window of 50 morphs: {string.Join(", ", windows)}");
    }
}
