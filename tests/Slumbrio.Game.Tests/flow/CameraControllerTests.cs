/*
 * Runs camera controllers on the headless host and checks where the main camera ends up as
 * activity objects are switched on and off. Preset builds a switched-off object that carries its
 * own target pose and the shared home pose. Each test then toggles such objects, lets host time
 * pass, and either compares the camera with the expected pose or checks that no tween was started.
 */
using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Flow;

[Collection(GameSingletons.Name)]
public class CameraControllerTests
{
    private static readonly Vector3 Home = new(0, 2, 7), HomeTurn = new(-10, 0, 0);

    private static CameraController Preset(Engine e, string name, Vector3 position, Vector3 rotation)
    {
        var o = e.CreateObject(name);
        // Switched off before the component is added, so the pose fields are filled in before the
        // first activation, which the tests trigger themselves.
        o.SetActive(false);
        var c = o.AddComponent<CameraController>();
        c.cameraPosition = position;
        c.cameraRotation = rotation;
        c.defualtCameraPosition = Home;
        c.defualtCameraRotation = HomeTurn;
        return c;
    }

    private static void AssertPose(Transform t, Vector3 position, Vector3 euler)
    {
        Assert.True(Vector3.Distance(position, t.LocalPosition) < 1e-3f, $"at {t.LocalPosition}, wanted {position}");
        var want = MathUtil.FromEuler(euler);
        // A quaternion and its negative are the same turn, hence the absolute value. The dot
        // product is the cosine of half the angle between them, so 0.9999 tolerates about 1.6
        // degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(want, t.Rotation)) > 0.9999f, $"turned {t.EulerAngles}, wanted {euler}");
    }

    [Fact]
    public void The_camera_glides_to_each_activity_and_the_one_shown_last_wins()
    {
        using var host = new HeadlessHost();
        Transform cam = null!;
        CameraController a = null!, b = null!;
        host.Scene(e =>
        {
            var o = e.CreateObject("Main Camera");
            o.Tag = Camera.MainTag;
            o.AddComponent<Camera>();
            cam = o.Transform;
            cam.LocalPosition = Home;
            cam.EulerAngles = HomeTurn;
            a = Preset(e, "A", new Vector3(1, 2, 5), new Vector3(-5, 20, 0));
            b = Preset(e, "B", new Vector3(-1, 3, 6), new Vector3(-20, -15, 0));
        });
        host.Frame();
        a.SceneObject.SetActive(true);
        host.Seconds(0.5f);
        Assert.NotEqual(Home, cam.LocalPosition);
        host.Seconds(0.55f);
        AssertPose(cam, a.cameraPosition, a.cameraRotation);

        // An activity switch: the old one glides home, the new one to its preset, in the same frame.
        a.SceneObject.SetActive(false);
        // The order matters: B asks for the same camera after A has started it homeward, so B's
        // target must prevail.
        b.SceneObject.SetActive(true);
        host.Seconds(1.05f);
        AssertPose(cam, b.cameraPosition, b.cameraRotation);

        b.SceneObject.SetActive(false);
        host.Seconds(1.05f);
        AssertPose(cam, Home, HomeTurn);
    }

    [Fact]
    public void Without_a_main_camera_nothing_moves_and_nothing_fails()
    {
        using var host = new HeadlessHost();
        CameraController a = null!;
        host.Scene(e => a = Preset(e, "A", new Vector3(1, 2, 5), Vector3.Zero));
        a.SceneObject.SetActive(true);
        a.SceneObject.SetActive(false);
        // Checked before time runs, so a tween that was started and then finished cannot slip
        // through.
        Assert.Equal(0, host.Engine.Tweens.ActiveCount);
        host.Seconds(1.2f);
        Assert.DoesNotContain(host.LogLines.Lines, l => l.Level == LogLevel.Error);
    }
}
