using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Scenes;

/// <summary>Nails sticking out of the front of the frame, one hammer each; taps anywhere drive them.</summary>
public sealed class HammeringKind : ActivityKind<Hammering>
{
    private static readonly ColorF NailColor = ColorF.Hex("#D9D3EA");
    private static readonly ColorF HammerHead = ColorF.Hex("#A9B8D6");
    private static readonly ColorF HammerHandle = ColorF.Hex("#F3C98B");

    private static readonly Vector3[] NailSpots =
    {
        new(-0.7f, BedModel.UpperY, BedModel.FrontZ + 0.005f), new(0.7f, BedModel.UpperY, BedModel.FrontZ + 0.005f),
        new(0f, BedModel.UpperY, BedModel.FrontZ + 0.005f), new(-0.5f, BedModel.LowerY, BedModel.FrontZ + 0.005f),
    };

    // how far a nail's head stands out of the board before the first blow, and the scale that makes the
    // hammering's fixed step of 0.01 in the nail's own space a 0.065 sink per blow
    private const float NailOut = 0.2f;
    private const float NailSpotScale = 6.5f;

    public override string ModuleName(Hammering spec) => "hammering";

    // A little from the right, so the nails are seen standing out of the rails, not end-on; far enough back that
    // the whole front of the bed (every nail, both posts) stays in view.
    public override CameraPose Camera(Hammering spec) => spec.Nails > 3
        ? new(new Vector3(1.8f, 1.56f, 5.9f), new Vector3(-1f, 18f, 0f))
        : new(new Vector3(2.28f, 1.61f, 6.65f), new Vector3(-1f, 18f, 0f));

    // the whole front, every nail and every hammer with its ring and hand
    protected override IEnumerable<(string What, Vector3 At)> InView(BedBuild b, Hammering spec, SceneObject activity) =>
        ViewPoints.WholeBed(b, roof: false).Concat(ViewPoints.Meshes("a hammer or its hint", activity));

