namespace Slumbrio.Game.Scenes;

/// <summary>
/// The registry of activity kinds: one line per kind. An entry of a bed's list whose kind is not here is passed
/// over when the bed is built, so a bed can list kinds before they exist.
/// </summary>
public static class ActivityKinds
{
    private static readonly IActivityKind[] Registered =
    {
        new BoxUnpackingKind(),
        new BedHeadKind(),
        new HammeringKind(),
        new TypewriterKind(),
        new HeartsKind(),
        new SingleConeKind(),
        new ConeCapKind(),
        new PillowDropKind(),
        new HeartSignKind(),
        new BladeKind(),
        new ConesHoldKind(),
        new MattressKind(),
        new PillowPressKind(),
        new CoverKind(),
        new RollerAndHairKind(),
        new PaintingKind(),
        new SprayingKind(),
        new SprayColourKind(),
        new ConfettiKind(),
    };

    private static readonly Dictionary<Type, IActivityKind> BySpec = Registered.ToDictionary(k => k.Spec);

    public static IReadOnlyList<IActivityKind> All => Registered;

    /// <summary>The kind that builds this entry, or null while the kind is not registered.</summary>
    public static IActivityKind? For(ActivitySpec spec) => BySpec.GetValueOrDefault(spec.GetType());
}
