/*
 * Creates the puffed quilt for the lower bunk with its press hint, puffs and sounds, and lets
 * PartArrival bring it in when the activity shows. The quilt carries the Blanket tag, by which
 * Plan finds it, while CoverModule holds the hint, particles and sound and tells through Ended
 * when pressing is over.
 */
using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Scenes;

/// <summary>A puffed-up quilt drops onto the lower bunk; pressing it flat ends the activity.</summary>
public sealed class CoverKind : ActivityKind<Cover>
{
    public override string ModuleName(Cover spec) => "cover";

    // the lower bunk from the front, under the upper one
    public override CameraPose Camera(Cover spec) => new(new Vector3(0f, 1.75f, 5.62f), new Vector3(-9f, 0f, 0f));

    /// <summary>
    /// Both edge points keep the blanket's own height and replace only X and Z, so they follow if
    /// BlanketPlace moves up or down.
    /// </summary>
    protected override IEnumerable<(string What, Vector3 At)> InView(BedBuild b, Cover spec, SceneObject activity) =>
        ViewPoints.LowerBunk()
            .Concat(new[] { -0.45f, 1.15f }.Select(x => ("the blanket's edge", Bedding.BlanketPlace(BedModel.LowerY) with { X = x, Z = 0.55f })))
            .Append(("the pillow", Bedding.PillowPlace(BedModel.LowerY)));

    public override SceneObject Build(BedBuild b, Cover spec)
    {
        var (e, model, s) = (b.Engine, b.Model, b.Style);
        var activity = Shapes.Empty(e, "Cover", b.Root, active: false);
        Frame(activity, spec);
        var arrival = activity.AddComponent<PartArrival>();
        arrival.keepUnder = model.Slots;

        var at = Bedding.BlanketPlace(BedModel.LowerY) + new Vector3(0, 0.05f, 0);
        var blanket = Bedding.Puffed(e, "Lower Blanket", activity, at, s.Roof, blanket: true, GameTags.Blanket);
        // Starts hidden because arriveOnShow below brings it in; left active, it would already be
        // lying there before its drop.
        blanket.SetActive(false);
        // the quilt's own rustle, started again every pressing frame
        Hints.Sound(blanket, "brush_loop", 0.35f);
        arrival.arriveOnShow.Add(blanket);
        // Listed as kept too, so the quilt stays on the bed, under the model's slots, after the
        // activity is over.
        arrival.keep.Add(blanket);

        var hold = Hints.HoldHand(e, "Press Hint", activity, at + new Vector3(0.1f, 0.22f, 0.15f), 0.9f, ColorF.White);
        var puffs = Hints.Sparkles(e, "Cover Puff", activity, new[] { ColorF.White, s.Roof, Theme.Butter }, 36, 2f);

        var module = activity.AddComponent<CoverModule>();
        module.audio = Hints.Sound(activity, "pillow_puff");
        module.handIndication = hold;
        module.particleSystem = puffs;
        return activity;
    }

    public override void Plan(AutoPlayer player, SceneObject activity, Camera cam)
    {
        if (activity.GetComponent<CoverModule>() is not { } module || module.Ended) return;
        // Only a resting quilt is held, so the plan does nothing while it is still on its way down
        // and tries again on a later call.
        if (player.PartOfKind(activity, GameTags.Blanket, resting: true) is { } col) player.Hold(AutoPlayer.Screen(cam, col.WorldCenter), 40);
    }
}
