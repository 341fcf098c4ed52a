using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Scenes;

/// <summary>
/// A house-shaped bunk bed from rounded parts. A level starts from the bare frame: four posts, two bunks of rails
/// and slats, a guard rail and the swinging bed head. Everything else is built hidden and comes with an activity:
/// the roof (and, unless the box delivers them, the side rail and the ladder or stairs) with the box, the bedding
/// with the mattress activity or else with the box, and whatever a bed's own activities bring they build
/// themselves. The back wall always comes out of the box. Placed parts go under <see cref="Model.Slots"/>.
/// </summary>
public static class BedModel
{
    public const float Width = 2.3f, Depth = 1.2f, PostHeight = 2.75f;
    public const float LowerY = 0.36f, UpperY = 1.58f;
    public const float FrontZ = 0.6f, BackZ = -0.6f;
    public static readonly Vector3 BackWallPlace = new(0, 1.45f, BackZ);
    public static readonly Vector3 SidePlace = new(Width / 2 + 0.02f, 2.0f, 0);
    public static readonly Vector3 LadderPlace = new(1.32f, 0, 0.3f);
    public static readonly Vector3 StairsPlace = new(1.55f, 0, 0.1f);
    public static readonly Vector3 UpperPillowPlace = new(-0.68f, UpperY + 0.35f, -0.12f);
    public static readonly ColorF Sheet = ColorF.Hex("#FFFDF8");

    /// <summary>The soft things and the wrap that a bed's activities bring themselves, so the model leaves them out.</summary>
    public sealed record Brought(bool UpperMattress = false, bool LowerMattress = false, bool LowerPillow = false, bool LowerBlanket = false, bool Wrap = false);

    public sealed record Model(SceneObject Root, SceneObject Slots, SceneObject Head, Vector3 RoofTip)
    {
        /// <summary>The roof, with the side rail and climb the box does not deliver: hidden until the box is done.</summary>
        public SceneObject Arrivals { get; init; } = null!;
        /// <summary>
        /// Per bunk, the mattress, pillow and blanket no activity brings: hidden until the box is done, or, on a bunk
        /// whose mattress an activity brings, until that activity is done.
        /// </summary>
        public SceneObject LowerBedding { get; init; } = null!;
        public SceneObject UpperBedding { get; init; } = null!;
        /// <summary>The cardboard over the frame, there from the start until the blade cuts it; null on beds without a blade.</summary>
        public SceneObject? Wrap { get; init; }

        /// <summary>
        /// The meshes of one of the bed's named parts, wherever they are under the bed's root: on the model, or still
        /// with the activity that brings them (the box's back wall and side panel). Built hidden parts count too.
        /// </summary>
        public List<MeshRenderer> Parts(BedPart part)
        {
            var names = PartNames[part];
            var bed = Root.Transform.Parent?.SceneObject ?? Root;
            var list = new List<MeshRenderer>();
            foreach (var r in bed.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
                if (Array.IndexOf(names, r.SceneObject.Name) >= 0 && r.Mesh != null) list.Add(r);
            return list;
        }
    }

    /// <summary>The parts of a bed that activities work on by what they are (painting, spraying, the finale).</summary>
    public enum BedPart { BackWall, Roof, Sides, Stairs, Frames, HeadTrim }

    // the object names each part is built with below, in one place
    private static readonly Dictionary<BedPart, string[]> PartNames = new()
    {
        [BedPart.BackWall] = new[] { "Back Wall" },
        [BedPart.Roof] = new[] { "Roof", "Roof Left", "Roof Right", "Merlon" },
        [BedPart.Sides] = new[] { "Head Panel", "Side Board" },
        [BedPart.Stairs] = new[] { "Step" },
        [BedPart.Frames] = new[] { "Lower Frame", "Upper Frame", "Guard Rail" },
        [BedPart.HeadTrim] = new[] { "Head Trim" },
    };

