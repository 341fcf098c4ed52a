using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Scenes;

/// <summary>
/// The unpacking activity: a cardboard box that slides in with a tape strip, a ribbon bow and two stacked lids
/// hinged on the same edge, holding the back wall (and, for a dual box, the side rail and the ladder or stairs).
/// Child order of the box matters to the box scripts: the first lid is child 4 of the tape's parent, the
/// second lid's collider is child 5 of the box.
/// </summary>
public static class DeliveryBox
{
    public const float RiseHeight = 1.45f;
    private const float PartScale = 0.5f;
    private const float StartX = 4.6f, BoxZ = 2.3f;
    private static readonly ColorF Cardboard = ColorF.Hex("#EBC69E");
    private static readonly ColorF CardboardDark = ColorF.Hex("#DDB283");
    private static readonly ColorF TapeColor = ColorF.Hex("#FFD36B");
    // back far enough that the box does not swallow the bed it is delivering to, and the roof stays in view
    public static readonly Vector3 CameraPosition = new(0.1f, 3.1f, 8.4f), CameraRotation = new(-17f, 0f, 0f);

    public sealed record Result(SceneObject Activity, BoxOpenController Controller, List<MeshRenderer> WallRenderers);

    /// <param name="dual">Deliver the side rail and the ladder (or stairs) after the back wall.</param>
    /// <param name="lastShowsNext">The last drop shows the Next button instead of ending the activity.</param>
    public static Result Build(Engine e, SceneObject bed, BedModel.Model model, BedContent.BedStyle s, bool dual, bool lastShowsNext, CameraPose pose)
    {
        var activity = Shapes.Empty(e, "Box Unpacking", bed, active: false);
        var sparkles = Hints.Sparkles(e, "Box Sparkles", activity, new[] { Theme.Butter, Theme.White, s.Accent });
        var whoosh = Hints.Sound(activity, "whoosh");

        var box = Shapes.Empty(e, "Box", activity, new Vector3(StartX, 0, BoxZ));
        Hints.Sound(box, "box_slide");
        box.AddComponent<Animator>().AddState(new AnimationClip("BoxClick") { Length = 0.32f }
            .Track("", AnimatedProperty.LocalScale, KeyInterpolation.Smooth,
                new Keyframe(0, Vector3.One), new Keyframe(0.1f, new Vector3(1.07f, 0.9f, 1.07f)), new Keyframe(0.22f, new Vector3(0.97f, 1.04f, 0.97f)), new Keyframe(0.32f, Vector3.One)));

        // [0] the body
        var body = Shapes.Part(e, "Body", box, Primitives.RoundedBox(new Vector3(1.5f, 0.9f, 1.1f), 0.06f), Cardboard, new Vector3(0, 0.45f, 0), gloss: 0.05f);
        Shapes.Part(e, "Sticker", body, Primitives.Sphere(0.14f), s.Accent, new Vector3(-0.4f, 0.05f, 0.55f)).Transform.LocalScale = new Vector3(1, 1, 0.15f);
        Shapes.Part(e, "Arrow Up", body, Primitives.Cone(0.09f, 0.16f), CardboardDark, new Vector3(0.45f, 0.12f, 0.56f));
        Shapes.Part(e, "Arrow Stem", body, Primitives.RoundedBox(new Vector3(0.06f, 0.14f, 0.02f), 0.01f), CardboardDark, new Vector3(0.45f, -0.02f, 0.56f));
        // a shipping label with two address lines makes it read as a parcel
        var label = Shapes.Part(e, "Label", body, Primitives.RoundedBox(new Vector3(0.42f, 0.26f, 0.02f), 0.03f), ColorF.Hex("#FFFBF4"), new Vector3(0.02f, -0.2f, 0.555f));
        Shapes.Part(e, "Label Line", label, Primitives.RoundedBox(new Vector3(0.3f, 0.035f, 0.01f), 0.012f), CardboardDark, new Vector3(0, 0.04f, 0.012f));
        Shapes.Part(e, "Label Line 2", label, Primitives.RoundedBox(new Vector3(0.2f, 0.035f, 0.01f), 0.012f), CardboardDark, new Vector3(-0.05f, -0.04f, 0.012f));

        // [1] the swipe hint, [2] the tape, [3] the ribbon bow
        var swipeHand = Hints.Hand(e, "Swipe Hand", box, new Vector3(-0.55f, 1.0f, 0.35f), 1.3f, swipe: new Vector3(0.6f, 0, 0));
        var tape = Shapes.Empty(e, "Tape", box);
        Shapes.Part(e, "Tape Top", tape, Primitives.RoundedBox(new Vector3(0.3f, 0.025f, 1.16f), 0.012f), TapeColor, new Vector3(-0.6f, 0.97f, 0), gloss: 0.5f);
        Shapes.Part(e, "Tape Side", tape, Primitives.RoundedBox(new Vector3(0.025f, 0.36f, 0.3f), 0.012f), TapeColor, new Vector3(-0.765f, 0.8f, 0.25f), gloss: 0.5f);
        Hints.Sound(tape, "tape_rip");
        var ribbon = Shapes.Empty(e, "Ribbon", box, new Vector3(0, 0.72f, 0.58f));
        var bow = Shapes.Empty(e, "Bow", ribbon);
        Shapes.Part(e, "Loop Left", bow, Primitives.Sphere(0.1f), s.Accent, new Vector3(-0.1f, 0, 0), gloss: 0.4f).Transform.LocalScale = new Vector3(1.3f, 0.8f, 0.4f);
        Shapes.Part(e, "Loop Right", bow, Primitives.Sphere(0.1f), s.Accent, new Vector3(0.1f, 0, 0), gloss: 0.4f).Transform.LocalScale = new Vector3(1.3f, 0.8f, 0.4f);
        Shapes.Part(e, "Knot", bow, Primitives.Sphere(0.05f), ColorF.White, new Vector3(0, 0, 0.03f));
        var ribbonAnim = ribbon.AddComponent<Animator>();
        ribbonAnim.AddState(new AnimationClip("Flutter") { Length = 0.5f, Loop = true }
            .Track("Bow", AnimatedProperty.LocalEulerAngles, KeyInterpolation.Smooth,
                new Keyframe(0, new Vector3(0, 0, -12)), new Keyframe(0.25f, new Vector3(0, 0, 12)), new Keyframe(0.5f, new Vector3(0, 0, -12))));
        ribbonAnim.DefaultState = "Flutter";
        ribbonAnim.Enabled = false;

        // [4] and [5]: two lids hinged on the right edge, the outer one over the inner one
        Lid(e, box, "Lid1", GameTags.Lid1, 0.93f, new Vector3(1.5f, 0.05f, 1.1f), Cardboard);
        var lid2 = Lid(e, box, "Lid2", GameTags.Lid2, 0.9f, new Vector3(1.44f, 0.04f, 1.04f), CardboardDark);

        // [6] the tap hint for the lids
        var tapHand = Hints.Hand(e, "Tap Hand", box, new Vector3(-0.2f, 1.0f, 0.2f), 1.3f);
        tapHand.SetActive(false);

        // [7] the back wall, and the dual box's further parts
        var dragHand = Hints.Hand(e, "Drag Hand", activity, new Vector3(0.3f, 1.1f, BoxZ + 0.3f), 1.2f, swipe: new Vector3(0, 0.35f, -0.8f));
        dragHand.SetActive(false);
        var wallRenderers = new List<MeshRenderer>();
        var wallVisual = BedModel.BackWall(e, null!, s);
        var wall = Part(e, box, "Wall Part", wallVisual, new Vector3(2.2f, 2.5f, 0.3f), Vector3.Zero);
        wallRenderers.Add(wallVisual.GetComponent<MeshRenderer>()!);

        var slots = model.Slots;
        var wallTarget = DragParts.Trigger(e, "BackWallTarget", slots, "BackWall", BedModel.BackWallPlace, new Vector3(1.2f, 1.2f, 0.5f), Vector3.Zero);
        var wallGhost = Hints.Ghost(e, "Back Wall Ghost", wallTarget, Primitives.RoundedBox(new Vector3(BedModel.Width - 0.1f, 2.5f, 0.08f), 0.04f), Vector3.Zero, s.Wall);

        var controller = activity.AddComponent<BoxOpenController>();
        BedActivities.Preset(activity, pose);

        var wallSlot = Slot(wall, slots, "BackWall", sparkles);
        wallSlot.handIndication = dragHand;
        // the hand steps aside while the wall is held and comes back if it is let go short of its place
        wall.GetComponent<MovementController>()!.indication = dragHand;
        controller.dressess.Add(wall);
        controller.dualDrags.Add(wall.GetComponent<MovementController>()!);
        if (dual)
        {
            wallSlot.boxController = controller;
            var sideVisual = BedModel.SidePanel(e, null!, s);
            var side = Part(e, box, "Side Part", sideVisual, new Vector3(0.2f, 0.5f, 1.2f), Vector3.Zero);
            var sideTarget = DragParts.Trigger(e, "SideTarget", slots, "SidePanel", BedModel.SidePlace, new Vector3(0.7f, 1.6f, 1.4f), Vector3.Zero);
            var sideSlot = Slot(side, slots, "SidePanel", sparkles);
            sideSlot.boxController = controller;
            sideSlot.isNotBox = true;
            sideSlot.indicate = Hints.Ghost(e, "Side Ghost", sideTarget, Primitives.RoundedBox(new Vector3(0.08f, 0.4f, BedModel.Depth - 0.05f), 0.035f), Vector3.Zero, s.Frame).SceneObject;

            var climbVisual = s.Stairs ? BedModel.Stairs(e, null!, s) : BedModel.Ladder(e, null!, s);
            var climbSize = s.Stairs ? new Vector3(0.5f, 1.6f, 1.2f) : new Vector3(0.2f, 2.0f, 0.6f);
            var climbCentre = s.Stairs ? new Vector3(0, 0.8f, 0) : new Vector3(0, 1.0f, 0);
            var climb = Part(e, box, "Climb Part", climbVisual, climbSize, climbCentre);
            var place = s.Stairs ? BedModel.StairsPlace : BedModel.LadderPlace;
            var climbTarget = DragParts.Trigger(e, "ClimbTarget", slots, "Ladder", place, new Vector3(0.9f, 2.6f, 1.2f), climbCentre);
            var climbSlot = Slot(climb, slots, "Ladder", sparkles);
            climbSlot.isNotBox = true;
            climbSlot.isAdShow = lastShowsNext;
            var ghostMesh = s.Stairs ? Primitives.RoundedBox(new Vector3(0.45f, 1.6f, 1.2f), 0.06f) : Primitives.RoundedBox(new Vector3(0.12f, 1.95f, 0.5f), 0.04f);
            climbSlot.indicate = Hints.Ghost(e, "Climb Ghost", climbTarget, ghostMesh, climbCentre, s.Frame).SceneObject;
            // each later part brings its own hand, riding up with it, that points the way to its place
            PartHand(e, side, sideSlot, new Vector3(0.15f, 0.1f, 0.7f), BedModel.SidePlace);
            PartHand(e, climb, climbSlot, new Vector3(0.15f, climbCentre.Y, 0.9f), place + climbCentre);
            foreach (var extra in new[] { side, climb })
            {
                controller.dressess.Add(extra);
                controller.dualDrags.Add(extra.GetComponent<MovementController>()!);
            }
        }
        else wallSlot.isAdShow = lastShowsNext;

        controller.hitParticle = sparkles;
        controller.indication = dragHand;
        controller.lid2 = lid2;
        controller.newItemDisapear = whoosh;
        controller.blackTape = tape.GetComponent<AudioSource>();
        controller.ribonAnimation = ribbonAnim;
        controller.ribon = ribbon;
        controller.ribonBones = ribbon;
        controller.wallBack = wall;
        controller.wallBackIndication = wallGhost.SceneObject;
        controller.bed = model.Root;
        controller.handIndication = tapHand;
        controller.mainBox = box;
        controller.drag = wall.GetComponent<MovementController>();
        controller.yValue = RiseHeight;
        controller.isDual = dual;

        var remover = tape.AddComponent<TapeRemovel>();
        remover.handIndication = swipeHand;
        remover.ribonBones = ribbon;
        remover.ribonAnimation = ribbonAnim;

        return new Result(activity, controller, wallRenderers);
    }

