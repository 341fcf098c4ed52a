/*
 * Turns the bed's head panel between zero rotation and BedActivities.HeadOpen without pointer
 * input. Build prepares an inactive root and hands the shared model head to a BedOpen or BedClose
 * component; the base class then calls Framing, which declares the view and the pose the head ends
 * in.
 */
using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Scenes;

/// <summary>The bed head swings open (or shut) by itself.</summary>
public sealed class BedHeadKind : ActivityKind<BedHead>
{
    public override string ModuleName(BedHead spec) => spec.Open ? "bed opening" : "bed closing";

    public override CameraPose Camera(BedHead spec) => new(new Vector3(-0.24f, 2.75f, 9.0f), new Vector3(-5f, 0f, 0f));

    protected override IEnumerable<(string What, Vector3 At)> InView(BedBuild b, BedHead spec, SceneObject activity)
    {
        foreach (var p in ViewPoints.WholeBed(b, roof: true)) yield return p;
        // the swinging panel's far edge, open
        var head = b.Model.Head.Transform.Position;
        // Only HeadOpen's Y angle is used, so the points below keep their height and swing around
        // the head's position.
        var open = Quaternion.CreateFromAxisAngle(Vector3.UnitY, BedActivities.HeadOpen.Y * MathUtil.Deg2Rad);
        yield return ("the open bed head", head + Vector3.Transform(new Vector3(0, 1.2f, -1.07f), open));
        yield return ("the open bed head's foot", head + Vector3.Transform(new Vector3(0, 0, -1.07f), open));
    }

    // the later activities see the head as this one leaves it
    protected override void Framing(BedBuild b, BedHead spec, SceneObject activity)
    {
        base.Framing(b, spec, activity);
        // Must match the end rotation Build gives the component: HeadOpen after opening, zero
        // after closing.
        ViewFraming.On(activity).leaves = () => b.Model.Head.Transform.LocalEulerAngles = spec.Open ? BedActivities.HeadOpen : Vector3.Zero;
    }

    public override SceneObject Build(BedBuild b, BedHead spec)
    {
        var (e, bed, model, s) = (b.Engine, b.Root, b.Model, b.Style);
        bool open = spec.Open;
        var activity = Shapes.Empty(e, open ? "Bed Opening" : "Bed Closing", bed, active: false);
        Frame(activity, spec);
        // The root is still inactive here, so the sound waits until the activity is enabled.
        Hints.Sound(activity, "whoosh").PlayOnEnable = true;
        if (open)
        {
            var c = activity.AddComponent<BedOpen>();
            c.bedHead = model.Head;
            c.rotation = BedActivities.HeadOpen;
        }
        else
        {
            // Set at build time, so the head already stands open before this activity starts.
            model.Head.Transform.LocalEulerAngles = BedActivities.HeadOpen;
            var c = activity.AddComponent<BedClose>();
            c.bedHead = model.Head;
            c.rotation = Vector3.Zero;
        }
        return activity;
    }

    // plays by itself
}
