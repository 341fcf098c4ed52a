using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Scenes;

/// <summary>
/// The mattresses float over the bare slats and, while the pointer rests over one, drift down and settle in.
/// When they are in, the rest of those bunks' bedding drops on.
/// </summary>
public sealed class MattressKind : ActivityKind<Mattress>
{
    private const float ClipSeconds = 2.6f;
    private const float Hover = 0.55f;

    public override string ModuleName(Mattress spec) => "mattress";

    // both bunks, the upper mattress floating clear under the roof
    public override CameraPose Camera(Mattress spec) => new(new Vector3(0f, 1.75f, 5.9f), new Vector3(-5f, 0f, 0f));

    protected override IEnumerable<(string What, Vector3 At)> InView(BedBuild b, Mattress spec, SceneObject activity) =>
        from x in new[] { -1.15f, 1.15f }
        from y in new[] { BedModel.LowerY, BedModel.UpperY + 0.6f }
        select ("a mattress corner", new Vector3(x, y, BedModel.FrontZ));

    public override SceneObject Build(BedBuild b, Mattress spec)
    {
        var (e, model, s) = (b.Engine, b.Model, b.Style);
        var (upper, lower) = s.MattressBrings;
        var activity = Shapes.Empty(e, "Mattress", b.Root, active: false);
        Frame(activity, spec);
        var arrival = activity.AddComponent<PartArrival>();
        arrival.keepUnder = model.Slots;
        Hints.Sound(activity, "whoosh").PlayOnEnable = true;

        // the rig sits on the lower bunk, so the puff its clip plays at the end comes from the bed
        var origin = new Vector3(0, BedModel.LowerY + 0.3f, 0);
        var rig = Shapes.Empty(e, "Mattress Rig", activity, origin);
        var clip = new AnimationClip("Settle") { Length = ClipSeconds };
        Vector3? hintAt = null;
        foreach (var (name, y, brings, bedding) in new[] { ("Lower", BedModel.LowerY, lower, model.LowerBedding), ("Upper", BedModel.UpperY, upper, model.UpperBedding) })
        {
            if (!brings) continue;
            var place = Bedding.MattressPlace(y) - origin;
            var high = place + new Vector3(0, Hover, 0.25f);
            var m = Bedding.Mattress(e, name + " Mattress", rig, high);
            m.Transform.LocalEulerAngles = new Vector3(6, 0, 4);
            var col = m.AddComponent<BoxCollider>();
            col.Size = Bedding.MattressSize + new Vector3(0, 0.1f, 0);
            m.AddComponent<HitInformation>().id = GameTags.Matress;
            // a floaty drift down with a little sway, then a soft squash as it lands on the slats
            clip.Track(m.Name, AnimatedProperty.LocalPosition, KeyInterpolation.Path,
                new Keyframe(0, high), new Keyframe(0.9f, place + new Vector3(0.08f, Hover * 0.6f, 0.15f)), new Keyframe(1.8f, place + new Vector3(-0.05f, Hover * 0.2f, 0.05f)), new Keyframe(2.3f, place));
            clip.Track(m.Name, AnimatedProperty.LocalEulerAngles, KeyInterpolation.Smooth,
                new Keyframe(0, new Vector3(6, 0, 4)), new Keyframe(1.0f, new Vector3(-4, 0, -3)), new Keyframe(1.9f, new Vector3(2, 0, 1)), new Keyframe(2.3f, Vector3.Zero));
            clip.Track(m.Name, AnimatedProperty.LocalScale, KeyInterpolation.Smooth,
                new Keyframe(0, Vector3.One), new Keyframe(2.3f, Vector3.One), new Keyframe(2.42f, new Vector3(1.03f, 0.8f, 1.03f)), new Keyframe(ClipSeconds, Vector3.One));
            arrival.keep.Add(m);
            arrival.arriveOnEnd.Add(bedding);
            hintAt ??= origin + high + new Vector3(0.25f, 0.2f, 0.4f);
        }
        clip.Event(ClipSeconds, "Play"); // the rig's puff of dust
        clip.Event(ClipSeconds, nameof(MatressController.OnAnimationComplete));
        var anim = rig.AddComponent<Animator>();
        anim.AddState(clip);
        anim.DefaultState = clip.Name;
        anim.Enabled = false;
        Hints.Configure(rig.AddComponent<ParticleEmitter>(), new[] { ColorF.White, BedModel.Sheet, s.Accent }, 36, 2.4f);

        var hover = Hints.HoverHand(e, "Hover Hint", activity, hintAt ?? origin, 1f, 0.25f);

        var controller = rig.AddComponent<MatressController>();
        controller.matressAnimator = anim;
        controller.indication = hover;
        return activity;
    }

    public override void Plan(AutoPlayer player, SceneObject activity, Camera cam)
    {
        if (activity.GetComponentInChildren<MatressController>() is not { } c || c.matressAnimator is not { } anim || anim.IsFinished) return;
        if (player.PartOfKind(activity, GameTags.Matress) is { } col) player.Hover(AutoPlayer.Screen(cam, col.WorldCenter), 20);
    }
}
