using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Scenes;

/// <summary>
/// The unpacking activity: an open cardboard carton that slides in with a tape strip along the seam, a ribbon bow
/// and two flaps hinged on its left and right top edges, holding the back wall (and, for a dual box, the side rail
/// and the ladder or stairs), which can be seen standing inside once the flaps are open.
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
    private static readonly ColorF CardboardInside = ColorF.Hex("#C79A6B");
    private static readonly Vector3 Size = new(1.5f, 0.9f, 1.1f);
    private const float Wall = 0.05f;
    // where the parts wait inside the box, their tops just under the closed lids
    private static readonly Vector3 WallRest = new(0, 0.25f, -0.3f), SideRest = new(-0.42f, 0.3f, 0.15f);
    private static readonly ColorF TapeColor = ColorF.Hex("#FFD36B");
    // back far enough that the box does not swallow the bed it is delivering to, and the roof stays in view
    public static readonly Vector3 CameraPosition = new(0.27f, 3.95f, 9.3f), CameraRotation = new(-14f, 0f, 0f);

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

        // [0] the body: an open carton (floor and four walls) so what it brings can be seen inside once the lids are up
        var body = Shapes.Part(e, "Body", box, Primitives.RoundedBox(new Vector3(Size.X, Wall, Size.Z), 0.02f), CardboardInside, new Vector3(0, Wall / 2, 0), gloss: 0.05f);
        foreach (var z in new[] { -1f, 1f })
            Shapes.Part(e, z > 0 ? "Front" : "Back", body, Primitives.RoundedBox(new Vector3(Size.X, Size.Y, Wall), 0.03f), Cardboard,
                new Vector3(0, Size.Y / 2 - Wall / 2, z * (Size.Z - Wall) / 2), gloss: 0.05f);
        foreach (var x in new[] { -1f, 1f })
            Shapes.Part(e, "Side", body, Primitives.RoundedBox(new Vector3(Wall, Size.Y, Size.Z - 2 * Wall), 0.03f), Cardboard,
                new Vector3(x * (Size.X - Wall) / 2, Size.Y / 2 - Wall / 2, 0), gloss: 0.05f);
        // the inner faces in a darker brown, so the hollow reads at a glance
        foreach (var z in new[] { -1f, 1f })
            Shapes.Part(e, "Inside", body, Primitives.Box(new Vector3(Size.X - 2 * Wall, Size.Y - Wall, 0.01f)), CardboardInside,
                new Vector3(0, Size.Y / 2, z * (Size.Z / 2 - Wall - 0.006f)), gloss: 0.02f);
        foreach (var x in new[] { -1f, 1f })
            Shapes.Part(e, "Inside", body, Primitives.Box(new Vector3(0.01f, Size.Y - Wall, Size.Z - 2 * Wall)), CardboardInside,
                new Vector3(x * (Size.X / 2 - Wall - 0.006f), Size.Y / 2, 0), gloss: 0.02f);
        float front = Size.Z / 2 + 0.005f;
        Shapes.Part(e, "Sticker", body, Primitives.Sphere(0.14f), s.Accent, new Vector3(-0.4f, 0.5f, front)).Transform.LocalScale = new Vector3(1, 1, 0.15f);
        Shapes.Part(e, "Arrow Up", body, Primitives.Cone(0.09f, 0.16f), CardboardDark, new Vector3(0.45f, 0.57f, front + 0.01f));
        Shapes.Part(e, "Arrow Stem", body, Primitives.RoundedBox(new Vector3(0.06f, 0.14f, 0.02f), 0.01f), CardboardDark, new Vector3(0.45f, 0.43f, front + 0.01f));
        // a shipping label with two address lines makes it read as a parcel
        var label = Shapes.Part(e, "Label", body, Primitives.RoundedBox(new Vector3(0.42f, 0.26f, 0.02f), 0.03f), ColorF.Hex("#FFFBF4"), new Vector3(-0.05f, 0.22f, front + 0.005f));
        Shapes.Part(e, "Label Line", label, Primitives.RoundedBox(new Vector3(0.3f, 0.035f, 0.01f), 0.012f), CardboardDark, new Vector3(0, 0.04f, 0.012f));
        Shapes.Part(e, "Label Line 2", label, Primitives.RoundedBox(new Vector3(0.2f, 0.035f, 0.01f), 0.012f), CardboardDark, new Vector3(-0.05f, -0.04f, 0.012f));

        // [1] the swipe hint, [2] the tape, [3] the ribbon bow
        var swipeHand = Hints.Hand(e, "Swipe Hand", box, new Vector3(-0.55f, 1.0f, 0.35f), 1.3f, swipe: new Vector3(0.6f, 0, 0));
        var tape = Shapes.Empty(e, "Tape", box);
        // along the seam where the two lids meet, and down the front
        Shapes.Part(e, "Tape Top", tape, Primitives.RoundedBox(new Vector3(0.26f, 0.02f, Size.Z + 0.04f), 0.008f), TapeColor, new Vector3(0, Size.Y + 0.05f, 0), gloss: 0.5f);
        Shapes.Part(e, "Tape Side", tape, Primitives.RoundedBox(new Vector3(0.26f, 0.36f, 0.02f), 0.008f), TapeColor, new Vector3(0, Size.Y - 0.14f, Size.Z / 2 + 0.015f), gloss: 0.5f);
        Hints.Sound(tape, "tape_rip");
        var ribbon = Shapes.Empty(e, "Ribbon", box, new Vector3(0, 0.72f, Size.Z / 2 + 0.04f));
        var bow = Shapes.Empty(e, "Bow", ribbon);
        Shapes.Part(e, "Loop Left", bow, Primitives.Sphere(0.1f), s.Accent, new Vector3(-0.1f, 0, 0), gloss: 0.4f).Transform.LocalScale = new Vector3(1.3f, 0.8f, 0.4f);
        Shapes.Part(e, "Loop Right", bow, Primitives.Sphere(0.1f), s.Accent, new Vector3(0.1f, 0, 0), gloss: 0.4f).Transform.LocalScale = new Vector3(1.3f, 0.8f, 0.4f);
        Shapes.Part(e, "Knot", bow, Primitives.Sphere(0.05f), ColorF.White, new Vector3(0, 0, 0.03f));
        var ribbonAnim = ribbon.AddComponent<Animator>();
        ribbonAnim.AddState(new AnimationClip("Flutter") { Length = 0.5f, Loop = true, Attention = true }
            .Track("Bow", AnimatedProperty.LocalEulerAngles, KeyInterpolation.Smooth,
                new Keyframe(0, new Vector3(0, 0, -12)), new Keyframe(0.25f, new Vector3(0, 0, 12)), new Keyframe(0.5f, new Vector3(0, 0, -12))));
        ribbonAnim.DefaultState = "Flutter";
        ribbonAnim.Enabled = false;

        // [4] and [5]: two flaps meeting in the middle, hinged on the left and the right top edge
        Lid(e, box, "Lid1", GameTags.Lid1, -1);
        var lid2 = Lid(e, box, "Lid2", GameTags.Lid2, 1);

        // [6] the tap hint for the lids: over the left flap first, then over the right one
        var tapHand = Hints.Hand(e, "Tap Hand", box, new Vector3(-0.38f, 1.0f, 0.2f), 1.3f);
        tapHand.SetActive(false);

        // [7] the back wall, and the dual box's further parts
        var dragHand = Hints.Hand(e, "Drag Hand", activity, new Vector3(0.3f, 1.1f, BoxZ + 0.3f), 1.2f, swipe: new Vector3(0, 0.35f, -0.8f));
        dragHand.SetActive(false);
        var wallRenderers = new List<MeshRenderer>();
        var wallVisual = BedModel.BackWall(e, null!, s);
        var wall = Part(e, box, "Wall Part", wallVisual, new Vector3(2.2f, 2.5f, 0.3f), Vector3.Zero, WallRest);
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
            var side = Part(e, box, "Side Part", sideVisual, new Vector3(0.2f, 0.5f, 1.2f), Vector3.Zero, SideRest);
            var sideTarget = DragParts.Trigger(e, "SideTarget", slots, "SidePanel", BedModel.SidePlace, new Vector3(0.7f, 1.6f, 1.4f), Vector3.Zero);
            var sideSlot = Slot(side, slots, "SidePanel", sparkles);
            sideSlot.boxController = controller;
            sideSlot.isNotBox = true;
            sideSlot.indicate = Hints.Ghost(e, "Side Ghost", sideTarget, Primitives.RoundedBox(new Vector3(0.08f, 0.4f, BedModel.Depth - 0.05f), 0.035f), Vector3.Zero, s.Frame).SceneObject;

            var climbVisual = s.Stairs ? BedModel.Stairs(e, null!, s) : BedModel.Ladder(e, null!, s);
            var climbSize = s.Stairs ? new Vector3(0.5f, 1.6f, 1.2f) : new Vector3(0.2f, 2.0f, 0.6f);
            var climbCentre = s.Stairs ? new Vector3(0, 0.8f, 0) : new Vector3(0, 1.0f, 0);
            var climbRest = s.Stairs ? new Vector3(0.38f, 0.05f, 0.1f) : new Vector3(0.4f, -0.1f, 0.2f);
            var climb = Part(e, box, "Climb Part", climbVisual, climbSize, climbCentre, climbRest);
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
            // the later parts wait in the box as they are packed; the real part takes over when it rises
            Packed(e, box, side, s, BedModel.SidePanel);
            Packed(e, box, climb, s, s.Stairs ? BedModel.Stairs : BedModel.Ladder);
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
        controller.secondLidHand = new Vector3(0.38f, 1.0f, 0.2f);

        var remover = tape.AddComponent<TapeRemovel>();
        remover.handIndication = swipeHand;
        remover.ribonBones = ribbon;
        remover.ribonAnimation = ribbonAnim;

        return new Result(activity, controller, wallRenderers);
    }

    // A flap hinged on the left (side -1) or right (side 1) top edge, covering its half of the opening. The hinge
    // object's origin sits on the hinge line and its z axis runs along it, the frame the controller's end rotations
    // are given in; the collider's centre is the flap's middle, which tells the controller which way is up.
    private static SceneObject Lid(Engine e, SceneObject box, string name, GameTags id, int side)
    {
        var size = new Vector3(Size.X / 2 - 0.01f, 0.035f, Size.Z);
        var hinge = Shapes.Empty(e, name, box, new Vector3(side * Size.X / 2, Size.Y, 0));
        var centre = new Vector3(-side * size.X / 2, size.Y / 2, 0);
        var flap = Shapes.Part(e, name + " Flap", hinge, Primitives.RoundedBox(size, 0.015f), Cardboard, centre, gloss: 0.05f);
        // the underside is the inside of the carton, seen once the flap lies open
        Shapes.Part(e, name + " Underside", flap, Primitives.Box(new Vector3(size.X - 0.02f, 0.004f, size.Z - 0.02f)), CardboardInside, new Vector3(0, -size.Y / 2 - 0.002f, 0), gloss: 0.02f);
        var col = hinge.AddComponent<BoxCollider>();
        col.Center = centre;
        col.Size = new Vector3(size.X, 0.12f, size.Z);
        col.Enabled = false;
        hinge.AddComponent<HitInformation>().id = id;
        Hints.Sound(hinge, "lid_pop");
        return hinge;
    }

    // A part waiting inside the box at half size; it rises to RiseHeight and is dragged over the floor plane.
    private static SceneObject Part(Engine e, SceneObject box, string name, SceneObject visual, Vector3 colliderSize, Vector3 colliderCentre, Vector3 rest)
    {
        var part = Shapes.Empty(e, name, box, rest, active: false);
        part.Transform.LocalScale = new Vector3(PartScale);
        visual.Transform.SetParent(part.Transform, keepWorldPlacement: false);
        visual.Transform.LocalPosition = Vector3.Zero;
        var col = part.AddComponent<BoxCollider>();
        col.Size = colliderSize;
        col.Center = colliderCentre;
        DragParts.Draggable(part, col, rest with { Y = RiseHeight }, new DragBounds(new Vector3(-2.5f, -1f, -3.4f), new Vector3(2.5f, 3f, 0.8f)), canDrag: false, isUp: true);
        Hints.Sound(part, "box_slide", 0.5f).Loop = false;
        return part;
    }

    // A drag hint under a part that waits in the box at half size: sized and swiped in the part's own scale.
    private static void PartHand(Engine e, SceneObject part, BackWall slot, Vector3 at, Vector3 place)
    {
        var rest = new Vector3(0.1119f + part.Transform.LocalPosition.X, RiseHeight, BoxZ + part.Transform.LocalPosition.Z) + at * PartScale;
        var way = Vector3.Normalize(place - rest) * (0.6f / PartScale);
        var hand = Hints.Hand(e, "Drag Hand", part, at, 1.2f / PartScale, swipe: way);
        slot.handIndication = hand;
        part.GetComponent<MovementController>()!.indication = hand;
    }

    // A look-alike of a part that rises later, shown in the open box until the part itself is shown.
    private static void Packed(Engine e, SceneObject box, SceneObject part, BedContent.BedStyle s, Func<Engine, SceneObject, BedContent.BedStyle, SceneObject> build)
    {
        var packed = Shapes.Empty(e, "Packed " + part.Name, box, part.Transform.LocalPosition);
        packed.Transform.LocalScale = part.Transform.LocalScale;
        build(e, packed, s);
        packed.AddComponent<PackedPart>().part = part;
    }

    private static BackWall Slot(SceneObject part, SceneObject slots, string tag, ParticleEmitter sparkles) =>
        DragParts.Slot(part, part.GetComponent<MovementController>(), slots, tag, Vector3.One, sparkles, part);
}
