/*
 * Checks that physics rays report the right collider, distance, point and normal. Each test builds
 * its own HeadlessHost, places colliders on scene objects and casts through the engine's Physics.
 * The first test compares one shape with distances worked out by hand, the second changes which of
 * three boxes can be hit and casts again after each change, and the third turns a screen point
 * from the camera back into a ray.
 */
using System.Numerics;

namespace Slumbrio.Runtime.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// One collider (box of size 1 or sphere of radius 0.5 at the origin, turned and scaled) and a ray
    /// from (ox, 0, oz) along (0, 0, dz). Expected distance (in units of the ray direction), -1 for a miss.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 1f, 1f, 0f, 10f, -1f, 9.5f)]
    [InlineData(true, 0f, 1f, 4f, 0f, 10f, -1f, 8f)]
    [InlineData(true, 45f, 1f, 1f, 0f, 10f, -1f, 9.292893f)]
    [InlineData(true, 45f, 1f, 1f, 0.6f, 10f, -1f, 9.892893f)]
    [InlineData(true, 45f, 1f, 1f, 0.75f, 10f, -1f, -1f)]
    [InlineData(true, 0f, 1f, 1f, 0.6f, 10f, -1f, -1f)]
    [InlineData(true, 0f, 2f, 1f, 0.9f, 10f, -1f, 9.5f)]
    [InlineData(true, 0f, 1f, 1f, 0f, 10f, -2f, 4.75f)]
    [InlineData(true, 0f, 1f, 1f, 0f, 10f, 1f, -1f)]
    [InlineData(true, 0f, 1f, 1f, 0f, 0.2f, -1f, -1f)]
    [InlineData(true, 0f, 1f, 1f, 0f, 10000f, -1f, 9999.5f)]
    [InlineData(false, 0f, 1f, 1f, 0f, 10f, -1f, 9.5f)]
    [InlineData(false, 0f, 2f, 2f, 0f, 10f, -1f, 9f)]
    [InlineData(false, 0f, 2f, 2f, 0.9f, 10f, -1f, 9.564110f)]
    [InlineData(false, 0f, 2f, 2f, 1.1f, 10f, -1f, -1f)]
    [InlineData(false, 0f, 1f, 1f, 0f, 10f, -2f, 4.75f)]
    [InlineData(false, 0f, 1f, 1f, 0f, 10f, 1f, -1f)]
    [InlineData(false, 0f, 1f, 1f, 0f, 0.2f, -1f, -1f)]
    public void Rays_hit_turned_and_scaled_shapes(bool box, float yaw, float scaleX, float scaleZ, float ox, float oz, float dz, float expected)
    {
        using var host = new HeadlessHost();
        SceneObject o = null!;
        host.Scene(e =>
        {
            o = e.CreateObject("Shape");
            o.Transform.EulerAngles = new Vector3(0, yaw, 0);
            o.Transform.LocalScale = new Vector3(scaleX, 1, scaleZ);
            if (box) o.AddComponent<BoxCollider>(); else o.AddComponent<SphereCollider>();
        });
        // The direction is deliberately not always of unit length, because distance counts in
        // multiples of it: from z = 10 to the box face at 0.5 is 9.5, which is 4.75 with dz = -2.
        var ray = new Ray(new Vector3(ox, 0, oz), new Vector3(0, 0, dz));
        bool hit = host.Engine.Physics.Raycast(ray, out var h);
        // A negative expected value stands for a miss. That includes rays starting inside the
        // shape, such as oz = 0.2 in a box reaching to 0.5.
        Assert.Equal(expected >= 0, hit);
        if (!hit) return;
        // A box turned by 45° has its edge at 0.7071, giving 10 - 0.7071 = 9.292893. A sphere
        // scaled to radius 1 and struck at x = 0.9 gives 10 - sqrt(1 - 0.81) = 9.564110.
        Assert.Equal(expected, h.Distance, 3);
        Approx.Equal(ray.Origin + ray.Direction * expected, h.Point, 1e-3f);
        Assert.Same(o, h.SceneObject);
        Assert.True(Vector3.Dot(h.Normal, ray.Direction) < 0, "the normal faces the ray");
        // The normal must have unit length even when the object is scaled or the ray direction is
        // not.
        Assert.Equal(1f, h.Normal.Length(), 3);
    }

    [Fact]
    public void The_nearest_live_collider_wins_and_triggers_count()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        SceneObject Box(string name, float z, bool trigger = false)
        {
            var o = e.CreateObject(name);
            o.Transform.Position = new Vector3(0, 0, z);
            o.AddComponent<BoxCollider>().IsTrigger = trigger;
            return o;
        }
        host.Scene(_ => { });
        // The boxes are made in the order Far, Near, Mid, so taking the first or the last one
        // created would fail. Their front faces are 14.5, 7.5 and 9.5 from the ray's origin.
        var far = Box("Far", -5);
        var near = Box("Near", 2, trigger: true);
        var mid = Box("Mid", 0);
        var ray = new Ray(new Vector3(0, 0, 10), -Vector3.UnitZ);
        // Casts anew on each call, so every assertion sees the state left by the line before it.
        string Hit() => e.Physics.Raycast(ray, out var h) ? h.SceneObject.Name : "";
        Assert.Equal("Near", Hit());
        near.GetComponent<Collider>()!.Enabled = false;
        Assert.Equal("Mid", Hit());
        mid.SetActive(false);
        Assert.Equal("Far", Hit());
        e.Destroy(far.GetComponent<Collider>());
        // Destroying is deferred, so a frame has to run before the collider is gone.
        host.Frame();
        Assert.Equal("", Hit());
        mid.SetActive(true);
        Assert.Equal("Mid", Hit());
        // Near is still disabled and Far has lost its collider, so the full list holds Mid alone.
        Assert.Equal(new[] { "Mid" }, e.Physics.RaycastAll(ray).Select(h => h.SceneObject.Name));
    }

    [Fact]
    public void A_camera_ray_through_a_screen_point_picks_what_is_drawn_there()
    {
        using var host = new HeadlessHost();
        SceneObject target = null!;
        host.Scene(e =>
        {
            var cam = e.CreateObject("Cam");
            cam.Tag = Camera.MainTag;
            cam.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 3, 8);
            cam.Transform.EulerAngles = new Vector3(-20, 10, 0);
            target = e.CreateObject("Target");
            target.Transform.Position = new Vector3(-1.5f, 0.5f, -2);
            target.AddComponent<SphereCollider>().Radius = 0.3f;
        });
        var cam = host.Engine.MainCamera!;
        var screen = cam.WorldToScreenPoint(target.Transform.Position);
        Assert.True(host.Engine.Physics.Raycast(cam.ScreenPointToRay(new Vector2(screen.X, screen.Y)), out var hit));
        Assert.Same(target, hit.SceneObject);
        // The same ray moved 200 pixels sideways must miss, which shows that the hit above depends
        // on the screen point.
        Assert.False(host.Engine.Physics.Raycast(cam.ScreenPointToRay(new Vector2(screen.X + 200, screen.Y)), out _));
    }
}
