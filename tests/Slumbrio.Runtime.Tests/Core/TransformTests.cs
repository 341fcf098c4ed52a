/*
 * Tests the Euler angle conversions of MathUtil and the parent and child behaviour of Transform.
 * The rotation cases go from angles to a quaternion and back, or turn a known vector, to pin down
 * the order of the axes. The hierarchy cases build small object trees in a HeadlessHost and check
 * that world and local values, child order and roots agree after moves and reparenting. The last
 * class checks that Version changes when a transform or an ancestor changes, even if no world
 * value was read in between.
 */
using System.Numerics;

namespace Slumbrio.Runtime.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// At x = ±90 the Y and Z turns act about the same axis, so many triples give one rotation. The
    /// test using these rows therefore compares rotations, not the angles themselves.
    /// </summary>
    public static TheoryData<float, float, float> EulerCases => new()
    {
        { 0, 0, 0 }, { 30, 45, 60 }, { 10, 200, 350 }, { 300, 10, 20 }, { 180, 0, 0 }, { 45, 180, 90 },
        // at and near the gimbal (x = ±90)
        { 90, 30, 0 }, { 90, 45, 45 }, { 270, 10, 80 }, { -90, 120, 0 }, { 89.9f, 30, 15 }, { 89.99f, 0, 0 }, { -89.95f, 60, 10 },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_degrees_round_trip_to_the_same_rotation(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(x, y, z);
        var back = MathUtil.ToEuler(q);
        Approx.SameRotation(q, MathUtil.FromEuler(back), 2e-4f);
        // Negative inputs such as -90 must come back wrapped into 0 to 360.
        foreach (var c in new[] { back.X, back.Y, back.Z }) Assert.InRange(c, 0f, 360f);
    }

    /// <summary>
    /// These rows keep x within 90 degrees of zero (300 counts as -60). Outside that span a
    /// rotation has a second spelling: (180, 0, 0) is the same turn as (0, 180, 180), so the input
    /// angles need not return.
    /// </summary>
    [Theory]
    [InlineData(30, 45, 60)]
    [InlineData(10, 200, 350)]
    [InlineData(300, 10, 20)]
    [InlineData(80, 10, 20)]
    public void Away_from_the_gimbal_the_same_angles_come_back(float x, float y, float z)
    {
        var back = MathUtil.ToEuler(MathUtil.FromEuler(x, y, z));
        Approx.Equal(new Vector3(x, y, z), back, 0.01f);
    }

    [Theory]
    // Z is applied first, then X, then Y
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(90, 0, 0, 0, 1, 0, 0, 0, 1)]
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(90, 90, 0, 0, 1, 0, 1, 0, 0)]
    [InlineData(90, 0, 90, 1, 0, 0, 0, 0, 1)]
    public void Euler_angles_apply_z_then_x_then_y(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        // In the last row Z takes +X to +Y, then X takes +Y to +Z, giving (0, 0, 1). With X first,
        // +X would stay put and Z would leave it at +Y, so the row fails if the order is swapped.
        var v = Vector3.Transform(new Vector3(vx, vy, vz), MathUtil.FromEuler(x, y, z));
        Approx.Equal(new Vector3(ex, ey, ez), v);
    }

    [Fact]
    public void World_values_follow_the_parent_chain()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        var parent = e.CreateObject("Parent");
        parent.Transform.Position = new Vector3(1, 2, 3);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = e.CreateObject("Child", parent);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // local +Z turned by +90° about Y is +X, scaled by 2
        Approx.Equal(new Vector3(3, 2, 3), child.Transform.Position);
        // The new place is (0, 2, 0) away from the parent. The parent's turn about Y leaves that
        // direction alone and its scale of 2 halves it, hence the local (0, 1, 0).
        child.Transform.Position = new Vector3(1, 4, 3);
        Approx.Equal(new Vector3(0, 1, 0), child.Transform.LocalPosition);
        // To face the world's zero under a parent turned by 90, the child needs a local turn of
        // -90, which reads as 270.
        child.Transform.EulerAngles = new Vector3(0, 0, 0);
        Approx.Equal(new Vector3(0, 270, 0), child.Transform.LocalEulerAngles, 1e-3f);
        Approx.Equal(new Vector3(0, 0, 0), child.Transform.EulerAngles, 1e-3f);

        // moving the parent again, then a grandparent, keeps the cached world values right
        var grand = e.CreateObject("Grand");
        // The grandparent still stands at the origin without turn or scale, so keeping local
        // values does not move anything yet.
        parent.Transform.SetParent(grand.Transform, keepWorldPlacement: false);
        // This read fills the cached world values, so the moves below have something stale to
        // invalidate. The second move follows the first without a read between them.
        _ = child.Transform.Position;
        grand.Transform.Position = new Vector3(10, 0, 0);
        grand.Transform.Position = new Vector3(20, 0, 0);
        Approx.Equal(new Vector3(21, 4, 3), child.Transform.Position);
        Approx.Equal(new Vector3(21, 2, 3), parent.Transform.Position);
    }

    [Fact]
    public void Reparenting_keeps_world_placement_or_local_values_on_request()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        var a = e.CreateObject("A");
        a.Transform.Position = new Vector3(5, 0, 0);
        a.Transform.EulerAngles = new Vector3(0, 45, 0);
        a.Transform.LocalScale = new Vector3(2, 3, 4);
        var b = e.CreateObject("B");
        b.Transform.Position = new Vector3(-1, 2, 7);
        b.Transform.EulerAngles = new Vector3(10, 20, 30);
        var worldPos = b.Transform.Position;
        var worldRot = b.Transform.Rotation;

        b.Transform.SetParent(a.Transform);
        Assert.Same(a.Transform, b.Transform.Parent);
        Approx.Equal(worldPos, b.Transform.Position, 1e-3f);
        Approx.SameRotation(worldRot, b.Transform.Rotation);
        // B had a world scale of one, so joining a parent scaled by (2, 3, 4) must be made up for
        // in B's local scale.
        Approx.Equal(Vector3.One, b.Transform.LossyScale, 1e-4f);
        Assert.DoesNotContain(b, e.Roots);

        b.Transform.SetParent(null);
        Approx.Equal(worldPos, b.Transform.Position, 1e-3f);
        Assert.Contains(b, e.Roots);

        // B is a root here, so its local position equals its world position. Keeping it under A
        // moves B in the world, which is the opposite of the default above.
        var local = b.Transform.LocalPosition;
        b.Transform.SetParent(a.Transform, keepWorldPlacement: false);
        Approx.Equal(local, b.Transform.LocalPosition);
        // A is B's parent at this point, so the call would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void Children_are_reached_by_index_in_the_order_they_joined()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        var p = e.CreateObject("P");
        var c0 = e.CreateObject("C0", p);
        var c1 = e.CreateObject("C1", p);
        var c2 = e.CreateObject("C2");
        c2.Transform.SetParent(p.Transform);
        Assert.Equal(3, p.Transform.ChildCount);
        Assert.Equal(new[] { "C0", "C1", "C2" }, Enumerable.Range(0, 3).Select(i => p.Transform.GetChild(i).SceneObject.Name));
        // Detaching the first child closes the gap: C1 moves from index 1 to index 0.
        c0.Transform.SetParent(null);
        Assert.Equal("C1", p.Transform.GetChild(0).SceneObject.Name);
        Assert.Equal(0, c1.Transform.SiblingIndex);
    }

    [Fact]
    public void Forward_is_local_minus_z()
    {
        using var host = new HeadlessHost();
        var o = host.Engine.CreateObject("O");
        Approx.Equal(-Vector3.UnitZ, o.Transform.Forward);
        // A turn of +90 about Y takes +Z to +X, so forward (-Z) ends on -X and right (+X) ends on
        // -Z.
        o.Transform.EulerAngles = new Vector3(0, 90, 0);
        Approx.Equal(-Vector3.UnitX, o.Transform.Forward);
        Approx.Equal(-Vector3.UnitZ, o.Transform.Right);
        Approx.Equal(Vector3.UnitY, o.Transform.Up);
    }
}

