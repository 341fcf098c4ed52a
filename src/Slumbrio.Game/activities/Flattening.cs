using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>The pressing step of the pillow and the blanket: each frame takes the same share of the puff that is left.</summary>
internal static class Flattening
{
    private const float Rate = 3f;

    /// <summary>Lowers the first blend-shape weight of the part's mesh by dt × 3 of itself and returns the new weight.</summary>
    public static float Step(SceneObject part, float dt)
    {
        var mesh = part.GetComponent<SkinnedMesh>()!;
        float w = mesh.GetBlendShapeWeight(0);
        float t = Math.Clamp(dt * Rate, 0f, 1f);
        float next = w + (0f - w) * t;
        mesh.SetBlendShapeWeight(0, next);
        return next;
    }
}