    public static Model Build(Engine e, SceneObject parent, BedContent.BedStyle s, bool deliversSideAndLadder, bool upperPillow = true, Brought? brought = null)
    {
        var b = brought ?? new Brought();
        var root = Shapes.Empty(e, "Model", parent);
        var slots = Shapes.Empty(e, "Slots", root);

        foreach (var (x, z) in new[] { (-1.1f, -0.55f), (1.1f, -0.55f), (-1.1f, 0.55f), (1.1f, 0.55f) })
        {
            Shapes.Part(e, "Post", root, Primitives.Cylinder(0.075f, PostHeight), s.Frame, new Vector3(x, PostHeight / 2, z));
            Shapes.Part(e, "Post Knob", root, Primitives.Sphere(0.1f), s.Accent, new Vector3(x, PostHeight + 0.04f, z), gloss: 0.4f);
        }

        foreach (var (name, y) in new[] { ("Lower", LowerY), ("Upper", UpperY) })
        {
            // rails round the bunk and slats across it: the bare frame reads as a bed still to be made
            foreach (var z in new[] { FrontZ - 0.04f, BackZ + 0.04f })
                Shapes.Part(e, name + " Frame", root, Primitives.RoundedBox(new Vector3(Width, 0.2f, 0.08f), 0.035f), s.Frame, new Vector3(0, y, z));
            foreach (var x in new[] { -1.1f, 1.1f })
                Shapes.Part(e, name + " End Rail", root, Primitives.RoundedBox(new Vector3(0.08f, 0.2f, Depth), 0.035f), s.Frame, new Vector3(x, y, 0));
            for (int i = 0; i < 7; i++)
                Shapes.Part(e, name + " Slat", root, Primitives.RoundedBox(new Vector3(0.16f, 0.035f, Depth - 0.1f), 0.015f), ColorF.Lerp(s.Frame, ColorF.White, 0.45f),
                    new Vector3(-0.9f + i * 0.3f, y + 0.05f, 0));
        }
        Shapes.Part(e, "Guard Rail", root, Primitives.RoundedBox(new Vector3(1.6f, 0.12f, 0.08f), 0.04f), s.Frame, new Vector3(-0.25f, 2.1f, 0.57f));
        foreach (var x in new[] { -0.9f, -0.25f, 0.4f })
            Shapes.Part(e, "Rail Post", root, Primitives.Cylinder(0.03f, 0.4f), s.Frame, new Vector3(x, 1.9f, 0.57f));

        var head = BedHead(e, root, s);

        var arrivals = Shapes.Empty(e, "Arrivals", root, active: false);
        var tip = Roof(e, Shapes.Empty(e, "Roof", arrivals), s);
        // each bed's own outline (chimney, canopy, slide, battlements, garland) comes with the roof
        Silhouettes.Build(e, arrivals, s);
        if (!deliversSideAndLadder)
        {
            SidePanel(e, arrivals, s).Transform.LocalPosition = SidePlace;
            var climb = s.Stairs ? Stairs(e, arrivals, s) : Ladder(e, arrivals, s);
            climb.Transform.LocalPosition = s.Stairs ? StairsPlace : LadderPlace;
        }

        var beddings = new SceneObject[2];
        foreach (var (name, y) in new[] { ("Lower", LowerY), ("Upper", UpperY) })
        {
            bool lower = name == "Lower";
            var bedding = beddings[lower ? 0 : 1] = Shapes.Empty(e, name + " Bedding", root, active: false);
            if (!(lower ? b.LowerMattress : b.UpperMattress)) Bedding.Mattress(e, name + " Mattress", bedding, Bedding.MattressPlace(y));
            if (lower ? !b.LowerPillow : upperPillow) Bedding.Pillow(e, name + " Pillow", bedding, Bedding.PillowPlace(y), s.Accent);
            if (!lower || !b.LowerBlanket) Bedding.Blanket(e, name + " Blanket", bedding, Bedding.BlanketPlace(y), s.Roof);
        }

        var wrap = b.Wrap ? Bedding.Wrap(e, root) : null;

        // The finale's happy spin: one full turn, paused until the confetti module plays it.
        float angle = 0;
        e.Tweens.To(() => angle, v => { angle = v; root.Transform.LocalEulerAngles = new Vector3(0, v, 0); }, 360f, 0.8f, root.Transform)
            .SetEase(Ease.InOutCubic).SetId(ConfettiModule.BedTurnId).Pause();
        return new Model(root, slots, head, tip) { Arrivals = arrivals, LowerBedding = beddings[0], UpperBedding = beddings[1], Wrap = wrap };
    }

