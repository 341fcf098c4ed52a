/*
 * Builds a pillow waiting off the bed and hands it to BedActivities.DropPart with its target on
 * the top bunk; the slot that comes back is then flagged for this kind of drop. InView frames the
 * pillow, its place and the bed, and Plan leaves the auto-played drag to DropOnSlots.
 */
using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Scenes;

/// <summary>The upper pillow dragged from the floor onto the mattress; it straightens as it lands and Next appears.</summary>
public sealed class PillowDropKind : ActivityKind<PillowDrop>
{
    public override string ModuleName(PillowDrop spec) => "pillow";

    public override CameraPose Camera(PillowDrop spec) => new(new Vector3(0.1f, 2.22f, 6.13f), new Vector3(-7f, 0f, 0f));

    // the pillow where it waits, its place on the top bunk, and the bed around them
    protected override IEnumerable<(string What, Vector3 At)> InView(BedBuild b, PillowDrop spec, SceneObject activity) =>
        ViewPoints.WholeBed(b, roof: false)
            .Concat(ViewPoints.Meshes("the pillow", activity.FindChild("Pillow")))
            .Append(("the pillow's place", BedModel.UpperPillowPlace));

    public override SceneObject Build(BedBuild b, PillowDrop spec)
    {
        var (e, bed, model, s) = (b.Engine, b.Root, b.Model, b.Style);

        var activity = Shapes.Empty(e, "Pillow Drop", bed, active: false);
        Frame(activity, spec);
        var sparkles = Hints.Sparkles(e, "Pillow Sparkles", activity, new[] { s.Accent, ColorF.White });
        // InView looks the pillow up by this name, so the two must change together.
        var pillow = Shapes.Empty(e, "Pillow", activity, new Vector3(0.7f, 0.6f, 1.3f));
        pillow.Transform.LocalEulerAngles = new Vector3(0, 25, 10);
        Shapes.Part(e, "Pillow Shape", pillow, Primitives.RoundedBox(new Vector3(0.52f, 0.15f, 0.38f), 0.07f), s.Accent, Vector3.Zero);
        // The box and colour repeat those of the Pillow Shape above, so a change of size has to be
        // made in both.
        var slot = BedActivities.DropPart(e, activity, pillow, model, "Pillow", BedModel.UpperPillowPlace, new Vector3(0.5f, 0.4f, 3.0f),
            Primitives.RoundedBox(new Vector3(0.52f, 0.15f, 0.38f), 0.07f), s.Accent, new Vector3(0.52f, 0.3f, 0.5f), sparkles, out _);
        slot.isPillow = true;
        // Follows the spec's ShowsNext, whatever the flag's name suggests.
        slot.isAdShow = spec.ShowsNext;
        return activity;
    }

    public override void Plan(AutoPlayer player, SceneObject activity, Camera cam) => player.DropOnSlots(activity, cam);
}
