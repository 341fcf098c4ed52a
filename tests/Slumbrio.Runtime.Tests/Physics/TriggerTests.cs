/*
 * Checks when overlapping colliders report a trigger entry. Pair builds object A at the origin and
 * object B well away from it, each with a Recorder that collects its entries, and runs one frame
 * while they are apart. The tests then move, switch or reshape the objects and run more frames,
 * since overlaps are noticed only when a frame runs. Each test counts what the recorders received.
 */
using System.Numerics;

namespace Slumbrio.Runtime.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// The caller takes over the returned host and must dispose it. By default A is a box and B a
    /// sphere.
    /// </summary>
    private static (HeadlessHost host, Recorder a, Recorder b) Pair(bool aTrigger, bool bTrigger, bool aSphere = false, bool bSphere = true)
    {
        var host = new HeadlessHost();
        Recorder ra = null!, rb = null!;
        var j = new List<string>();
        host.Scene(e =>
        {
            var a = e.CreateObject("A");
            ra = (Recorder)a.AddComponent(new Recorder { Journal = j });
            Collider ca = aSphere ? a.AddComponent<SphereCollider>() : a.AddComponent<BoxCollider>();
            ca.IsTrigger = aTrigger;
            var b = e.CreateObject("B");
            // At size 1 and radius 0.5 the two shapes touch at a distance of 1, so 5 keeps them
            // clear of each other.
            b.Transform.Position = new Vector3(5, 0, 0);
            rb = (Recorder)b.AddComponent(new Recorder { Journal = j });
            Collider cb = bSphere ? b.AddComponent<SphereCollider>() : b.AddComponent<BoxCollider>();
            cb.IsTrigger = bTrigger;
        });
        // This frame settles the separated state, so a later move into A counts as the start of an
        // overlap.
        host.Frame();
        return (host, ra, rb);
    }

    [Theory]
    [InlineData(true, false, 1)]
    [InlineData(false, true, 1)]
    [InlineData(true, true, 1)]
    [InlineData(false, false, 0)]
    public void Entering_fires_once_per_overlap_start_on_both_sides(bool aTrigger, bool bTrigger, int events)
    {
        var (host, a, b) = Pair(aTrigger, bTrigger);
        using var _ = host;
        var bt = b.Transform;
        // 0.8 is less than the touching distance of 1. Five frames of contact must still give one
        // entry per side, and none if neither collider is a trigger.
        bt.Position = new Vector3(0.8f, 0, 0);
        host.Frames(5);
        Assert.Equal(events, a.Triggers.Count);
        Assert.Equal(events, b.Triggers.Count);
        if (events > 0)
        {
            Assert.Same(b.SceneObject, a.Triggers[0].SceneObject);
            Assert.Same(a.SceneObject, b.Triggers[0].SceneObject);
        }
        // Moving while still overlapping is not a new entry.
        bt.Position = new Vector3(0.5f, 0, 0);
        host.Frames(3);
        Assert.Equal(events, a.Triggers.Count);
        bt.Position = new Vector3(3, 0, 0);
        // The separation must be seen by a frame. Without this one, B would appear never to have
        // left and the second entry would not fire.
        host.Frame();
        bt.Position = new Vector3(0.5f, 0, 0);
        host.Frame();
        Assert.Equal(2 * events, a.Triggers.Count);
        Assert.Equal(2 * events, b.Triggers.Count);
    }

    public enum Off { DisabledTrigger, DisabledOther, InactiveOther, InactiveTrigger }

    [Theory]
    [InlineData(Off.DisabledTrigger)]
    [InlineData(Off.DisabledOther)]
    [InlineData(Off.InactiveOther)]
    [InlineData(Off.InactiveTrigger)]
    public void Disabled_colliders_and_inactive_objects_take_no_part(Off off)
    {
        var (host, a, b) = Pair(true, false);
        using var _ = host;
        switch (off)
        {
            case Off.DisabledTrigger: a.SceneObject.GetComponent<Collider>()!.Enabled = false; break;
            case Off.DisabledOther: b.SceneObject.GetComponent<Collider>()!.Enabled = false; break;
            case Off.InactiveOther: b.SceneObject.SetActive(false); break;
            case Off.InactiveTrigger: a.SceneObject.SetActive(false); break;
        }
        // B now sits right on A, so only the switched-off collider or object keeps the entry from
        // firing.
        b.Transform.Position = Vector3.Zero;
        host.Frames(3);
        Assert.Empty(a.Triggers);
        Assert.Empty(b.Triggers);
        // All four switches are turned on whichever case ran; those already on stay as they were.
        a.SceneObject.SetActive(true);
        b.SceneObject.SetActive(true);
        a.SceneObject.GetComponent<Collider>()!.Enabled = true;
        b.SceneObject.GetComponent<Collider>()!.Enabled = true;
        // Nothing has moved, yet becoming able to take part while overlapping counts as an entry.
        host.Frame();
        Assert.Single(a.Triggers);
        Assert.Single(b.Triggers);
    }

    /// <summary>Trigger box at the origin (size 1, turned about Y, scaled in X) against a sphere or a box at (x, 0, z).</summary>
    [Theory]
    [InlineData(0f, 1f, true, 1.1f, 0f, false)]
    [InlineData(0f, 3f, true, 1.8f, 0f, true)]
    [InlineData(0f, 3f, true, 0f, 1.1f, false)]
    [InlineData(90f, 3f, true, 0f, 1.8f, true)]
    [InlineData(90f, 3f, true, 1.8f, 0f, false)]
    [InlineData(45f, 1f, false, 1.15f, 0f, true)]
    [InlineData(45f, 1f, false, 1.25f, 0f, false)]
    [InlineData(0f, 1f, false, 0.99f, 0.99f, true)]
    [InlineData(0f, 1f, false, 1.01f, 0.5f, false)]
    public void Overlaps_respect_turned_and_scaled_boxes(float yaw, float scaleX, bool sphere, float x, float z, bool overlap)
    {
        var (host, a, b) = Pair(true, false, aSphere: false, bSphere: sphere);
        using var _ = host;
        // With scale 3 the box reaches 1.5 along X, so a sphere of radius 0.5 touches up to 2.0
        // there but only up to 1.0 along Z; a yaw of 90° swaps the two. At 45° the box's edge
        // reaches 0.707, so a box B touches up to 1.207, between the rows 1.15 and 1.25.
        a.Transform.EulerAngles = new Vector3(0, yaw, 0);
        a.Transform.LocalScale = new Vector3(scaleX, 1, 1);
        b.Transform.Position = new Vector3(x, 0, z);
        host.Frame();
        Assert.Equal(overlap ? 1 : 0, a.Triggers.Count);
    }
}
