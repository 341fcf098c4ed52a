using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>
/// The looks the player chose for this bed, on the bed's root: an activity that offers a choice writes it here, and
/// a later one that uses it reads it when it shows, so neither needs the other's objects.
/// </summary>
public sealed class BedLook : Component
{
    /// <summary>The colour picked for the spraying; null until picked (the spraying then uses the bed's accent).</summary>
    public ColorF? sprayColour;

    /// <summary>The bed's look, made on first use.</summary>
    public static BedLook On(SceneObject bedRoot) => bedRoot.GetComponent<BedLook>() ?? bedRoot.AddComponent<BedLook>();
}
