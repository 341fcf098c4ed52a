using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>Labels the collider on the same object with the kind of part it belongs to.</summary>
public sealed class HitInformation : Component
{
    public GameTags id;
    /// <summary>A kind's own touch target, for parts that are none of the fixed kinds (their <see cref="id"/> stays None).</summary>
    public TouchTarget? target;
}
