/*
 * Builds the activity in which hearts are dragged from a start spot onto places on the bed, frames
 * it for the camera and plays it automatically. Build makes a heart and a place for each count,
 * lists the hearts in one HeartMakingModule and gives each a HeartJoin that points at the shared
 * group of places. InView finds what Build made by object name, while Plan follows the module's
 * heart list and each join's parentPosition.
 */
using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Scenes;

/// <summary>Hearts dragged one by one from a start spot onto their places on the bed.</summary>
public sealed class HeartsKind : ActivityKind<Hearts>
{
    /// <summary>
    /// Goes into building each heart and into the mount offset that stands it off the board, so a
    /// new size keeps the backs on the surface.
    /// </summary>
    private const float HeartSize = 0.42f;
    // On the bed's own boards, between the nails: the top bunk's front rail either side of the middle nail, the
    // guard rail, and the bottom bunk's front rail. Each spot is on the board's front face.
    private static readonly Vector3[] HeartSpots =
    {
        new(-0.36f, BedModel.UpperY, 0), new(0.36f, BedModel.UpperY, 0), new(-0.25f, 2.1f, 0.01f), new(0.45f, BedModel.LowerY, 0),
    };
    private const float FaceZ = BedModel.FrontZ;

    public override string ModuleName(Hearts spec) => "hearts";

    public override CameraPose Camera(Hearts spec) => spec.Count > 3
        ? new(new Vector3(0.46f, 1.8f, 7.5f), new Vector3(-2f, 0f, 0f))
        : new(new Vector3(0.46f, 1.8f, 7.5f), new Vector3(-2f, 0f, 0f));

    // the whole bed, the sticker sheet with the first heart, and every place a heart goes
    protected override IEnumerable<(string What, Vector3 At)> InView(BedBuild b, Hearts spec, SceneObject activity)
    {
        foreach (var p in ViewPoints.WholeBed(b, roof: false)) yield return p;
        foreach (var p in ViewPoints.Meshes("the sticker sheet", activity.FindChild("Sticker Sheet"))) yield return p;
        if (activity.FindChild("Heart 0") is { } first) foreach (var p in ViewPoints.Meshes("the first heart", first)) yield return p;
        var places = b.Model.Slots.FindChild("Heart Places");
        // The places hang under the model's Slots, not under the activity, so they are looked up
        // there; without the group the sequence ends here.
        if (places == null) yield break;
        for (int i = 0; i < places.Transform.ChildCount; i++) yield return ViewPoints.At("a heart's place", places.Transform.GetChild(i).SceneObject);
    }