    /// <summary>The back wall panel (the box delivers it), centred on its origin.</summary>
    public static SceneObject BackWall(Engine e, SceneObject parent, BedContent.BedStyle s)
    {
        var wall = Shapes.Part(e, "Back Wall", parent, Primitives.RoundedBox(new Vector3(Width - 0.1f, 2.5f, 0.08f), 0.04f), s.Wall, Vector3.Zero);
        Shapes.Part(e, "Window", wall, Primitives.Sphere(0.22f, 12, 20), ColorF.White, new Vector3(0.55f, 0.75f, 0.03f)).Transform.LocalScale = new Vector3(1, 1, 0.25f);
        Shapes.Part(e, "Window Glass", wall, Primitives.Sphere(0.17f, 12, 20), ColorF.Hex("#CFE8FA"), new Vector3(0.55f, 0.75f, 0.06f)).Transform.LocalScale = new Vector3(1, 1, 0.2f);
        // a cross of muntins so the round pane reads as a little window, not a bubble
        Shapes.Part(e, "Window Bar", wall, Primitives.RoundedBox(new Vector3(0.03f, 0.34f, 0.03f), 0.012f, 2), ColorF.White, new Vector3(0.55f, 0.75f, 0.1f));
        Shapes.Part(e, "Window Bar", wall, Primitives.RoundedBox(new Vector3(0.34f, 0.03f, 0.03f), 0.012f, 2), ColorF.White, new Vector3(0.55f, 0.75f, 0.1f));
        if (s.Roof_ == BedContent.RoofKind.Loft)
        {
            // the loft's night sky is painted on its back wall, so it arrives with the wall instead of hanging in the air
            var rng = new Random(4);
            for (int i = 0; i < 6; i++)
            {
                var at = new Vector3(-0.85f + i * 0.34f, -0.3f + (float)rng.NextDouble() * 0.85f, 0.045f);
                // flat painted discs, so they read as a print on the wall and not as beads in the air
                Shapes.Part(e, "Star", wall, Primitives.Cylinder(0.055f + 0.03f * (i % 2), 0.01f, 20), s.Accent, at, new Vector3(90, 0, 0), gloss: 0.3f);
            }
            Shapes.Part(e, "Moon", wall, Primitives.Sphere(0.17f, 12, 20), ColorF.Hex("#FFE9A8"), new Vector3(-0.55f, 0.8f, 0.05f), gloss: 0.5f).Transform.LocalScale = new Vector3(1, 1, 0.3f);
        }
        return wall;
    }

    public static SceneObject SidePanel(Engine e, SceneObject parent, BedContent.BedStyle s)
    {
        var panel = Shapes.Empty(e, "Side Panel", parent);
        Shapes.Part(e, "Side Top", panel, Primitives.RoundedBox(new Vector3(0.07f, 0.1f, Depth - 0.05f), 0.035f), s.Frame, new Vector3(0, 0.18f, 0));
        Shapes.Part(e, "Side Board", panel, Primitives.RoundedBox(new Vector3(0.05f, 0.3f, Depth - 0.2f), 0.025f), s.Wall, Vector3.Zero);
        Shapes.Part(e, "Side Heart", panel, Primitives.Sphere(0.07f), s.Accent, new Vector3(0.03f, 0, 0), gloss: 0.4f);
        return panel;
    }

    public static SceneObject Ladder(Engine e, SceneObject parent, BedContent.BedStyle s)
    {
        var ladder = Shapes.Empty(e, "Ladder", parent);
        foreach (var z in new[] { -0.22f, 0.22f })
            Shapes.Part(e, "Rail", ladder, Primitives.Cylinder(0.04f, 1.95f), s.Frame, new Vector3(0, 0.98f, z));
        for (int i = 0; i < 4; i++)
            Shapes.Part(e, "Rung", ladder, Primitives.Cylinder(0.03f, 0.44f), ColorF.White, new Vector3(0, 0.4f + i * 0.42f, 0), new Vector3(90, 0, 0));
        return ladder;
    }

    public static SceneObject Stairs(Engine e, SceneObject parent, BedContent.BedStyle s)
    {
        var stairs = Shapes.Empty(e, "Stairs", parent);
        for (int i = 0; i < 4; i++)
        {
            float h = 0.4f * (i + 1);
            var colour = i % 2 == 0 ? s.Frame : s.Accent;
            Shapes.Part(e, "Step", stairs, Primitives.RoundedBox(new Vector3(0.45f, h, 0.3f), 0.06f), colour, new Vector3(0, h / 2, 0.45f - i * 0.3f));
            Shapes.Part(e, "Step Top", stairs, Primitives.RoundedBox(new Vector3(0.47f, 0.05f, 0.32f), 0.02f), ColorF.White, new Vector3(0, h + 0.01f, 0.45f - i * 0.3f));
        }
        return stairs;
    }

