using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Scenes;

/// <summary>Cones float over three posts and, while the finger holds on one, spin down onto their post tops.</summary>
public sealed class ConesHoldKind : ActivityKind<ConesHold>
{
    private const float ClipSeconds = 2.6f;
    private const float Lift = 0.75f;
    // the front-right post keeps its top for the cone cap dragged on later
    private static readonly Vector2[] Posts = { new(-1.1f, 0.55f), new(-1.1f, -0.55f), new(1.1f, -0.55f) };

    public override string ModuleName(ConesHold spec) => "cones";

    // the post tops and the cones above them, under the top bar
    public override CameraPose Camera(ConesHold spec) => new(new Vector3(0.08f, 2.66f, 7.05f), new Vector3(-5f, 0f, 0f));

    protected override IEnumerable<(string What, Vector3 At)> InView(BedBuild b, ConesHold spec, SceneObject activity) =>
        ViewPoints.WholeBed(b, roof: false).Concat(ViewPoints.Meshes("a cone", activity.FindChild("Cone Rig")));

    public override SceneObject Build(BedBuild b, ConesHold spec)
    {
        var (e, model, s) = (b.Engine, b.Model, b.Style);
        var activity = Shapes.Empty(e, "Cones", b.Root, active: false);
        Frame(activity, spec);
        var arrival = activity.AddComponent<PartArrival>();
        arrival.keepUnder = model.Slots;

        // the rig sits at the post tops, so the sparkles its clip plays at the end burst up there
        var top = new Vector3(0, BedModel.PostHeight + 0.22f, 0);
        var rig = Shapes.Empty(e, "Cone Rig", activity, top);
        var clip = new AnimationClip("Cones") { Length = ClipSeconds };
        for (int i = 0; i < Posts.Length; i++)
        {
            var seat = new Vector3(Posts[i].X, 0, Posts[i].Y);
            var cone = Shapes.Empty(e, "Cone " + i, rig, seat + new Vector3(0, Lift, 0));
            Shapes.Part(e, "Cone Shape", cone, Primitives.Cone(0.15f, 0.34f), i % 2 == 0 ? s.Accent : s.Roof, new Vector3(0, 0, 0), gloss: 0.35f);
            Shapes.Part(e, "Cone Ball", cone, Primitives.Sphere(0.05f), ColorF.White, new Vector3(0, 0.2f, 0));
            Shapes.Part(e, "Cone Ring", cone, Primitives.Cylinder(0.16f, 0.04f, 24), ColorF.White, new Vector3(0, -0.15f, 0));
            var col = cone.AddComponent<BoxCollider>();
            col.Size = new Vector3(0.45f, 0.5f, 0.45f);
            cone.AddComponent<HitInformation>().id = GameTags.Cone;
            // each cone screws down in its own slice of the clip, the next one starting before the last lands
            float start = i * 0.45f, end = start + 1.7f;
            clip.Track(cone.Name, AnimatedProperty.LocalPosition, KeyInterpolation.Smooth,
                new Keyframe(0, seat + new Vector3(0, Lift, 0)), new Keyframe(start, seat + new Vector3(0, Lift, 0)), new Keyframe(end, seat));
            clip.Track(cone.Name, AnimatedProperty.LocalEulerAngles, KeyInterpolation.Linear,
                new Keyframe(0, Vector3.Zero), new Keyframe(start, Vector3.Zero), new Keyframe(end, new Vector3(0, 720, 0)));
            arrival.keep.Add(cone);
        }
        clip.Event(ClipSeconds, "Play"); // the rig's sparkles
        clip.Event(ClipSeconds, nameof(ConeModule.OnAnimationComplete));
        var anim = rig.AddComponent<Animator>();
        anim.AddState(clip);
        anim.DefaultState = clip.Name;
        anim.Enabled = false;

        var sparkles = rig.AddComponent<ParticleEmitter>();
        Hints.Configure(sparkles, new[] { s.Accent, ColorF.White, Theme.Butter }, 40, 2.2f);

        var ring = Hints.Ring(e, "Cone Marker", activity, new Vector3(Posts[0].X, BedModel.PostHeight + 0.2f + Lift, Posts[0].Y + 0.25f), 0.16f, s.Accent);
        var glow = Shapes.Empty(e, "Cone Glow", activity);
        // beside the front cone rather than on it, so the cone itself stays in sight
        var hold = Hints.HoldHand(e, "Hold Hint", activity, new Vector3(Posts[0].X + 0.14f, BedModel.PostHeight + 0.12f + Lift, Posts[0].Y + 0.25f), 0.8f, s.Accent);
        var hint = activity.AddComponent<HoldHint>();
        hint.hint = hold;
        hint.until = anim;

        var audio = Hints.Sound(activity, "roller_loop", 0.8f);
        audio.Loop = true;
        audio.Pitch = 1.35f;

        var module = rig.AddComponent<ConeModule>();
        module.coneAnimator = anim;
        module.indication = ring;
        module.thunder = glow;
        module.audio = audio;
        return activity;
    }

    public override void Plan(AutoPlayer player, SceneObject activity, Camera cam)
    {
        if (activity.GetComponentInChildren<ConeModule>() is not { } module || module.coneAnimator is not { } anim || anim.IsFinished) return;
        if (player.PartOfKind(activity, GameTags.Cone) is { } col) player.Hold(AutoPlayer.Screen(cam, col.WorldCenter), 60);
    }
}