    public override SceneObject Build(BedBuild b, Hearts spec)
    {
        var (e, bed, model, s) = (b.Engine, b.Root, b.Model, b.Style);
        int count = spec.Count;
        var activity = Shapes.Empty(e, "Hearts", bed, active: false);
        Frame(activity, spec);
        var module = activity.AddComponent<HeartMakingModule>();
        module.audioDecorate = Hints.Sound(activity, "whoosh");
        var sparkles = Hints.Sparkles(e, "Heart Sparkles", activity, new[] { BedActivities.HeartPink, ColorF.White, Theme.Butter }, 26, 1.8f);

        // placed hearts stay on the bed after the activity, so their places live on the model
        // the hearts' backs rest on the boards' faces
        float mount = FaceZ + BedActivities.MountDepth * HeartSize;
        // Places and markers have different parents but take the same mount offset, because a
        // place and its ring are set from the same HeartSpots entry.
        var places = Shapes.Empty(e, "Heart Places", model.Slots, new Vector3(0, 0, mount));
        var markers = Shapes.Empty(e, "Heart Markers", activity, new Vector3(0, 0, mount));
        var start = Shapes.Empty(e, "Heart Start", activity, new Vector3(0.95f, 0.75f, BedModel.FrontZ + 0.1f));
        var sheet = Shapes.Part(e, "Sticker Sheet", activity, Primitives.RoundedBox(new Vector3(0.5f, 0.5f, 0.04f), 0.06f), ColorF.White, start.Transform.LocalPosition);
        module.cube = sheet;
        var firstSpot = HeartSpots[0];
        // The swipe points from the start spot towards the first heart's place, cut to a length of
        // 0.6 whatever the real distance. The 0.95 and 0.75 repeat the start spot's X and Y, here
        // and for the later hearts' hands, so they must move together.
        var hand = Hints.Hand(e, "Drag Hand", activity, start.Transform.LocalPosition + new Vector3(0, -0.05f, 0.12f), 0.8f,
            swipe: Vector3.Normalize(firstSpot - new Vector3(0.95f, 0.75f, 0)) * 0.6f);
        hand.SetActive(false);
        module.handIndication = hand;

        // Indices wrap round the four spots: a fifth heart (i = 4) gets a place object of its own,
        // but at HeartSpots[0], the same point as the first.
        for (int i = 0; i < count; i++)
        {
            var place = Shapes.Empty(e, "Heart Place " + i, places, HeartSpots[i % HeartSpots.Length]);
            // Plan accepts only a place with this tag and an enabled collider.
            place.Tag = "Heart";
            var trigger = place.AddComponent<SphereCollider>();
            trigger.IsTrigger = true;
            trigger.Radius = 0.15f;
            Hints.Ring(e, "Place Marker", markers, HeartSpots[i % HeartSpots.Length] + new Vector3(0, 0, -0.02f), 0.12f, BedActivities.HeartPink);

            var heart = BedActivities.MountedHeart(e, "Heart " + i, start, i % 2 == 0 ? BedActivities.HeartPink : s.Accent, HeartSize, out var shadow);
            heart.Transform.LocalPosition = new Vector3(0.9f, -0.1f, 0);
            if (i > 0) heart.SetActive(false);
            var col = heart.AddComponent<SphereCollider>();
            col.Radius = 0.11f;
            var drag = DragParts.Draggable(heart, col, new Vector3(-0.0097f, 0, -0.0189f), new DragBounds(new Vector3(-3f, -1.2f, -1f), new Vector3(1.5f, 2.5f, 1f)));
            if (i > 0)
            {
                // later hearts carry their own hand: it hides while the heart is held and stays hidden once it is placed
                var spot = HeartSpots[i % HeartSpots.Length];
                drag.indication = Hints.Hand(e, "Drag Hand", heart, new Vector3(0, -0.05f, 0.12f), 0.8f,
                    swipe: Vector3.Normalize(spot - new Vector3(0.95f, 0.75f, 0)) * 0.6f);
            }
            var join = heart.AddComponent<HeartJoin>();
            join.audio = Hints.Sound(heart, "heart_click");
            join.fitAudio = SoundBank.Get("nail_fit");
            join.parentPosition = places;
            join.drag = drag;
            join.heartMakingModule = module;
            join.shadow = shadow;
            join.hitParticle = sparkles;
            module.hearts.Add(heart);
        }
        return activity;
    }


    /// <summary>
    /// Starts at most one drag per call: the first active, draggable heart goes to the first open
    /// place. Hearts are not matched to places by number, so if place 0 has its trigger off, the
    /// next heart goes to place 1.
    /// </summary>
    public override void Plan(AutoPlayer player, SceneObject activity, Camera cam)
    {
        if (activity.GetComponent<HeartMakingModule>() is not { } module) return;
        foreach (var heart in module.hearts)
        {
            if (!heart.ActiveInHierarchy) continue;
            var join = heart.GetComponent<HeartJoin>();
            var drag = heart.GetComponent<MovementController>();
            if (join == null || drag == null || !drag.canDrag || !drag.IsActiveAndEnabled) continue;
            // A heart still tweening ends the call instead of passing the turn on, so no other
            // heart is dragged while it moves.
            if (player.IsTweening(heart)) return;
            var places = join.parentPosition;
            if (places == null) return;
            for (int i = 0; i < places.Transform.ChildCount; i++)
            {
                var place = places.Transform.GetChild(i).SceneObject;
                if (place.Tag != "Heart" || !place.ActiveInHierarchy) continue;
                var trigger = place.GetComponent<Collider>();
                if (trigger == null || !trigger.IsActiveAndEnabled) continue;
                player.DragPart(drag, trigger.WorldCenter, cam);
                return;
            }
            // Reached when no place is open; the hearts share one group of places, so trying
            // another heart would find none either.
            return;
        }
    }
}
