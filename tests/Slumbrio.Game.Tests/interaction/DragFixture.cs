/*
 * Builds the camera and draggable parts for interaction tests and converts world points to pointer
 * coordinates; Camera must run before Screen, which reads the engine's main camera.
 */
using System.Numerics;
using Slumbrio.Game;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Interaction;

/// <summary>A camera, and helpers to point at world places through the scripted pointer.</summary>
internal static class DragFixture
{
    public static Camera Camera(Engine e, Vector3 position, Vector3 euler)
    {
        var cam = e.CreateObject("Main Camera");
        // The qualifier is needed because the method named Camera hides the type of that name in
        // expressions.
        cam.Tag = Runtime.Camera.MainTag;
        var c = cam.AddComponent<Camera>();
        cam.Transform.Position = position;
        cam.Transform.EulerAngles = euler;
        return c;
    }

    public static Vector2 Screen(Engine e, Vector3 world)
    {
        var p = e.MainCamera!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    public static MovementController Part(Engine e, string name, Vector3 position, SceneObject? parent = null)
    {
        var part = e.CreateObject(name, parent);
        part.Transform.Position = position;
        var col = part.AddComponent<BoxCollider>();
        col.Size = new Vector3(0.3f);
        // Starts disabled, so a test can see a press enable it.
        col.Enabled = false;
        var m = part.AddComponent<MovementController>();
        m.dragObject = part;
        m.dragObjectCollider = col;
        m.defaultPos = part.Transform.LocalPosition;
        // Bounds this wide keep clamping out of the way until a test narrows them.
        m.xMin = m.yMin = m.zMin = -100;
        m.xMax = m.yMax = m.zMax = 100;
        m.canDrag = true;
        return m;
    }
}