    public override SceneObject Build(BedBuild b, Hammering spec)
    {
        var (e, bed, model, s) = (b.Engine, b.Root, b.Model, b.Style);
        int nails = spec.Nails;
        var activity = Shapes.Empty(e, "Hammering", bed, active: false);
        activity.AddComponent<HammerModule>();
        Frame(activity, spec);
        var controller = activity.AddComponent<HammerAnimationController>();
        // the nails come with the hammering, standing out of their holes, and stay in the bed after it
        var arrival = activity.AddComponent<PartArrival>();
        arrival.dropHeight = 0;
        var clip = SoundBank.Get("hammer_blow");
        for (int i = 0; i < nails; i++)
        {
            // the nail's own frame: y points out of the board, so sinking is a step down in local y
            var group = Shapes.Empty(e, "Nail " + i, activity, NailSpots[i % NailSpots.Length], active: i == 0);
            group.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
            var audio = group.AddComponent<AudioSource>();
            audio.Group = "Sound";

            // the nail itself belongs to the bed, so it stays in once the hammering is over
            // The spot is scaled up and the nail built that much smaller, so each blow's step sinks it by a
            // third of what sticks out: three blows take the head from well out to flush with the board.
            var spot = Shapes.Empty(e, "Nail Spot " + i, model.Root, NailSpots[i % NailSpots.Length]);
            spot.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
            spot.Transform.LocalScale = new Vector3(NailSpotScale);
            spot.SetActive(false);
            arrival.arriveOnShow.Add(spot);
            var nail = Shapes.Empty(e, "Nail", spot);
            const float k = 1f / NailSpotScale;
            Shapes.Part(e, "Shaft", nail, Primitives.Cylinder(0.03f * k, 0.27f * k, 12), NailColor, new Vector3(0, (NailOut - 0.135f) * k, 0), gloss: 0.7f);
            Shapes.Part(e, "Nail Head", nail, Primitives.Cylinder(0.06f * k, 0.026f * k, 20), NailColor, new Vector3(0, NailOut * k, 0), gloss: 0.7f);
            var nailAnim = nail.AddComponent<Animator>();
            nailAnim.AddState(new AnimationClip("Wobble") { Length = 0.8f, Loop = true, Attention = true }
                .Track("Nail Head", AnimatedProperty.LocalScale, KeyInterpolation.Smooth,
                    new Keyframe(0, Vector3.One), new Keyframe(0.4f, new Vector3(1.25f, 1f, 1.25f)), new Keyframe(0.8f, Vector3.One)));
            nailAnim.DefaultState = "Wobble";

            var mount = Shapes.Empty(e, "Hammer Mount", group, new Vector3(0, NailOut, 0));
            // the handle leans out to the lower right instead of hanging straight down over the bunk below
            mount.Transform.LocalEulerAngles = new Vector3(-90, -40, 0);
            // a chunky toy hammer, scaled about its grip so the head still lands on the nail
            const float hammerSize = 1.35f;
            var hammer = Shapes.Empty(e, "Hammer", mount, new Vector3(0, -0.55f * hammerSize, 0.1f));
            hammer.Transform.LocalScale = new Vector3(hammerSize);
            Shapes.Part(e, "Handle", hammer, Primitives.Cylinder(0.025f, 0.52f, 14), HammerHandle, new Vector3(0, 0.27f, 0), gloss: 0.2f);
            Shapes.Part(e, "Hammer Head", hammer, Primitives.Cylinder(0.055f, 0.2f, 20), HammerHead, new Vector3(0, 0.55f, 0), new Vector3(90, 0, 0), gloss: 0.5f);
            Shapes.Part(e, "Grip", hammer, Primitives.Cylinder(0.03f, 0.14f, 14), Theme.Blush, new Vector3(0, 0.08f, 0));
            hammer.Transform.LocalEulerAngles = new Vector3(35, 0, 0);
            var hammerAnim = hammer.AddComponent<Animator>();
            hammerAnim.AddState(new AnimationClip("hammer") { Length = 0.32f }
                .Track("", AnimatedProperty.LocalEulerAngles, KeyInterpolation.Smooth,
                    new Keyframe(0, new Vector3(35, 0, 0)), new Keyframe(0.09f, new Vector3(-3, 0, 0)), new Keyframe(0.14f, Vector3.Zero), new Keyframe(0.32f, new Vector3(35, 0, 0))));

            // the ring takes the bed's accent so it stands out from the frame it sits on
            var ring = Hints.Ring(e, "Tap Here", group, new Vector3(0, NailOut + 0.02f, 0), 0.16f, s.Accent, flat: true);
            var hand = Hints.Hand(e, "Tap Hand", ring, new Vector3(0.06f, 0.05f, 0.06f), 0.95f);
            hand.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
            var sparkles = Hints.Sparkles(e, "Nail Sparkles", group, new[] { Theme.Butter, ColorF.White, NailColor }, 14, 1.2f);
            sparkles.Transform.LocalPosition = new Vector3(0, 0.09f, 0);

            var h = group.AddComponent<HammerAnimation>();
            h.hammerHitClip = clip;
            h.nailAnimator = nailAnim;
            h.hammerAnimator = hammerAnim;
            h.nailIndicator = ring;
            h.hitParticle = sparkles;
            controller._hammerAnimations.Add(h);
        }
        return activity;
    }


    public override void Plan(AutoPlayer player, SceneObject activity, Camera cam)
    {
        if (activity.GetComponent<HammerAnimationController>() is not { } controller) return;
        foreach (var nail in controller._hammerAnimations)
        {
            // a driven nail stays in place; the next one comes by itself
            if (!nail.IsActiveAndEnabled || nail.HammerHits >= 3) continue;
            player.Tap(AutoPlayer.Screen(cam, nail.Transform.Position));
            player.Idle();
            return;
        }
    }
}
