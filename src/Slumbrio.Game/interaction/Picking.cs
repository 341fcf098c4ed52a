using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>What the finger touches: the first collider on the ray from the main camera through the pointer.</summary>
public static class Picking
{
    /// <summary>The label of the nearest collider under the pointer, or null (no camera, no hit, or an unlabelled hit).</summary>
    public static HitInformation? UnderPointer(Engine engine)
    {
        return Pick(engine, out var info, out _) ? info : null;
    }

    /// <summary>The labelled collider under the pointer; false when nothing labelled is hit.</summary>
    public static bool Pick(Engine engine, out HitInformation info, out Collider collider)
    {
        info = null!;
        collider = null!;
        var cam = engine.MainCamera;
        if (cam == null) return false;
        var ray = cam.ScreenPointToRay(engine.Input.PointerPosition);
        if (!engine.Physics.Raycast(ray, out var hit)) return false;
        var label = hit.SceneObject.GetComponent<HitInformation>();
        if (label == null) return false;
        info = label;
        collider = hit.Collider;
        return true;
    }

    /// <summary>True when the part under the pointer is of the given kind.</summary>
    public static bool Touches(Engine engine, GameTags kind) => UnderPointer(engine)?.id == kind;

    /// <summary>The label of the part under the pointer when it carries this touch target, else null.</summary>
    public static HitInformation? Touching(Engine engine, TouchTarget target) =>
        UnderPointer(engine) is { } hit && hit.target == target ? hit : null;
}