/// <summary>
/// Versions are compared for inequality alone, so a caller may use them to notice a change but not
/// to count changes.
/// </summary>
public class TransformVersionTests
{
    [Fact]
    public void The_version_moves_whenever_the_transform_or_one_above_it_moves()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        var root = e.CreateObject("Root");
        var mid = e.CreateObject("Mid", root);
        var leaf = e.CreateObject("Leaf", mid);
        // Reading a world value first brings the caches up to date, so the version noted next
        // belongs to a settled state.
        _ = leaf.Transform.Position;
        int v = leaf.Transform.Version;
        root.Transform.LocalPosition = new Vector3(1, 0, 0);
        Assert.NotEqual(v, leaf.Transform.Version);
        v = leaf.Transform.Version;
        // a second move before anything read the world values still counts
        root.Transform.LocalPosition = new Vector3(2, 0, 0);
        Assert.NotEqual(v, leaf.Transform.Version);
        v = leaf.Transform.Version;
        mid.Transform.LocalScale = new Vector3(2, 2, 2);
        Assert.NotEqual(v, leaf.Transform.Version);
        v = leaf.Transform.Version;
        var other = e.CreateObject("Other");
        // Local values are kept and the leaf's local position was never set, so under a parent at
        // the origin it lands at zero.
        leaf.Transform.SetParent(other.Transform, keepWorldPlacement: false);
        Assert.NotEqual(v, leaf.Transform.Version);
        Approx.Equal(Vector3.Zero, leaf.Transform.Position);
    }
}
