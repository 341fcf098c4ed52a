using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Scenes;

/// <summary>The box the carried part's position is kept in, in the part's parent space.</summary>
public readonly record struct DragBounds(Vector3 Min, Vector3 Max);

/// <summary>
/// The pieces every drag-onto-the-bed activity is made of: the carried part, the trigger it is dropped on, and the
/// slot that fits it there with the fitting sound.
/// </summary>
public static class DragParts
{
    /// <summary>Makes a part carriable by the finger. Its collider stays off until the activity hands the part over.</summary>
    public static MovementController Draggable(SceneObject part, Collider collider, Vector3 defaultPos, DragBounds bounds, bool canDrag = true, bool isUp = false)
    {
        collider.Enabled = false;
        var drag = part.AddComponent<MovementController>();
        drag.dragObject = part;
        drag.dragObjectCollider = collider;
        drag.defaultPos = defaultPos;
        drag.canDrag = canDrag;
        drag.isUp = isUp;
        drag.xMin = bounds.Min.X; drag.xMax = bounds.Max.X;
        drag.yMin = bounds.Min.Y; drag.yMax = bounds.Max.Y;
        drag.zMin = bounds.Min.Z; drag.zMax = bounds.Max.Z;
        return drag;
    }

    /// <summary>A tagged box trigger the slot looks for; the part fits when it is let go over it.</summary>
    public static SceneObject Trigger(Engine e, string name, SceneObject parent, string tag, Vector3 at, Vector3 size, Vector3 centre = default)
    {
        var t = Shapes.Empty(e, name, parent, at);
        t.Tag = tag;
        var col = t.AddComponent<BoxCollider>();
        col.IsTrigger = true;
        col.Size = size;
        col.Center = centre;
        return t;
    }

    /// <summary>
    /// The drop slot on a carried part: it fits the part onto the trigger tagged <paramref name="tag"/>, under
    /// <paramref name="slots"/>, with sparkles and the fitting sound (played from <paramref name="soundHolder"/>).
    /// </summary>
    public static BackWall Slot(SceneObject part, MovementController? drag, SceneObject slots, string tag, Vector3 scale, ParticleEmitter sparkles, SceneObject soundHolder)
    {
        var slot = part.AddComponent<BackWall>();
        slot.drag = drag;
        slot.parentPosition = slots;
        slot.tag = tag;
        slot.scale = scale;
        slot.particleSystem = sparkles;
        // the slot plays the clip itself when the part lands; the source only carries the group and volume
        slot.audio = Hints.Sound(soundHolder, "nail_fit");
        slot.audio.Clip = null;
        slot.soundClip = SoundBank.Get("nail_fit");
        return slot;
    }
}
