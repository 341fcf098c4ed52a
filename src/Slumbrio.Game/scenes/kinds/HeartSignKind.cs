using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Scenes;

/// <summary>A heart sign dragged onto the gable; little hearts pop out around it when it lands.</summary>
public sealed class HeartSignKind : ActivityKind<HeartSign>
{
    public override string ModuleName(HeartSign spec) => "heart sign";

    public override CameraPose Camera(HeartSign spec) => new(new Vector3(0.1f, 2.07f, 6.83f), new Vector3(-1f, 0f, 0f));

    protected override IEnumerable<(string What, Vector3 At)> InView(BedBuild b, HeartSign spec, SceneObject activity) =>
        ViewPoints.WholeBed(b, roof: true).Concat(ViewPoints.Meshes("the sign", activity.FindChild("Sign")));

    public override SceneObject Build(BedBuild b, HeartSign spec)
    {
        var (e, bed, model, s) = (b.Engine, b.Root, b.Model, b.Style);

        var activity = Shapes.Empty(e, "Heart Sign", bed, active: false);
        // back far enough to see the sign on the floor and the gable it goes to, clear of the top bar
        Frame(activity, spec);
        var sparkles = Hints.Sparkles(e, "Sign Sparkles", activity, new[] { BedActivities.HeartPink, ColorF.White, s.Accent }, 30, 2f);
        var sign = Shapes.Empty(e, "Sign", activity, new Vector3(0.4f, 0.8f, 1.2f));
        // a framed little plaque in the bed's colours, the heart mounted on its face
        var board = Shapes.Part(e, "Sign Board", sign, Primitives.RoundedBox(new Vector3(0.7f, 0.42f, 0.06f), 0.1f), s.Frame, Vector3.Zero);
        Shapes.Part(e, "Sign Face", board, Primitives.RoundedBox(new Vector3(0.58f, 0.31f, 0.02f), 0.07f), ColorF.Lerp(s.Wall, ColorF.White, 0.4f), new Vector3(0, 0, 0.03f));
        foreach (var x in new[] { -0.27f, 0.27f })
            Shapes.Part(e, "Sign Pin", board, Primitives.Sphere(0.025f, 8, 12), s.Accent, new Vector3(x, 0.13f, 0.04f), gloss: 0.5f);
        var h = BedActivities.MountedHeart(e, "Sign Heart", board, BedActivities.HeartPink, 0.5f, out var heartShadow);
        h.Transform.LocalPosition = new Vector3(0, -0.01f, 0.04f + BedActivities.MountDepth * 0.5f);
        heartShadow.SetActive(true);
        // the plaque's own soft shadow on the gable, shown once it hangs there
        var plaqueShadow = Shapes.Part(e, "Sign Shadow", activity, Primitives.RoundedBox(new Vector3(0.72f, 0.44f, 0.01f), 0.1f), new ColorF(0.35f, 0.18f, 0.3f, 0.2f), Vector3.Zero);
        plaqueShadow.GetComponent<MeshRenderer>()!.Material!.Unlit = true;
        plaqueShadow.GetComponent<MeshRenderer>()!.CastShadow = false;
        var at = new Vector3(0, model.RoofTip.Y - 0.35f, 0.72f);
        var slot = BedActivities.DropPart(e, activity, sign, model, "Sign", at, new Vector3(0.6f, 0.4f, 1.2f),
            Primitives.RoundedBox(new Vector3(0.7f, 0.42f, 0.06f), 0.1f), s.Accent, new Vector3(0.7f, 0.42f, 0.6f), sparkles, out _);
        slot.isHeart = true;
        var pops = Shapes.Empty(e, "Sign Hearts", model.Slots);
        plaqueShadow.Transform.SetParent(pops.Transform, keepWorldPlacement: false);
        plaqueShadow.Transform.LocalPosition = at + new Vector3(0.04f, -0.05f, -0.045f);
        plaqueShadow.SetActive(false);
        slot.hearts.Add(plaqueShadow);
        // the little hearts sit on the gable either side of the plaque, and on the ridge above it
        float gable = BedModel.FrontZ + 0.04f + BedActivities.MountDepth * 0.25f;
        foreach (var p in new[] { new Vector3(-0.55f, -0.12f, 0), new Vector3(0.55f, -0.12f, 0), new Vector3(0, 0.33f, 0.05f) })
        {
            var small = BedActivities.MountedHeart(e, "Little Heart", pops, p.Y > 0 ? s.Accent : BedActivities.HeartPink, 0.25f, out var shadow);
            small.Transform.LocalPosition = new Vector3(at.X + p.X, at.Y + p.Y, gable + p.Z);
            shadow.SetActive(true);
            small.SetActive(false);
            slot.hearts.Add(small);
        }
        return activity;
    }

    public override void Plan(AutoPlayer player, SceneObject activity, Camera cam) => player.DropOnSlots(activity, cam);
}
