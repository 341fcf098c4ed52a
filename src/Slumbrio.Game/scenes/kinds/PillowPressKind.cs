using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Scenes;

/// <summary>A puffed-up pillow drops onto the lower bunk; pressing it flattens it, it springs to size and Next shows.</summary>
public sealed class PillowPressKind : ActivityKind<PillowPress>
{
    public override string ModuleName(PillowPress spec) => "pillow press";

    // close on the head end of the lower bunk, looking in under the upper one
    public override CameraPose Camera(PillowPress spec) => new(new Vector3(0f, 1.65f, 5.62f), new Vector3(-8f, 0f, 0f));

    // the pillow on the lower bunk, and the bunk from post to post up to the upper rail
    protected override IEnumerable<(string What, Vector3 At)> InView(BedBuild b, PillowPress spec, SceneObject activity) =>
        ViewPoints.LowerBunk().Append(("the pillow", Bedding.PillowPlace(BedModel.LowerY)));

    public override SceneObject Build(BedBuild b, PillowPress spec)
    {
        var (e, model, s) = (b.Engine, b.Model, b.Style);
        var activity = Shapes.Empty(e, "Pillow Press", b.Root, active: false);
        Frame(activity, spec);
        var arrival = activity.AddComponent<PartArrival>();
        arrival.keepUnder = model.Slots;

        var at = Bedding.PillowPlace(BedModel.LowerY) + new Vector3(0, 0.07f, 0);
        var pillow = Bedding.Puffed(e, "Lower Pillow", activity, at, s.Accent, blanket: false, GameTags.Pilow);
        // a touch small while puffed; it springs to its full size when pressed flat
        pillow.Transform.LocalScale = new Vector3(0.88f);
        pillow.SetActive(false);
        var wobble = pillow.AddComponent<Animator>();
        wobble.AddState(new AnimationClip("PillowAnimation") { Length = 0.45f }
            .Track("", AnimatedProperty.LocalEulerAngles, KeyInterpolation.Smooth,
                new Keyframe(0, Vector3.Zero), new Keyframe(0.12f, new Vector3(0, 0, 4)), new Keyframe(0.28f, new Vector3(0, 0, -3)), new Keyframe(0.45f, Vector3.Zero)));
        arrival.arriveOnShow.Add(pillow);
        arrival.keep.Add(pillow);

        var hold = Hints.HoldHand(e, "Press Hint", activity, at + new Vector3(0.05f, 0.2f, 0.12f), 0.9f, ColorF.White);
        var puffs = Hints.Sparkles(e, "Pillow Puff", activity, new[] { ColorF.White, s.Accent, Theme.Butter }, 30, 1.8f);

        var module = activity.AddComponent<PilowModule>();
        module.audio = Hints.Sound(activity, "pillow_puff");
        module.handIndication = hold;
        module.hitParticles = puffs;
        module.pilowAnimator = wobble;
        return activity;
    }

    public override void Plan(AutoPlayer player, SceneObject activity, Camera cam)
    {
        if (activity.GetComponent<PilowModule>() is not { } module || module.IsComplete) return;
        if (player.PartOfKind(activity, GameTags.Pilow, resting: true) is { } col) player.Hold(AutoPlayer.Screen(cam, col.WorldCenter), 40);
    }
}
