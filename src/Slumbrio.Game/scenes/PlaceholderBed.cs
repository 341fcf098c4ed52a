/*
 * Assembles a bunk bed from primitive meshes under one new root, with the colours, roof kind and
 * way up that a BedStyle asks for. Build places posts, bunks and back wall, then hands the root to
 * Roof and to either Stairs or Ladder; Gable makes the sloped roofs. Positions are in the root's
 * own space with the floor at y = 0, so turning the root turns the whole bed. Nothing is kept
 * between calls: each one makes new objects and a new paused tween.
 */
using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Scenes;

/// <summary>A simple house-shaped bunk bed from rounded parts, one look per bed style; it gives a happy spin ("Bed1Rotation") at the finale.</summary>
public static class PlaceholderBed
{
    /// <summary>
    /// Root is the object the finale turns; BackWall is handed out separately so a caller can reach
    /// the wall's renderer without searching the children.
    /// </summary>
    public sealed record Model(SceneObject Root, MeshRenderer BackWall);

    private static readonly ColorF Sheet = ColorF.Hex("#FFFDF8");

    public static Model Build(Engine e, SceneObject parent, BedContent.BedStyle s)
    {
        // The spin writes to this child and not to parent, so wherever parent stands or faces is
        // left alone.
        var root = Shapes.Empty(e, "Model", parent);
        const float w = 2.3f, d = 1.2f, postH = 2.75f;

        foreach (var (x, z) in new[] { (-1.1f, -0.55f), (1.1f, -0.55f), (-1.1f, 0.55f), (1.1f, 0.55f) })
            Shapes.Part(e, "Post", root, Primitives.Cylinder(0.075f, postH), s.Frame, new Vector3(x, postH / 2, z));

        // Two bunks: frame, mattress, pillow, blanket.
        foreach (var (name, y) in new[] { ("Lower", 0.36f), ("Upper", 1.58f) })
        {
            Shapes.Part(e, name + " Frame", root, Primitives.RoundedBox(new Vector3(w, 0.22f, d), 0.07f), s.Frame, new Vector3(0, y, 0));
            // Heights stack from the frame's centre y and overlap slightly, which leaves no gaps:
            // in the lower bunk the frame ends at 0.47, the mattress spans 0.46 to 0.66 and the
            // pillow starts at 0.655.
            Shapes.Part(e, name + " Mattress", root, Primitives.RoundedBox(new Vector3(w - 0.2f, 0.2f, d - 0.12f), 0.09f), Sheet, new Vector3(0, y + 0.2f, 0));
            Shapes.Part(e, name + " Pillow", root, Primitives.RoundedBox(new Vector3(0.52f, 0.15f, 0.38f), 0.07f), s.Accent, new Vector3(-0.68f, y + 0.37f, -0.15f));
            Shapes.Part(e, name + " Blanket", root, Primitives.RoundedBox(new Vector3(1.2f, 0.08f, d - 0.08f), 0.04f), s.Roof, new Vector3(0.4f, y + 0.32f, 0));
        }
        // Runs from x = -1.05 to 0.55, leaving the end by the ladder or stairs open.
        Shapes.Part(e, "Guard Rail", root, Primitives.RoundedBox(new Vector3(1.6f, 0.12f, 0.08f), 0.04f), s.Frame, new Vector3(-0.25f, 2.1f, 0.57f));

        var back = Shapes.Part(e, "Back Wall", root, Primitives.RoundedBox(new Vector3(w - 0.1f, 2.5f, 0.08f), 0.04f), s.Wall, new Vector3(0, 1.45f, -0.6f));

        Roof(e, root, s);
        if (s.Stairs) Stairs(e, root, s);
        else Ladder(e, root, s);

        // The finale's happy spin: one full turn, paused until the confetti module plays it.
        float angle = 0;
        // The captured angle outlives Build inside the tween. Each step overwrites the root's
        // whole local rotation, so any other turn set on the root would be lost; 360 ends in the
        // same pose as 0. Every bed built registers under the same id.
        e.Tweens.To(() => angle, v => { angle = v; root.Transform.LocalEulerAngles = new Vector3(0, v, 0); }, 360f, 0.8f, root.Transform)
            .SetEase(Ease.InOutCubic).SetId(ConfettiModule.BedTurnId).Pause();

        return new Model(root, back.GetComponent<MeshRenderer>()!);
    }

