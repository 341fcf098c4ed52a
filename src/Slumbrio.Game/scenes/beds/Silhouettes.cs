using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Scenes;

/// <summary>
/// What makes each bed its own shape beyond the roof: the cottage's chimney, the tent's canopy, the cabin's round
/// window and slide, the castle's battlements and pennant, the loft's star garland. They are part of the
/// box's load (built under the model's arrivals), so they come with the roof and no activity depends on them.
/// </summary>
public static class Silhouettes
{
    private const float Top = BedModel.PostHeight, Half = 1.12f;
    private static readonly ColorF Brick = ColorF.Hex("#F4AE98");

    public static void Build(Engine e, SceneObject arrivals, BedContent.BedStyle s)
    {
        var root = Shapes.Empty(e, "Silhouette", arrivals);
        switch (s.Roof_)
        {
            case BedContent.RoofKind.Gable: Cottage(e, root, s); break;
            case BedContent.RoofKind.Tent: Tent(e, root, s); break;
            case BedContent.RoofKind.Cabin: Cabin(e, root, s); break;
            case BedContent.RoofKind.Castle: Castle(e, root, s); break;
            case BedContent.RoofKind.Loft: Loft(e, root, s); break;
        }
    }

    // Height of a gable roof's upper surface at x, for a roof pitched at the given angle.
    private static float RoofY(float degrees, float x) => Top + (Half - MathF.Abs(x)) * MathF.Tan(degrees * MathUtil.Deg2Rad) + 0.05f;

    private static void Cottage(Engine e, SceneObject root, BedContent.BedStyle s)
    {
        // a brick chimney through the right slope, with a cap and a wisp of smoke
        float x = 0.62f, foot = RoofY(35f, x) - 0.2f;
        var chimney = Shapes.Empty(e, "Chimney", root, new Vector3(x, foot, -0.25f));
        Shapes.Part(e, "Stack", chimney, Primitives.RoundedBox(new Vector3(0.26f, 0.62f, 0.26f), 0.04f), Brick, new Vector3(0, 0.31f, 0));
        Shapes.Part(e, "Cap", chimney, Primitives.RoundedBox(new Vector3(0.34f, 0.07f, 0.34f), 0.03f), s.Frame, new Vector3(0, 0.64f, 0));
        for (int i = 0; i < 2; i++)
            Shapes.Part(e, "Smoke", chimney, Primitives.Sphere(0.07f + 0.025f * i, 10, 14), ColorF.White.WithAlpha(0.9f), new Vector3(0.04f + 0.07f * i, 0.8f + 0.13f * i, 0), gloss: 0.05f);
        // the gable end filled in, so the heart window sits in a wall of the little house
        Gable(e, root, "Gable", 35f, s.Wall);
        // a flower box under the heart window
        Shapes.Part(e, "Flower Box", root, Primitives.RoundedBox(new Vector3(0.5f, 0.08f, 0.1f), 0.03f), s.Frame, new Vector3(0, Top + 0.1f, 0.67f));
        for (int i = 0; i < 3; i++)
            Shapes.Part(e, "Flower", root, Primitives.Sphere(0.045f, 8, 12), i == 1 ? Theme.Butter : s.Accent, new Vector3(-0.15f + i * 0.15f, Top + 0.17f, 0.68f), gloss: 0.3f);
    }

    private static void Tent(Engine e, SceneObject root, BedContent.BedStyle s)
    {
        var cloth = ColorF.Lerp(s.Roof, ColorF.White, 0.55f);
        // the canopy: curtains falling from the eaves at the front posts, gathered with a bow halfway down
        foreach (var side in new[] { -1f, 1f })
        {
            var curtain = Shapes.Empty(e, "Canopy Curtain", root, new Vector3(side * 1.2f, 0, BedModel.FrontZ + 0.06f));
            Shapes.Part(e, "Drape", curtain, Primitives.Cone(0.2f, 0.95f, 20), cloth, new Vector3(0, Top - 0.47f, 0), new Vector3(180, 0, 0), gloss: 0.08f)
                .Transform.LocalScale = new Vector3(1, 1, 0.35f);
            Shapes.Part(e, "Fall", curtain, Primitives.Cone(0.15f, 0.5f, 20), cloth, new Vector3(0, Top - 1.2f, 0), gloss: 0.08f)
                .Transform.LocalScale = new Vector3(1, 1, 0.35f);
            Shapes.Part(e, "Tie", curtain, Primitives.Sphere(0.06f, 10, 14), s.Accent, new Vector3(0, Top - 0.95f, 0.04f), gloss: 0.4f);
        }
        // a scalloped valance along both front eaves
        for (int i = 0; i < 9; i++)
        {
            float x = -1.05f + i * (2.1f / 8);
            float y = RoofY(50f, x) - 0.14f;
            Shapes.Part(e, "Scallop", root, Primitives.Sphere(0.075f, 10, 14), i % 2 == 0 ? s.Accent : cloth, new Vector3(x, y, BedModel.FrontZ + 0.13f), gloss: 0.2f)
                .Transform.LocalScale = new Vector3(1, 1, 0.4f);
        }
        // a pennant at the back of the ridge, clear of the tip where the cone goes
        float ridge = RoofY(50f, 0);
        Shapes.Part(e, "Pennant Pole", root, Primitives.Cylinder(0.018f, 0.5f, 10), ColorF.White, new Vector3(0, ridge + 0.2f, -0.62f));
        Shapes.Part(e, "Pennant", root, Slab(new[] { new Vector2(0, 0.09f), new Vector2(0, -0.09f), new Vector2(0.32f, 0) }, 0.015f), s.Accent,
            new Vector3(0.02f, ridge + 0.36f, -0.62f), gloss: 0.2f);
    }

