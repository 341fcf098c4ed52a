namespace Slumbrio.Game;

/// <summary>
/// A kind of touchable part that an activity kind declares for itself, beside the fixed kinds of
/// <see cref="GameTags"/>: the kind keeps one as a static field, labels its parts with it
/// (<see cref="HitInformation.target"/>), and its component asks <see cref="Picking.Touching"/>. Compared by identity.
/// </summary>
public sealed class TouchTarget(string name)
{
    public string Name { get; } = name;

    public override string ToString() => Name;
}
