/*
 * Builds a cone to drag and the slot that takes it on the front right post. Build makes the
 * visible cone and its sparkles, then BedActivities.DropPart ties them to a slot, which is marked
 * as a cone slot and given a holder under the bed model. Plan leaves the dragging to the auto
 * player's general slot routine.
 */
using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Scenes;

/// <summary>A cone cap dragged onto the front right post.</summary>
public sealed class ConeCapKind : ActivityKind<ConeCap>
{
    public override string ModuleName(ConeCap spec) => "cone cap";

    public override CameraPose Camera(ConeCap spec) => new(new Vector3(0.38f, 2.1f, 7.28f), new Vector3(-3f, 0f, 0f));

    protected override IEnumerable<(string What, Vector3 At)> InView(BedBuild b, ConeCap spec, SceneObject activity) =>
        ViewPoints.WholeBed(b, roof: false)
            .Concat(ViewPoints.Meshes("the cone", activity.FindChild("Cone")))
            .Append(("the cone on the post", new Vector3(1.1f, BedModel.PostHeight + 0.4f, 0.55f)));

    public override SceneObject Build(BedBuild b, ConeCap spec)
    {
        var (e, bed, model, s) = (b.Engine, b.Root, b.Model, b.Style);

        var activity = Shapes.Empty(e, "Cone Cap", bed, active: false);
        Frame(activity, spec);
        var sparkles = Hints.Sparkles(e, "Cone Sparkles", activity, new[] { s.Accent, ColorF.White, Theme.Butter });
        var cone = Shapes.Empty(e, "Cone", activity, new Vector3(1.6f, 0.7f, 1.0f));
        // in the accent colour, so the cap stands out from the post it crowns
        Shapes.Part(e, "Cone Shape", cone, Primitives.Cone(0.16f, 0.34f), s.Accent, new Vector3(0, 0.17f, 0), gloss: 0.3f);
        // The 0.34 cone is raised by half its height, so its base is at the group's origin and its
        // tip at 0.34; the ball's centre at 0.36 caps it.
        Shapes.Part(e, "Cone Ball", cone, Primitives.Sphere(0.05f), ColorF.White, new Vector3(0, 0.36f, 0));
        var caps = Shapes.Empty(e, "Post Caps", model.Root);
        var slot = BedActivities.DropPart(e, activity, cone, model, "Cone", new Vector3(1.1f, BedModel.PostHeight + 0.05f, 0.55f), new Vector3(0.4f, 0.4f, 1.4f),
            Primitives.Cone(0.16f, 0.34f), s.Accent, new Vector3(0.35f, 0.4f, 0.4f), sparkles, out _);
        slot.isCone = true;
        // This holder hangs from the bed model, not from the activity, so hiding the activity does
        // not hide what is parented here.
        slot.parentPosition = caps;
        return activity;
    }

    public override void Plan(AutoPlayer player, SceneObject activity, Camera cam) => player.DropOnSlots(activity, cam);
}
