/*
 * Puts the delivery box into the run of activities. DeliveryBox.Build makes the box and its
 * controllers; Build here adds its walls to the bed's shared renderer list and sets which parts
 * arrive at the end. Plan plays it for the auto player in a fixed order, tape, then lids, then
 * parts, and returns after the first gesture, so it relies on being called again for the next one.
 */
using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Scenes;

/// <summary>The delivery box: swipe the tape, tap the lids, drag the parts onto the bed. Built by <see cref="DeliveryBox"/>.</summary>
public sealed class BoxUnpackingKind : ActivityKind<BoxUnpacking>
{
    public override string ModuleName(BoxUnpacking spec) => "box unpacking";

    public override CameraPose Camera(BoxUnpacking spec) => new(DeliveryBox.CameraPosition, DeliveryBox.CameraRotation);

    protected override IEnumerable<(string What, Vector3 At)> InView(BedBuild b, BoxUnpacking spec, SceneObject activity)
    {
        foreach (var p in ViewPoints.WholeBed(b, roof: false)) yield return p;
        // Four points stand for the box: z 1.75 is taken at height 0.9 and z 2.85 at floor height
        // 0.
        foreach (var x in new[] { -0.65f, 0.86f })
            foreach (var z in new[] { 1.75f, 2.85f })
                yield return ("the box, arrived", new Vector3(x, z > 2 ? 0 : 0.9f, z));
        yield return ("the risen wall's top", new Vector3(0.11f, DeliveryBox.RiseHeight + 0.65f, 2.3f));
        yield return ("the back wall's place", BedModel.BackWallPlace + new Vector3(0, 1.25f, 0));
    }

    public override SceneObject Build(BedBuild b, BoxUnpacking spec)
    {
        var box = DeliveryBox.Build(b.Engine, b.Root, b.Model, b.Style, spec.Dual, spec.LastShowsNext, Camera(spec));
        // ConfettiKind hands this same list to its module as the back wall, so walls left out here
        // would miss the finale.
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
        // The && binds tighter than the ||, so a moving box holds the plan back only until
        // isBoxOpen is set.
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
        // Lids are found by child index, 4 and 5, so the order in which the box's children are
        // created matters here.
        for (int i = 4; i <= 5 && i < mainBox.Transform.ChildCount; i++)
        {
            var lid = mainBox.Transform.GetChild(i).SceneObject;
            if (player.IsTweening(lid)) return;
            var col = lid.GetComponent<Collider>();
            if (lid.GetComponent<HitInformation>() == null || col == null || !col.IsActiveAndEnabled) continue;
            player.Tap(AutoPlayer.Screen(cam, col.WorldCenter));
            return;
        }
        // The single drag, when there is one, goes in front of the dual ones and is tried first.
        var parts = new List<MovementController>(box.dualDrags);
        if (box.drag != null) parts.Insert(0, box.drag);
        foreach (var m in parts)
        {
            var slot = m.GetComponent<BackWall>();
            if (slot != null && player.TryDropOnSlot(slot, cam)) return;
        }
    }
}
