using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Scenes;

/// <summary>The delivery box: swipe the tape, tap the lids, drag the parts onto the bed. Built by <see cref="DeliveryBox"/>.</summary>
public sealed class BoxUnpackingKind : ActivityKind<BoxUnpacking>
{
    public override string ModuleName(BoxUnpacking spec) => "box unpacking";

    public override CameraPose Camera(BoxUnpacking spec) => new(DeliveryBox.CameraPosition, DeliveryBox.CameraRotation);

    public override SceneObject Build(BedBuild b, BoxUnpacking spec)
    {
        var box = DeliveryBox.Build(b.Engine, b.Root, b.Model, b.Style, spec.Dual, spec.LastShowsNext, Camera(spec));
        b.BackWallRenderers.AddRange(box.WallRenderers);
        // once unpacked, the rest of the box's load goes on: the roof and the parts it did not hand over one by
        // one, and the bedding of every bunk whose mattress no activity brings
        var arrival = box.Activity.AddComponent<PartArrival>();
        arrival.arriveOnEnd.Add(b.Model.Arrivals);
        var (upper, lower) = b.Style.MattressBrings;
        if (!lower) arrival.arriveOnEnd.Add(b.Model.LowerBedding);
        if (!upper) arrival.arriveOnEnd.Add(b.Model.UpperBedding);
        return box.Activity;
    }

    public override void Plan(AutoPlayer player, SceneObject activity, Camera cam)
    {
        if (activity.GetComponent<BoxOpenController>() is not { } box) return;
        var mainBox = box.mainBox;
        if (mainBox == null || !box.boxReach || player.IsTweening(mainBox) && !box.isBoxOpen) return;
        var e = player.Engine;
        var boxPoint = AutoPlayer.Screen(cam, mainBox.Transform.Position + new Vector3(0, 0.9f, 0));
        foreach (var tape in mainBox.GetComponentsInChildren<TapeRemovel>())
        {
            if (!tape.IsActiveAndEnabled || tape.isBoxOpen) continue;
            if (player.IsTweening(tape.SceneObject)) return;
            player.Swipe(boxPoint - new Vector2(120 * e.Screen.UiScale, 0), new Vector2(36 * e.Screen.UiScale, 0), 8);
            return;
        }
        for (int i = 4; i <= 5 && i < mainBox.Transform.ChildCount; i++)
        {
            var lid = mainBox.Transform.GetChild(i).SceneObject;
            if (player.IsTweening(lid)) return;
            var col = lid.GetComponent<Collider>();
            if (lid.GetComponent<HitInformation>() == null || col == null || !col.IsActiveAndEnabled) continue;
            player.Tap(AutoPlayer.Screen(cam, col.WorldCenter));
            return;
        }
        var parts = new List<MovementController>(box.dualDrags);
        if (box.drag != null) parts.Insert(0, box.drag);
        foreach (var m in parts)
        {
            var slot = m.GetComponent<BackWall>();
            if (slot != null && player.TryDropOnSlot(slot, cam)) return;
        }
    }
}