    private static void Roof(Engine e, SceneObject root, BedContent.BedStyle s)
    {
        // Must equal postH in Build, or the roof floats above the posts or sinks into them.
        const float top = 2.75f, half = 1.12f, depth = 1.38f;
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
                break;
            case BedContent.RoofKind.Cabin:
                Gable(e, root, s, 22f, top, half, depth);
                Shapes.Part(e, "Chimney", root, Primitives.RoundedBox(new Vector3(0.22f, 0.5f, 0.22f), 0.05f), s.Frame, new Vector3(0.6f, top + 0.45f, -0.2f));
                break;
            case BedContent.RoofKind.Tent:
                Gable(e, root, s, 50f, top, half, depth);
                // Placed for the 50 degree pitch: the ridge lies about 1.36 above top and the pole
                // starts at 1.30, so a flatter roof would leave it hanging in the air.
                Shapes.Part(e, "Flag Pole", root, Primitives.Cylinder(0.025f, 0.5f), ColorF.White, new Vector3(0, top + 1.55f, 0));
                Shapes.Part(e, "Flag", root, Primitives.RoundedBox(new Vector3(0.3f, 0.18f, 0.03f), 0.03f), s.Accent, new Vector3(0.16f, top + 1.7f, 0));
                break;
            case BedContent.RoofKind.Loft:
                Gable(e, root, s, 30f, top, half, depth);
                // The fixed seed gives the stars the same uneven heights, between 1.2 and 2.4, on
                // every build.
                var rng = new Random(4);
                for (int i = 0; i < 6; i++)
                    Shapes.Part(e, "Star", root, Primitives.Sphere(0.06f + 0.03f * (i % 2)), s.Accent,
                        new Vector3(-1.0f + i * 0.4f, 1.2f + (float)rng.NextDouble() * 1.2f, -0.54f), gloss: 0.6f);
                Shapes.Part(e, "Moon", root, Primitives.Sphere(0.16f), ColorF.Hex("#FFE9A8"), new Vector3(0.7f, 2.35f, -0.52f), gloss: 0.5f);
                break;
            default:
                Gable(e, root, s, 35f, top, half, depth);
                Shapes.Part(e, "Heart Window", root, Primitives.Sphere(0.13f), s.Accent, new Vector3(0, top + 0.3f, -0.58f));
                break;
        }
    }

    private static void Gable(Engine e, SceneObject root, BedContent.BedStyle s, float degrees, float top, float half, float depth)
    {
        // Each panel spans from the ridge at x = 0 to half, so its length is half / cos and its
        // centre sits halfway up the slope. At 35 degrees that is 1.37 plus 0.1 of overlap,
        // centred at y = 3.14. Keep the pitch well below 90, where the length grows without bound.
        float rad = degrees * MathUtil.Deg2Rad;
        float length = half / MathF.Cos(rad) + 0.1f;
        float cy = top + half / 2 * MathF.Tan(rad);
        Shapes.Part(e, "Roof Left", root, Primitives.RoundedBox(new Vector3(length, 0.1f, depth), 0.04f), s.Roof, new Vector3(-half / 2, cy, 0), new Vector3(0, 0, degrees));
        Shapes.Part(e, "Roof Right", root, Primitives.RoundedBox(new Vector3(length, 0.1f, depth), 0.04f), s.Roof, new Vector3(half / 2, cy, 0), new Vector3(0, 0, -degrees));
        Shapes.Part(e, "Ridge", root, Primitives.Cylinder(0.06f, depth + 0.05f), s.Frame, new Vector3(0, top + half * MathF.Tan(rad) + 0.02f, 0), new Vector3(90, 0, 0));
    }

    private static void Ladder(Engine e, SceneObject root, BedContent.BedStyle s)
    {
        var ladder = Shapes.Empty(e, "Ladder", root, new Vector3(1.32f, 0, 0.3f));
        foreach (var z in new[] { -0.22f, 0.22f })
            Shapes.Part(e, "Rail", ladder, Primitives.Cylinder(0.04f, 1.95f), s.Frame, new Vector3(0, 0.98f, z));
        // Cylinders stand upright, so 90 about X lays each rung along z; 0.44 is exactly the
        // distance between the rails.
        for (int i = 0; i < 4; i++)
            Shapes.Part(e, "Rung", ladder, Primitives.Cylinder(0.03f, 0.44f), ColorF.White, new Vector3(0, 0.4f + i * 0.42f, 0), new Vector3(90, 0, 0));
    }

    private static void Stairs(Engine e, SceneObject root, BedContent.BedStyle s)
    {
        var stairs = Shapes.Empty(e, "Stairs", root, new Vector3(1.55f, 0, 0.1f));
        for (int i = 0; i < 4; i++)
        {
            // Each step is a solid block from the floor, hence the centre at h / 2. Heights go
            // 0.4, 0.8, 1.2, 1.6 from front to back, the last about level with the upper frame,
            // and the 0.3 spacing equals the depth, so neighbours touch.
            float h = 0.4f * (i + 1);
            var colour = i % 2 == 0 ? s.Frame : s.Accent;
            Shapes.Part(e, "Step", stairs, Primitives.RoundedBox(new Vector3(0.45f, h, 0.3f), 0.06f), colour, new Vector3(0, h / 2, 0.45f - i * 0.3f));
        }
    }
}
