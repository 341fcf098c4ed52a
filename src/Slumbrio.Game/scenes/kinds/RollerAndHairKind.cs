/*
 * Builds a lint roller that loops over two lanes of the lower bunk, with stray hairs scattered
 * along them. The roller's Animator moves it, and a trigger box riding on it belongs to the
 * CollectHair that holds the list of hairs. RollerController ties the animator, the hold hint and
 * that collector together, and Plan reads the collector through it to know when to stop holding.
 */
using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Scenes;

/// <summary>
/// Stray hairs lie on the lower bunk; while the finger is held anywhere a lint roller rolls back and forth over it
/// and picks them up. The eighth piece finishes the activity.
/// </summary>
public sealed class RollerAndHairKind : ActivityKind<RollerAndHair>
{
    /// <summary>
    /// Both the clip's length and the time of its last key, so the lap ends exactly where the loop
    /// starts again.
    /// </summary>
    private const float LapSeconds = 4.8f;
    private static readonly ColorF Sticky = ColorF.Hex("#F4F1FA");

    public override string ModuleName(RollerAndHair spec) => "roller and hair";

    // looking down into the lower bunk from the front
    public override CameraPose Camera(RollerAndHair spec) => new(new Vector3(0f, 2.31f, 5.58f), new Vector3(-15f, 0f, 0f));

    protected override IEnumerable<(string What, Vector3 At)> InView(BedBuild b, RollerAndHair spec, SceneObject activity) =>
        ViewPoints.LowerBunk()
            .Concat(ViewPoints.Meshes("the lint roller", activity.FindChild("Lint Roller")))
            .Append(("the pillow", Bedding.PillowPlace(BedModel.LowerY)));

    public override SceneObject Build(BedBuild b, RollerAndHair spec)
    {
        var (e, model, s) = (b.Engine, b.Model, b.Style);
        var activity = Shapes.Empty(e, "Roller", b.Root, active: false);
        Frame(activity, spec);
        var arrival = activity.AddComponent<PartArrival>();
        // on top of the pressed quilt the covers lay before
        float top = BedModel.LowerY + 0.44f;

        // two lanes across the foot of the bunk, clear of the pillow at the head end; the hairs lie on them
        float[] lanes = { 0.22f, -0.2f };
        const float from = 0.7f, to = -0.2f;
        // A closed loop: out along lane 0 from x 0.85 to -0.2, round through -0.28, back along
        // lane 1 and round through 0.93. The last point equals the first, so the looping clip does
        // not jump.
        var path = new[]
        {
            new Vector3(from + 0.15f, top, lanes[0]), new Vector3(to, top, lanes[0]), new Vector3(to - 0.08f, top, (lanes[0] + lanes[1]) / 2),
            new Vector3(to, top, lanes[1]), new Vector3(from + 0.15f, top, lanes[1]), new Vector3(from + 0.23f, top, (lanes[0] + lanes[1]) / 2),
            new Vector3(from + 0.15f, top, lanes[0]),
        };
        var keys = new Keyframe[path.Length];
        // One time per path point, so the two arrays must stay the same length. Each lane is 1.05
        // long and gets 1.5 seconds (0 to 1.5 and 2.3 to 3.8), which keeps the speed equal both
        // ways.
        float[] at = { 0f, 1.5f, 1.9f, 2.3f, 3.8f, 4.3f, LapSeconds };
        for (int i = 0; i < keys.Length; i++) keys[i] = new Keyframe(at[i], path[i]);

        var roller = Shapes.Empty(e, "Lint Roller", activity, path[0]);
        Shapes.Part(e, "Roll", roller, Primitives.Cylinder(0.07f, 0.36f, 20), Sticky, new Vector3(0, 0.07f, 0), new Vector3(90, 0, 0), gloss: 0.3f);
        Shapes.Part(e, "Frame", roller, Primitives.RoundedBox(new Vector3(0.03f, 0.03f, 0.42f), 0.012f), ColorF.White, new Vector3(0, 0.16f, 0));
        Shapes.Part(e, "Handle", roller, Primitives.RoundedBox(new Vector3(0.06f, 0.3f, 0.06f), 0.028f), s.Accent, new Vector3(0.1f, 0.3f, 0), new Vector3(0, 0, -30), gloss: 0.3f);
        var ball = Shapes.Part(e, "Hair Ball", roller, Primitives.Sphere(0.04f, 8, 12), ColorF.Hex("#8A6A5C"), new Vector3(-0.03f, 0.12f, 0.1f));
        ball.SetActive(false);
        var anim = roller.AddComponent<Animator>();
        anim.AddState(new AnimationClip("Roll") { Length = LapSeconds, Loop = true }.Track("", AnimatedProperty.LocalPosition, KeyInterpolation.Path, keys));
        anim.DefaultState = "Roll";
        // Starts switched off with its state already chosen, so the roller rests at the first path
        // point until the animator is enabled.
        anim.Enabled = false;

        var collector = Shapes.Empty(e, "Collector", roller, new Vector3(0, 0.04f, 0));
        var trigger = collector.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // As deep as the roll is long: it reaches 0.18 either side of the lane, while hairs stray
        // at most 0.06 from it, and the other lane is 0.42 away.
        trigger.Size = new Vector3(0.16f, 0.14f, 0.36f);
        var hair = collector.AddComponent<CollectHair>();
        hair.hairPiece = ball;
        hair.particleSystem = Hints.Configure(collector.AddComponent<ParticleEmitter>(), new[] { ColorF.White, s.Accent, Theme.Butter }, 40, 2f);

        // The fixed seed gives the same scatter on each build; adding or reordering draws in the
        // loop shifts the hairs that follow.
        var rng = new Random(11);
        for (int i = 0; i < spec.Pieces; i++)
        {
            float lane = lanes[i % 2];
            // Pairs share an x, one hair per lane, and integer division rounds the number of pairs
            // up for an odd count. With 8 pieces there are 4 pairs: the first sits at -0.1 + 0.75
            // * 0.5 / 4, about -0.006, and the last at about 0.556.
            float x = to + 0.1f + (from - to - 0.15f) * ((i / 2) + 0.5f) / ((spec.Pieces + 1) / 2);
            var piece = Bedding.Hair(e, "Hair " + i, activity, new Vector3(x, top, lane + ((float)rng.NextDouble() - 0.5f) * 0.12f), rng.Next(0, 180));
            piece.SetActive(false);
            arrival.arriveOnShow.Add(piece);
            hair.hairs.Add(piece);
        }

        var hold = Hints.HoldHand(e, "Hold Hint", activity, new Vector3(0.35f, top + 0.3f, 0.5f), 0.9f, s.Accent);
        hold.SetActive(false);
        var audio = Hints.Sound(activity, "roller_loop");
        audio.Loop = true;

        var controller = activity.AddComponent<RollerController>();
        controller.rollerAnimator = anim;
        controller.infinityIndication = hold;
        controller.hair = hair;
        return activity;
    }

    public override void Plan(AutoPlayer player, SceneObject activity, Camera cam)
    {
        // Also returns when the controller or its collector is missing, not only when collecting
        // is complete.
        if (activity.GetComponent<RollerController>() is not { hair: { isComplete: false } }) return;
        // anywhere on the screen will do: the middle, under the bed, clear of the buttons
        var e = player.Engine;
        player.Hold(new Vector2(e.Screen.Width * 0.5f, e.Screen.Height * 0.6f), 90);
    }
}
