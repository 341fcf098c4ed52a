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
        HeartBody(e, shape, color, 0.5f);
        return heart;
    }

    /// <summary>
    /// A heart made to sit on a surface: a white outline round its edge, and a soft shadow behind it that shows once
    /// it is on the bed (the caller activates <paramref name="shadow"/>). Its back is <see cref="MountDepth"/> × size
    /// behind its origin, so placing the origin that far in front of a board puts it flat on the board.
    /// </summary>
    public static SceneObject MountedHeart(Engine e, string name, SceneObject? parent, ColorF color, float size, out SceneObject shadow)
    {
        var heart = HeartShape(e, name, parent, color, size);
        var shape = heart.FindChild("Heart Shape")!;
        var outline = Shapes.Empty(e, "Heart Outline", shape, new Vector3(0, -0.005f, -0.06f));
        outline.Transform.LocalScale = new Vector3(1.17f, 1.15f, 0.7f);
        HeartBody(e, outline, ColorF.White, 0.2f);
        shadow = Shapes.Empty(e, "Heart Shadow", shape, new Vector3(0.08f, -0.1f, -MountDepth + 0.02f));
        shadow.Transform.LocalScale = new Vector3(1.16f, 1.14f, 0.08f);
        foreach (var r in HeartBody(e, shadow, new ColorF(0.35f, 0.18f, 0.3f, 0.28f), 0f))
        {
            r.Material!.Unlit = true;
            r.CastShadow = false;
        }
        shadow.SetActive(false);
        return heart;
    }

    /// <summary>How far the back of a mounted heart of size 1 sits behind its origin.</summary>
    public const float MountDepth = 0.17f;

    private static List<MeshRenderer> HeartBody(Engine e, SceneObject shape, ColorF color, float gloss)
    {
        var parts = new[]
        {
            Shapes.Part(e, "Lobe Left", shape, Primitives.Sphere(0.27f, 12, 18), color, new Vector3(-0.17f, 0.1f, 0), gloss: gloss),
            Shapes.Part(e, "Lobe Right", shape, Primitives.Sphere(0.27f, 12, 18), color, new Vector3(0.17f, 0.1f, 0), gloss: gloss),
            // the point sits a little behind the lobes and is thinner, so the front reads as two soft bumps, not a slab
            Shapes.Part(e, "Point", shape, Primitives.RoundedBox(new Vector3(0.4f, 0.4f, 0.24f), 0.12f), color, new Vector3(0, -0.1f, -0.02f), new Vector3(0, 0, 45), gloss: gloss),
        };
        parts[0].Transform.LocalScale = parts[1].Transform.LocalScale = new Vector3(1, 1, 0.6f);
        return parts.Select(p => p.GetComponent<MeshRenderer>()!).ToList();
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