    private static void Cabin(Engine e, SceneObject root, BedContent.BedStyle s)
    {
        // the gable filled in (the heart sign hangs there), and a cabin wall with a round porthole closing the top
        // bunk's front beside the guard rail
        Gable(e, root, "Gable", 22f, s.Wall);
        var panel = Shapes.Part(e, "Cabin Wall", root, Primitives.RoundedBox(new Vector3(0.5f, 0.46f, 0.06f), 0.04f), s.Wall, new Vector3(0.83f, 1.93f, BedModel.FrontZ - 0.02f));
        var window = Shapes.Empty(e, "Round Window", panel, new Vector3(0, 0, 0.03f));
        Shapes.Part(e, "Frame", window, Primitives.Cylinder(0.16f, 0.05f, 32), s.Frame, Vector3.Zero, new Vector3(90, 0, 0));
        var glass = Shapes.Part(e, "Glass", window, Primitives.Cylinder(0.115f, 0.05f, 32), ColorF.Hex("#CFE8FA"), new Vector3(0, 0, 0.01f), new Vector3(90, 0, 0), gloss: 0.7f);
        glass.GetComponent<MeshRenderer>()!.CastShadow = false;
        Shapes.Part(e, "Bar", window, Primitives.RoundedBox(new Vector3(0.025f, 0.23f, 0.02f), 0.008f, 2), s.Frame, new Vector3(0, 0, 0.04f));
        Shapes.Part(e, "Bar", window, Primitives.RoundedBox(new Vector3(0.23f, 0.025f, 0.02f), 0.008f, 2), s.Frame, new Vector3(0, 0, 0.04f));

        // the slide: from the top bunk's right end, at the back, down to the floor
        var from = new Vector3(1.12f, BedModel.UpperY + 0.12f, -0.28f);
        var to = new Vector3(2.1f, 0.25f, -0.28f);
        var run = to - from;
        float length = run.Length(), angle = MathF.Atan2(run.Y, run.X) * MathUtil.Rad2Deg;
        var slide = Shapes.Empty(e, "Slide", root, (from + to) / 2);
        slide.Transform.LocalEulerAngles = new Vector3(0, 0, angle);
        Shapes.Part(e, "Chute", slide, Primitives.RoundedBox(new Vector3(length, 0.05f, 0.46f), 0.02f), s.Accent, Vector3.Zero, gloss: 0.55f);
        foreach (var z in new[] { -0.24f, 0.24f })
            Shapes.Part(e, "Slide Rail", slide, Primitives.RoundedBox(new Vector3(length, 0.1f, 0.04f), 0.02f), s.Frame, new Vector3(0, 0.05f, z));
        // where it flattens out at the bottom, on two little feet
        Shapes.Part(e, "Run Out", root, Primitives.RoundedBox(new Vector3(0.42f, 0.05f, 0.46f), 0.02f), s.Accent, new Vector3(to.X + 0.16f, to.Y - 0.04f, to.Z), gloss: 0.55f);
        foreach (var x in new[] { 0.05f, 0.3f })
            Shapes.Part(e, "Slide Foot", root, Primitives.Cylinder(0.03f, to.Y - 0.04f, 10), s.Frame, new Vector3(to.X + x, (to.Y - 0.04f) / 2, to.Z));
        // two cloud puffs on the ridge: it is the sky cabin
        float ridge = RoofY(22f, 0);
        for (int i = 0; i < 3; i++)
            Shapes.Part(e, "Cloud Puff", root, Primitives.Sphere(0.1f + 0.03f * (i % 2), 12, 16), ColorF.White, new Vector3(-0.7f + i * 0.13f, ridge - 0.12f + 0.04f * (i % 2), -0.3f), gloss: 0.05f);
    }

