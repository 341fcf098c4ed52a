using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>A packed look-alike of a part in the delivery box: it steps away as soon as the part itself is shown.</summary>
public sealed class PackedPart : Component
{
    public SceneObject? part;

    protected override void OnFrame()
    {
        if (part == null || part.IsDestroyed || part.ActiveSelf) SceneObject.SetActive(false);
    }
}
