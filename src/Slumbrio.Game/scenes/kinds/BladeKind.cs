using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Scenes;

/// <summary>
/// The cardboard over the front of the frame is cut away: a craft knife slides in, and while the finger holds on
/// the cardboard it runs along a slit across it; at the end the cardboard goes and a lightning sticker fades in on
/// the back wall behind it.
/// </summary>
public sealed class BladeKind : ActivityKind<Blade>
{
    private const float CutSeconds = 3f;
    // the knife's tip runs from here to there across the wrap, in the rig's frame (the blade itself sits 0.1255 on)
    private const float TipFrom = 1.0f, TipTo = -1.0f, SlidIn = 0.1255f, SlideFrom = 0.9f;
    private static readonly ColorF Steel = ColorF.Hex("#C9D3E3");
    private static readonly ColorF Slit = ColorF.Hex("#8E6A4A");

    public override string ModuleName(Blade spec) => "blade";

    // the whole wrap across, low enough to see over it into the bunk, clear of the top bar and the bottom buttons
    public override CameraPose Camera(Blade spec) => new(new Vector3(0.47f, 2.07f, 7.6f), new Vector3(-4f, 0f, 0f));

    // the whole front and the knife where it waits to slide in, beside the wrap
    protected override IEnumerable<(string What, Vector3 At)> InView(BedBuild b, Blade spec, SceneObject activity) =>
        ViewPoints.WholeBed(b, roof: false).Concat(ViewPoints.Meshes("the knife", activity.FindChild("Knife")));

    public override SceneObject Build(BedBuild b, Blade spec)
    {
        var (e, model, s) = (b.Engine, b.Model, b.Style);
        // the bed lists a blade, so the model built its wrap; a bed without one still gets something to cut
        var wrap = model.Wrap ?? Bedding.Wrap(e, model.Root);
        var activity = Shapes.Empty(e, "Blade", b.Root, active: false);
        Frame(activity, spec);
        var arrival = activity.AddComponent<PartArrival>();

        var rig = Shapes.Empty(e, "Cut Rig", activity, new Vector3(0, 0.73f, BedModel.FrontZ + 0.16f));
        var track = Shapes.Empty(e, "Knife Track", rig, new Vector3(TipFrom - SlidIn, 0, 0));
        var blade = Shapes.Empty(e, "Knife", track, new Vector3(SlideFrom, 0, 0));
        // a chunky toy cutter: a pastel handle, a steel blade pointing down-left into the cardboard
        var knife = Shapes.Empty(e, "Knife Body", blade);
        knife.Transform.LocalEulerAngles = new Vector3(0, 0, -35);
        Shapes.Part(e, "Knife Blade", knife, Primitives.RoundedBox(new Vector3(0.07f, 0.16f, 0.02f), 0.01f), Steel, new Vector3(0, 0.08f, 0), gloss: 0.8f);
        Shapes.Part(e, "Knife Handle", knife, Primitives.RoundedBox(new Vector3(0.11f, 0.34f, 0.08f), 0.04f), s.Accent, new Vector3(0, 0.32f, 0), gloss: 0.3f);
        Shapes.Part(e, "Knife Grip", knife, Primitives.RoundedBox(new Vector3(0.12f, 0.07f, 0.09f), 0.03f), ColorF.White, new Vector3(0, 0.24f, 0));
        var slit = Shapes.Part(e, "Slit", rig, Primitives.RoundedBox(new Vector3(1f, 0.03f, 0.012f), 0.006f), Slit, new Vector3(TipFrom, 0, 0));
        slit.Transform.LocalScale = new Vector3(0.001f, 1, 1);

        // the dashed line the knife will follow, shown once it has slid in
        var guide = Shapes.Empty(e, "Cut Guide", rig, active: false);
        for (float x = TipTo; x <= TipFrom + 0.01f; x += 0.2f)
        {
            var dash = Shapes.Part(e, "Dash", guide, Primitives.RoundedBox(new Vector3(0.1f, 0.025f, 0.01f), 0.008f), ColorF.White, new Vector3(x, 0, 0.005f));
            dash.GetComponent<MeshRenderer>()!.Material!.Unlit = true;
        }

        var anim = rig.AddComponent<Animator>();
        float slitEnd = (TipFrom + TipTo) / 2;
        anim.AddState(new AnimationClip("Cut") { Length = CutSeconds }
            .Track("Knife Track", AnimatedProperty.LocalPosition, KeyInterpolation.Linear,
                new Keyframe(0, new Vector3(TipFrom - SlidIn, 0, 0)), new Keyframe(CutSeconds, new Vector3(TipTo - SlidIn, 0, 0)))
            .Track("Slit", AnimatedProperty.LocalPosition, KeyInterpolation.Linear,
                new Keyframe(0, new Vector3(TipFrom, 0, 0)), new Keyframe(CutSeconds, new Vector3(slitEnd, 0, 0)))
            .Track("Slit", AnimatedProperty.LocalScale, KeyInterpolation.Linear,
                new Keyframe(0, new Vector3(0.001f, 1, 1)), new Keyframe(CutSeconds, new Vector3(TipFrom - TipTo, 1, 1)))
            .Event(CutSeconds, nameof(BladeAnimation.OnCompleteAnimation)));
        anim.DefaultState = "Cut";
        anim.Enabled = false;

        // the sticker the wrap hid, on the back wall inside the lower bunk
        var thunder = Bedding.Thunder(e, "Thunder", activity, new Vector3(0.45f, 1.02f, BedModel.BackZ + 0.07f), Theme.Butter, 0.55f);
        var mat = thunder.GetComponent<MeshRenderer>()!.Material!;
        mat.Color = mat.Color.WithAlpha(0f);
        thunder.GetComponent<MeshRenderer>()!.CastShadow = false;

        var hold = Hints.HoldHand(e, "Hold Hint", activity, new Vector3(0.35f, 0.78f, BedModel.FrontZ + 0.2f), 1f, s.Accent);
        hold.SetActive(false);
        var sparkles = Hints.Sparkles(e, "Cardboard Bits", activity, new[] { Bedding.Cardboard, Bedding.CardboardDark, ColorF.White, Theme.Butter }, 40, 2.2f);
        var audio = Hints.Sound(activity, "blade_cut_loop");
        audio.Loop = true;

        var controller = activity.AddComponent<BladeController>();
        controller.indication = guide;
        controller.blade = blade;
        controller.bladeAnimator = anim;
        controller.audio = audio;
        controller.tapIndication = hold;

        var cut = rig.AddComponent<BladeAnimation>();
        cut.cardBoard = wrap;
        cut.thunder = thunder;
        cut.lariIndication = guide;
        cut.tapIndication = hold;
        cut.particleSystem = sparkles;

        arrival.keep.Add(thunder);
        arrival.keepUnder = model.Slots;
        return activity;
    }

    public override void Plan(AutoPlayer player, SceneObject activity, Camera cam)
    {
        if (activity.GetComponentInChildren<BladeAnimation>() is not { } cut || cut.isDone || cut.cardBoard is not { ActiveInHierarchy: true } wrap) return;
        var sheet = wrap.GetComponentInChildren<Collider>();
        if (sheet == null) return;
        player.Hold(AutoPlayer.Screen(cam, sheet.WorldCenter), 60);
    }
}