    private static void Castle(Engine e, SceneObject root, BedContent.BedStyle s)
    {
        // battlements all the way round: the front row comes with the roof, these close the sides and the back
        for (int i = 0; i < 5; i++)
            Shapes.Part(e, "Merlon", root, Primitives.RoundedBox(new Vector3(0.26f, 0.24f, 0.2f), 0.05f), s.Roof, new Vector3(-1.0f + i * 0.5f, Top + 0.26f, -0.58f));
        foreach (var x in new[] { -1.13f, 1.13f })
            Shapes.Part(e, "Merlon", root, Primitives.RoundedBox(new Vector3(0.2f, 0.24f, 0.26f), 0.05f), s.Roof, new Vector3(x, Top + 0.26f, -0.05f));
        // a pennant on the crown's pole, and arrow slits in the towers' front
        Shapes.Part(e, "Pennant", root, Slab(new[] { new Vector2(0, 0.1f), new Vector2(0, -0.1f), new Vector2(0.36f, 0) }, 0.015f), s.Accent,
            new Vector3(0.02f, Top + 0.68f, 0), gloss: 0.2f);
        foreach (var x in new[] { -1.1f, 1.1f })
            Shapes.Part(e, "Arrow Slit", root, Primitives.RoundedBox(new Vector3(0.05f, 0.2f, 0.02f), 0.02f), ColorF.Lerp(s.Frame, ColorF.Hex("#8A6A3A"), 0.35f),
                new Vector3(x, Top + 0.3f, 0.72f));
    }

    private static void Loft(Engine e, SceneObject root, BedContent.BedStyle s)
    {
        // a garland of little stars strung between the front posts under the eaves, sagging in the middle
        const int links = 12, stars = 7;
        float z = BedModel.FrontZ + 0.06f;
        Vector3 At(float t) => new(-1.1f + 2.2f * t, Top - 0.12f - 0.3f * MathF.Sin(t * MathF.PI), z);
        for (int i = 0; i < links; i++)
        {
            Vector3 a = At(i / (float)links), b = At((i + 1) / (float)links), d = b - a;
            Shapes.Part(e, "Garland String", root, Primitives.Cylinder(0.01f, d.Length() + 0.01f, 6), ColorF.White, (a + b) / 2,
                new Vector3(0, 0, MathF.Atan2(d.Y, d.X) * MathUtil.Rad2Deg - 90));
        }
        var star = StarOutline(0.1f, 0.045f);
        for (int i = 0; i < stars; i++)
        {
            var p = At((i + 0.5f) / stars) + new Vector3(0, -0.1f, 0.01f);
            var colour = i % 2 == 0 ? s.Accent : ColorF.White;
            Shapes.Part(e, "Garland Star", root, Slab(star, 0.03f), colour, p, new Vector3(0, 0, i * 11f), gloss: 0.45f);
        }
    }

    // The triangle between the two roof slopes at the front, set back a little under the eaves.
    private static void Gable(Engine e, SceneObject root, string name, float degrees, ColorF colour)
    {
        float h = Half * MathF.Tan(degrees * MathUtil.Deg2Rad);
        var mesh = Slab(new[] { new Vector2(-Half + 0.06f, 0), new Vector2(Half - 0.06f, 0), new Vector2(0, h - 0.03f) }, 0.04f);
        Shapes.Part(e, name, root, mesh, colour, new Vector3(0, Top, BedModel.FrontZ + 0.02f));
    }

    private static Vector2[] StarOutline(float outer, float inner)
    {
        var points = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2 + i * MathF.PI / 5, r = i % 2 == 0 ? outer : inner;
            points[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return points;
    }

    /// <summary>
    /// A flat shape of the given outline (counter-clockwise, every point seen from its centroid) pushed out to a
    /// depth along z, with flat faces.
    /// </summary>
    public static Mesh Slab(Vector2[] outline, float depth)
    {
        var c = Vector2.Zero;
        foreach (var p in outline) c += p;
        c /= outline.Length;
        float f = depth / 2;
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var idx = new List<int>();
        void Tri(Vector3 a, Vector3 b, Vector3 d, Vector3 normal)
        {
            int i0 = v.Count;
            v.Add(a); v.Add(b); v.Add(d);
            n.Add(normal); n.Add(normal); n.Add(normal);
            idx.Add(i0); idx.Add(i0 + 1); idx.Add(i0 + 2);
        }
        for (int i = 0; i < outline.Length; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Length];
            Tri(new Vector3(c, f), new Vector3(a, f), new Vector3(b, f), Vector3.UnitZ);
            Tri(new Vector3(c, -f), new Vector3(b, -f), new Vector3(a, -f), -Vector3.UnitZ);
            var side = Vector3.Normalize(new Vector3(b.Y - a.Y, a.X - b.X, 0));
            Tri(new Vector3(a, f), new Vector3(a, -f), new Vector3(b, -f), side);
            Tri(new Vector3(a, f), new Vector3(b, -f), new Vector3(b, f), side);
        }
        return Primitives.FromVertices(v.ToArray(), idx.ToArray(), null, n.ToArray());
    }
}