    // The bed head: a little house-shaped gate at the left end, hinged on the front-left post.
    private static SceneObject BedHead(Engine e, SceneObject root, BedContent.BedStyle s)
    {
        var hinge = Shapes.Empty(e, "Bed Head", root, new Vector3(-1.17f, 0, 0.55f));
        // down to the floor, so when it swings open it stands like a little garden gate rather than floating
        Shapes.Part(e, "Head Panel", hinge, Primitives.RoundedBox(new Vector3(0.07f, 1.1f, 1.02f), 0.035f), s.Wall, new Vector3(0, 0.6f, -0.55f));
        Shapes.Part(e, "Head Trim", hinge, Primitives.RoundedBox(new Vector3(0.09f, 0.1f, 1.08f), 0.045f), s.Frame, new Vector3(0, 1.17f, -0.55f));
        Shapes.Part(e, "Head Heart", hinge, Primitives.Sphere(0.09f), s.Accent, new Vector3(-0.04f, 0.75f, -0.55f), gloss: 0.45f).Transform.LocalScale = new Vector3(0.5f, 1, 1);
        return hinge;
    }

    private static Vector3 Roof(Engine e, SceneObject root, BedContent.BedStyle s)
    {
        const float top = PostHeight, half = 1.12f, depth = 1.38f;
        switch (s.Roof_)
        {
            case BedContent.RoofKind.Castle:
                Shapes.Part(e, "Roof", root, Primitives.RoundedBox(new Vector3(2.45f, 0.14f, depth), 0.05f), s.Roof, new Vector3(0, top + 0.07f, 0));
                for (int i = 0; i < 5; i++)
                    Shapes.Part(e, "Merlon", root, Primitives.RoundedBox(new Vector3(0.28f, 0.26f, 0.28f), 0.06f), s.Roof, new Vector3(-1.0f + i * 0.5f, top + 0.27f, 0.5f));
                foreach (var x in new[] { -1.1f, 1.1f })
                {
                    Shapes.Part(e, "Tower", root, Primitives.Cylinder(0.17f, 0.5f), s.Frame, new Vector3(x, top + 0.3f, 0.55f));
                    Shapes.Part(e, "Tower Cap", root, Primitives.Cone(0.22f, 0.45f), s.Accent, new Vector3(x, top + 0.78f, 0.55f));
                }
                Shapes.Part(e, "Crown Flag", root, Primitives.Cylinder(0.02f, 0.45f), ColorF.White, new Vector3(0, top + 0.55f, 0));
                return new Vector3(0, top + 0.85f, 0);
            case BedContent.RoofKind.Cabin:
                return Gable(e, root, s, 22f, top, half, depth);
            case BedContent.RoofKind.Tent:
                return Gable(e, root, s, 50f, top, half, depth);
            case BedContent.RoofKind.Loft:
            {
                var tip = Gable(e, root, s, 30f, top, half, depth);
                // a star on the ridge's front end
                Shapes.Part(e, "Ridge Star", root, Primitives.Sphere(0.12f), s.Accent, new Vector3(0, tip.Y + 0.08f, 0.68f), gloss: 0.6f).Transform.LocalScale = new Vector3(1, 1, 0.45f);
                return tip;
            }
            default:
            {
                var tip = Gable(e, root, s, 35f, top, half, depth);
                Shapes.Part(e, "Heart Window", root, Primitives.Sphere(0.13f), s.Accent, new Vector3(0, top + 0.3f, 0.62f)).Transform.LocalScale = new Vector3(1, 1, 0.4f);
                return tip;
            }
        }
    }

    private static Vector3 Gable(Engine e, SceneObject root, BedContent.BedStyle s, float degrees, float top, float half, float depth)
    {
        float rad = degrees * MathUtil.Deg2Rad;
        float length = half / MathF.Cos(rad) + 0.1f;
        float cy = top + half / 2 * MathF.Tan(rad);
        float ridge = top + half * MathF.Tan(rad) + 0.02f;
        Shapes.Part(e, "Roof Left", root, Primitives.RoundedBox(new Vector3(length, 0.1f, depth), 0.04f), s.Roof, new Vector3(-half / 2, cy, 0), new Vector3(0, 0, degrees));
        Shapes.Part(e, "Roof Right", root, Primitives.RoundedBox(new Vector3(length, 0.1f, depth), 0.04f), s.Roof, new Vector3(half / 2, cy, 0), new Vector3(0, 0, -degrees));
        Shapes.Part(e, "Ridge", root, Primitives.Cylinder(0.06f, depth + 0.05f), s.Frame, new Vector3(0, ridge, 0), new Vector3(90, 0, 0));
        return new Vector3(0, ridge + 0.05f, 0.55f);
    }
}