    private static SceneObject Lid(Engine e, SceneObject box, string name, GameTags id, float y, Vector3 size, ColorF color)
    {
        var hinge = Shapes.Empty(e, name, box, new Vector3(0.75f, y, 0));
        Shapes.Part(e, name + " Flap", hinge, Primitives.RoundedBox(size, 0.02f), color, new Vector3(-size.X / 2, size.Y / 2, 0), gloss: 0.05f);
        var col = hinge.AddComponent<BoxCollider>();
        col.Center = new Vector3(-size.X / 2, size.Y / 2, 0);
        col.Size = new Vector3(size.X, 0.12f, size.Z);
        col.Enabled = false;
        hinge.AddComponent<HitInformation>().id = id;
        Hints.Sound(hinge, "lid_pop");
        return hinge;
    }

    // A part waiting inside the box at half size; it rises to RiseHeight and is dragged over the floor plane.
    private static SceneObject Part(Engine e, SceneObject box, string name, SceneObject visual, Vector3 colliderSize, Vector3 colliderCentre)
    {
        var part = Shapes.Empty(e, name, box, new Vector3(0, -0.4f, 0), active: false);
        part.Transform.LocalScale = new Vector3(PartScale);
        visual.Transform.SetParent(part.Transform, keepWorldPlacement: false);
        visual.Transform.LocalPosition = Vector3.Zero;
        var col = part.AddComponent<BoxCollider>();
        col.Size = colliderSize;
        col.Center = colliderCentre;
        DragParts.Draggable(part, col, new Vector3(0, RiseHeight, 0), new DragBounds(new Vector3(-2.5f, -1f, -3.4f), new Vector3(2.5f, 3f, 0.8f)), canDrag: false, isUp: true);
        Hints.Sound(part, "box_slide", 0.5f).Loop = false;
        return part;
    }

    // A drag hint under a part that waits in the box at half size: sized and swiped in the part's own scale.
    private static void PartHand(Engine e, SceneObject part, BackWall slot, Vector3 at, Vector3 place)
    {
        var rest = new Vector3(0.1119f, RiseHeight, BoxZ) + at * PartScale;
        var way = Vector3.Normalize(place - rest) * (0.6f / PartScale);
        var hand = Hints.Hand(e, "Drag Hand", part, at, 1.2f / PartScale, swipe: way);
        slot.handIndication = hand;
        part.GetComponent<MovementController>()!.indication = hand;
    }

    private static BackWall Slot(SceneObject part, SceneObject slots, string tag, ParticleEmitter sparkles) =>
        DragParts.Slot(part, part.GetComponent<MovementController>(), slots, tag, Vector3.One, sparkles, part);
}
