/*
 * Checks the camera's mapping between screen and world, and how the engine picks its main camera.
 * The first test sends screen points out as rays and projects points on those rays back, for
 * several sizes, angles and fields of view. The second changes tags, enabled flags and active
 * states and reads MainCamera after each change, with no frame in between.
 */
using System.Numerics;

namespace Slumbrio.Runtime.Tests.Rendering;

public class CameraTests
{
    [Theory]
    [InlineData(1080, 1920, 0f, 0f, 50f)]
    [InlineData(540, 960, -25f, 30f, 60f)]
    [InlineData(1920, 1080, 10f, 200f, 40f)]
    [InlineData(333, 777, 80f, -45f, 90f)]
    public void Screen_points_and_rays_are_inverse_of_each_other(int width, int height, float pitch, float yaw, float fov)
    {
        using var host = new HeadlessHost();
        Camera cam = null!;
        host.Scene(e =>
        {
            var o = e.CreateObject("Cam");
            o.Transform.Position = new Vector3(1, 2, 3);
            o.Transform.EulerAngles = new Vector3(pitch, yaw, 0);
            cam = o.AddComponent<Camera>();
            cam.FieldOfView = fov;
        });
        // the centre looks straight ahead
        var centre = cam.ScreenPointToRay(new Vector2(width / 2f, height / 2f), width, height);
        Approx.Equal(cam.Transform.Forward, centre.Direction);
        Approx.Equal(cam.Transform.Position, centre.Origin);
        // Two opposite corners and an off-centre point are used, since a swapped axis or a wrong
        // aspect ratio would not show at the centre.
        foreach (var p in new[] { new Vector2(0, 0), new Vector2(width, height), new Vector2(width * 0.3f, height * 0.8f) })
        {
            var ray = cam.ScreenPointToRay(p, width, height);
            Assert.Equal(1f, ray.Direction.Length(), 4);
            // Every point in front of the camera on this ray falls on the same pixel, so the
            // distance of 7 is arbitrary.
            var world = ray.GetPoint(7f);
            var back = cam.WorldToScreenPoint(world, width, height);
            Approx.Equal(p, new Vector2(back.X, back.Y), 0.01f);
            // Z tells the side of the camera: positive in front, negative behind, as the last
            // assertion checks.
            Assert.True(back.Z > 0);
        }
        // the top edge of the view is half the field of view above the centre
        var top = cam.ScreenPointToRay(new Vector2(width / 2f, 0), width, height);
        // Both directions have unit length, so their dot product is the cosine of the angle. The
        // field of view is vertical: 50° gives 25° here whatever the width.
        float angle = MathF.Acos(Vector3.Dot(top.Direction, centre.Direction)) * MathUtil.Rad2Deg;
        Assert.Equal(fov / 2, angle, 2);
        // Screen y = 0 is the top edge, so its ray must lean towards the camera's up direction.
        Assert.True(Vector3.Dot(top.Direction, cam.Transform.Up) > 0);
        Assert.True(cam.WorldToScreenPoint(cam.Transform.Position - cam.Transform.Forward * 3, width, height).Z < 0);
    }

    [Fact]
    public void The_main_camera_is_the_enabled_one_on_an_active_object_with_the_tag()
    {
        using var host = new HeadlessHost();
        Camera untagged = null!, main = null!;
        host.Scene(e =>
        {
            untagged = e.CreateObject("Other").AddComponent<Camera>();
            var o = e.CreateObject("Main");
            o.Tag = "MainCamera";
            main = o.AddComponent<Camera>();
        });
        Assert.Same(main, host.Engine.MainCamera);
        main.Enabled = false;
        // There is no falling back to the untagged camera, so callers must expect null.
        Assert.Null(host.Engine.MainCamera);
        main.Enabled = true;
        main.SceneObject.SetActive(false);
        Assert.Null(host.Engine.MainCamera);
        untagged.SceneObject.Tag = Camera.MainTag;
        Assert.Same(untagged, host.Engine.MainCamera);
        // the engine's screen size is used when none is given
        host.Engine.Screen.Width = 200;
        host.Engine.Screen.Height = 400;
        // This camera was never turned or moved, so a point along its forward direction lands in
        // the middle of 200 × 400.
        Approx.Equal(new Vector2(100, 200), new Vector2(untagged.WorldToScreenPoint(untagged.Transform.Forward * 4).X, untagged.WorldToScreenPoint(untagged.Transform.Forward * 4).Y));
    }
}
