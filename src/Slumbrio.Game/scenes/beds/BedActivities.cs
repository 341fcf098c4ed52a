using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Scenes;

/// <summary>Pieces the activity kinds share: the camera preset, the heart shape and the drag-onto-a-slot set-up.</summary>
public static class BedActivities
{
    public static readonly Vector3 HeadOpen = new(0, 100, 0);
    internal static readonly ColorF HeartPink = ColorF.Hex("#FF8FB1");

    public static CameraController Preset(SceneObject activity, CameraPose pose) => Preset(activity, pose.Position, pose.Rotation);

    public static CameraController Preset(SceneObject activity, Vector3 position, Vector3 rotation)
    {
        var cam = activity.AddComponent<CameraController>();
        cam.cameraPosition = position;
        cam.cameraRotation = rotation;
        cam.defualtCameraPosition = Theme.CameraPosition;
        cam.defualtCameraRotation = Theme.CameraRotation;
        return cam;
    }

    /// <summary>A heart built from two round lobes and a rotated square, facing +z.</summary>
    public static SceneObject HeartShape(Engine e, string name, SceneObject? parent, ColorF color, float size)
    {
        var heart = Shapes.Empty(e, name, parent);
        var shape = Shapes.Empty(e, "Heart Shape", heart);
        shape.Transform.LocalScale = new Vector3(size);
        Shapes.Part(e, "Lobe Left", shape, Primitives.Sphere(0.27f, 12, 18), color, new Vector3(-0.17f, 0.1f, 0), gloss: 0.5f).Transform.LocalScale = new Vector3(1, 1, 0.6f);
        Shapes.Part(e, "Lobe Right", shape, Primitives.Sphere(0.27f, 12, 18), color, new Vector3(0.17f, 0.1f, 0), gloss: 0.5f).Transform.LocalScale = new Vector3(1, 1, 0.6f);
        // the point sits a little behind the lobes and is thinner, so the front reads as two soft bumps, not a slab
        Shapes.Part(e, "Point", shape, Primitives.RoundedBox(new Vector3(0.4f, 0.4f, 0.24f), 0.12f), color, new Vector3(0, -0.1f, -0.02f), new Vector3(0, 0, 45), gloss: 0.5f);
        return heart;
    }

    /// <summary>Common set-up of a part dropped onto a slot by dragging (sign, cones, pillow).</summary>
    internal static BackWall DropPart(Engine e, SceneObject activity, SceneObject part, BedModel.Model model, string tag, Vector3 targetAt,
        Vector3 targetSize, Mesh ghost, ColorF tint, Vector3 colliderSize, ParticleEmitter sparkles, out SceneObject target)
    {
        target = DragParts.Trigger(e, tag + "Target", model.Slots, tag, targetAt, targetSize);
        var marker = Hints.Ghost(e, tag + " Ghost", target, ghost, Vector3.Zero, tint);

        var col = part.AddComponent<BoxCollider>();
        col.Size = colliderSize;
        var drag = DragParts.Draggable(part, col, part.Transform.LocalPosition, new DragBounds(new Vector3(-2.5f, 0f, -2f), new Vector3(2.5f, 4f, 3f)));
        var hand = Hints.Hand(e, "Drag Hand", activity, part.Transform.LocalPosition + new Vector3(0.05f, -0.05f, 0.3f), 0.8f,
            swipe: Vector3.Normalize(targetAt - part.Transform.LocalPosition) * 0.6f);
        drag.indication = hand;

        var slot = DragParts.Slot(part, drag, model.Slots, tag, part.Transform.LocalScale, sparkles, activity);
        slot.isNotBox = true;
        slot.indicate = marker.SceneObject;
        slot.handIndication = hand;
        return slot;
    }
}
