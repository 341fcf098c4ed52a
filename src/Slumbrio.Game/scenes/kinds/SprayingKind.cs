/*
 * Sets up the activity in which the bed's rails are sprayed, and tells the framing checks and the
 * automatic player how to treat it. Build makes an inactive activity object and lets PaintingSet
 * fill it with the can, pot, paper and SprayTarget. The view methods and Plan then find those
 * pieces again through SprayModule and SprayTarget, so they depend on Build having run.
 */
using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Scenes;

/// <summary>A spray can slides in and the bed's rails are sprayed in its accent colour.</summary>
public sealed class SprayingKind : ActivityKind<Spraying>
{
    public override string ModuleName(Spraying spec) => "spraying";

    public override CameraPose Camera(Spraying spec) => new(new Vector3(0f, 1.5f, 6.85f), new Vector3(-5f, 0f, 0f));

    // the rails, the can where it comes to rest once the rig has slid in, the paint pot and the paper under the bed
    protected override IEnumerable<(string What, Vector3 At)> InView(BedBuild b, Spraying spec, SceneObject activity)
    {
        // The activity is built inactive, so the search has to include inactive objects.
        var spray = activity.GetComponentInChildren<SprayModule>(includeInactive: true)!;
        return ViewPoints.Surface("a corner of the rails", activity.GetComponent<SprayTarget>()!.surface, b)
            .Concat(ViewPoints.Meshes("the can at rest", spray.paint))
            .Concat(ViewPoints.Meshes("the paint pot", spray.yellowCube))
            .Concat(ViewPoints.Meshes("the paper", spray.paper));
    }

    protected override ViewBand Band(Spraying spec) => ViewBand.StageNext;

    protected override void Framing(BedBuild b, Spraying spec, SceneObject activity)
    {
        base.Framing(b, spec, activity);
        var spray = activity.GetComponentInChildren<SprayModule>(includeInactive: true)!;
        var shot = ViewFraming.On(activity).shots[^1];
        // The shot is replaced by a copy whose Arrange puts the rig at its arrived X. Without that
        // the can would be measured wherever the rig stands before sliding in. Only X changes; Y
        // and Z stay as built.
        ViewFraming.On(activity).shots[^1] = shot with
        {
            Arrange = () => spray.Transform.LocalPosition = spray.Transform.LocalPosition with { X = SprayModule.ArrivedX },
        };
    }

    public override SceneObject Build(BedBuild b, Spraying spec)
    {
        var activity = Shapes.Empty(b.Engine, "Spraying", b.Root, active: false);
        Frame(activity, spec);
        PaintingSet.Spraying(b, activity);
        return activity;
    }

    public override void Plan(AutoPlayer player, SceneObject activity, Camera cam)
    {
        var module = activity.GetComponentInChildren<SprayModule>();
        if (module == null) return;
        // Next is tried first, because the isDone check below would end the turn before a finished
        // spraying could be left.
        if (player.TapButtonIn(module.nextButtonClick?.SceneObject, "the spraying's Next")) return;
        var can = module.paint;
        if (can is not { ActiveInHierarchy: true } || module.isDone) return;
        var drag = can.GetComponent<MovementController>();
        var target = activity.GetComponent<SprayTarget>()?.surface?.GetComponent<PaintableTexture>();
        if (drag == null || target == null) return;
        var (min, max) = target.WorldBounds();
        // The can keeps its own depth, so the stroke moves it only across and up.
        float z = can.Transform.Position.Z;
        // along the lower rail and back along the upper one
        var path = new List<Vector3>
        {
            new(max.X, BedModel.LowerY, z), new(min.X, BedModel.LowerY, z),
            new(min.X, BedModel.UpperY, z), new(max.X, BedModel.UpperY, z),
        };
        player.Stroke(drag, path, cam, 14);
    }
}
