using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Scenes;

/// <summary>A single cone dragged onto the roof tip; a little star topper shows up with it.</summary>
public sealed class SingleConeKind : ActivityKind<SingleCone>
{
    public override string ModuleName(SingleCone spec) => "single cone";

    public override CameraPose Camera(SingleCone spec) => new(new Vector3(0.11f, 2.69f, 8.63f), new Vector3(-1f, 0f, 0f));

    protected override IEnumerable<(string What, Vector3 At)> InView(BedBuild b, SingleCone spec, SceneObject activity) =>
        ViewPoints.WholeBed(b, roof: false)
            .Concat(ViewPoints.Meshes("the cone", activity.FindChild("Roof Cone")))
            .Append(("the star over the cone on the tip", b.Model.RoofTip + new Vector3(0, 0.72f, 0)));

    public override SceneObject Build(BedBuild b, SingleCone spec)
    {
        var (e, bed, model, s) = (b.Engine, b.Root, b.Model, b.Style);

        var activity = Shapes.Empty(e, "Single Cone", bed, active: false);
        // the roof tip must sit below the top bar, with the cone on the floor still in view
        Frame(activity, spec);
        var sparkles = Hints.Sparkles(e, "Cone Sparkles", activity, new[] { s.Accent, ColorF.White, Theme.Butter });
        // the slot turns the cone to a fixed world pose on arrival; the cone is built in that pose from the start
        var pose = new Vector3(-180f, 0f, -90f);
        var cone = Shapes.Empty(e, "Roof Cone", activity, new Vector3(1.15f, 1.2f, 1.1f));
        cone.Transform.EulerAngles = pose;
        var upright = Shapes.Empty(e, "Upright", cone);
        upright.Transform.LocalRotation = System.Numerics.Quaternion.Inverse(MathUtil.FromEuler(pose));
        Shapes.Part(e, "Cone Shape", upright, Primitives.Cone(0.18f, 0.42f), s.Accent, new Vector3(0, 0.21f, 0), gloss: 0.35f);
        Shapes.Part(e, "Cone Ball", upright, Primitives.Sphere(0.06f), ColorF.White, new Vector3(0, 0.45f, 0));
        var topper = Shapes.Empty(e, "Roof Topper", model.Slots, model.RoofTip + new Vector3(0, 0.62f, 0), active: false);
        Shapes.Part(e, "Star", topper, Primitives.Sphere(0.09f), Theme.Butter, Vector3.Zero, gloss: 0.6f);
        var slot = BedActivities.DropPart(e, activity, cone, model, "Tip", model.RoofTip, new Vector3(0.45f, 0.45f, 1.4f),
            Primitives.Cone(0.18f, 0.42f), s.Accent, new Vector3(0.45f, 0.45f, 0.45f), sparkles, out _);
        slot.indicate!.Transform.LocalPosition = new Vector3(0, 0.21f, 0);
        slot.isSingleCone = true;
        slot.singleConeSet = topper;
        return activity;
    }

    public override void Plan(AutoPlayer player, SceneObject activity, Camera cam) => player.DropOnSlots(activity, cam);
}
