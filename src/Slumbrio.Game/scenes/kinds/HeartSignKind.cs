using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Scenes;

/// <summary>A heart sign dragged onto the gable; little hearts pop out around it when it lands.</summary>
public sealed class HeartSignKind : ActivityKind<HeartSign>
{
    public override string ModuleName(HeartSign spec) => "heart sign";

    public override CameraPose Camera(HeartSign spec) => new(new Vector3(0.2f, 2.5f, 6.2f), new Vector3(-4f, 0f, 0f));

    public override SceneObject Build(BedBuild b, HeartSign spec)
    {
        var (e, bed, model, s) = (b.Engine, b.Root, b.Model, b.Style);

        var activity = Shapes.Empty(e, "Heart Sign", bed, active: false);
        // back far enough to see the sign on the floor and the gable it goes to, clear of the top bar
        Frame(activity, spec);
        var sparkles = Hints.Sparkles(e, "Sign Sparkles", activity, new[] { BedActivities.HeartPink, ColorF.White, s.Accent }, 30, 2f);
        var sign = Shapes.Empty(e, "Sign", activity, new Vector3(0.4f, 0.8f, 1.2f));
        var board = Shapes.Part(e, "Sign Board", sign, Primitives.RoundedBox(new Vector3(0.7f, 0.42f, 0.06f), 0.1f), ColorF.White, Vector3.Zero);
        var h = BedActivities.HeartShape(e, "Sign Heart", board, BedActivities.HeartPink, 0.5f);
        h.Transform.LocalPosition = new Vector3(0, 0, 0.05f);
        var at = new Vector3(0, model.RoofTip.Y - 0.35f, 0.72f);
        var slot = BedActivities.DropPart(e, activity, sign, model, "Sign", at, new Vector3(0.6f, 0.4f, 1.2f),
            Primitives.RoundedBox(new Vector3(0.7f, 0.42f, 0.06f), 0.1f), s.Accent, new Vector3(0.7f, 0.42f, 0.6f), sparkles, out _);
        slot.isHeart = true;
        var pops = Shapes.Empty(e, "Sign Hearts", model.Slots);
        foreach (var p in new[] { new Vector3(-0.6f, -0.1f, 0.05f), new Vector3(0.6f, -0.1f, 0.05f), new Vector3(0, 0.35f, 0.05f) })
        {
            var small = BedActivities.HeartShape(e, "Little Heart", pops, p.Y > 0 ? s.Accent : BedActivities.HeartPink, 0.25f);
            small.Transform.LocalPosition = at + p;
            small.SetActive(false);
            slot.hearts.Add(small);
        }
        return activity;
    }

    public override void Plan(AutoPlayer player, SceneObject activity, Camera cam) => player.DropOnSlots(activity, cam);
}
