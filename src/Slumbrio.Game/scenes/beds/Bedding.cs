using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Scenes;

/// <summary>
/// The soft things of a bed and what it ships in: mattresses, pillows and blankets (morphing when pressed), the
/// cardboard wrap, the stray hairs and the lightning sticker the wrap hides.
/// </summary>
public static class Bedding
{
    public static readonly Vector3 MattressSize = new(BedModel.Width - 0.2f, 0.2f, BedModel.Depth - 0.12f);
    public static readonly Vector3 PillowFlat = new(0.56f, 0.11f, 0.4f);
    public const float PillowPuff = 0.34f;
    public static readonly Vector3 BlanketFlat = new(1.25f, 0.06f, BedModel.Depth - 0.06f);
    public const float BlanketPuff = 0.3f;
    /// <summary>The weight a pillow or blanket rests at when nobody has pressed it: soft, not flat.</summary>
    public const float RestingPuff = 30f;
    public static readonly ColorF Cardboard = ColorF.Hex("#E8C39A");
    public static readonly ColorF CardboardDark = ColorF.Hex("#D7AE80");
    private static readonly ColorF HairColor = ColorF.Hex("#8A6A5C");

    /// <summary>Where the mattress of a bunk lies, on its slats (the bunk's frame height in y).</summary>
    public static Vector3 MattressPlace(float bunkY) => new(0, bunkY + 0.17f, 0);
    public static Vector3 PillowPlace(float bunkY) => new(-0.68f, bunkY + 0.33f, -0.12f);
    public static Vector3 BlanketPlace(float bunkY) => new(0.38f, bunkY + 0.3f, 0.01f);

    public static SceneObject Mattress(Engine e, string name, SceneObject parent, Vector3 at)
    {
        var m = Shapes.Part(e, name, parent, Primitives.RoundedBox(MattressSize, 0.09f), BedModel.Sheet, at, gloss: 0.08f);
        // a piped edge in a soft grey so the mattress reads against the white sheets of the room
        Shapes.Part(e, "Piping", m, Primitives.RoundedBox(new Vector3(MattressSize.X + 0.01f, 0.03f, MattressSize.Z + 0.01f), 0.015f), ColorF.Hex("#E4E0F0"), new Vector3(0, 0.02f, 0));
        return m;
    }

    /// <summary>A pillow that keeps its soft resting shape (drawn from a shared, unmorphed mesh).</summary>
    public static SceneObject Pillow(Engine e, string name, SceneObject parent, Vector3 at, ColorF color) =>
        Shapes.Part(e, name, parent, Resting(ref s_pillow, () => Primitives.Cushion(PillowFlat, PillowPuff, 0f, 12, 20)), color, at, gloss: 0.2f);

    public static SceneObject Blanket(Engine e, string name, SceneObject parent, Vector3 at, ColorF color) =>
        Shapes.Part(e, name, parent, Resting(ref s_blanket, () => Primitives.Cushion(BlanketFlat, BlanketPuff, 0.05f, 14, 24)), color, at, gloss: 0.12f);

    private static Mesh? s_pillow, s_blanket;
    private static readonly object s_lock = new();

    private static Mesh Resting(ref Mesh? cache, Func<BlendShapeMesh> make)
    {
        lock (s_lock)
        {
            if (cache != null) return cache;
            var m = make();
            m.SetWeight(0, RestingPuff);
            cache = new Mesh((Vector3[])m.Vertices.Clone(), (Vector3[])m.Normals.Clone(), (Vector2[])m.UVs.Clone(), m.Indices) { Name = "Resting " + m.Name };
            return cache;
        }
    }

    /// <summary>A puffed pillow or blanket of its own mesh, with the weights a press drives, labelled for picking.</summary>
    public static SceneObject Puffed(Engine e, string name, SceneObject parent, Vector3 at, ColorF color, bool blanket, GameTags id)
    {
        var mesh = blanket ? Primitives.Cushion(BlanketFlat, BlanketPuff, 0.05f, 14, 24) : Primitives.Cushion(PillowFlat, PillowPuff, 0f, 12, 20);
        mesh.SetWeight(0, 100f);
        var o = Shapes.Part(e, name, parent, mesh, color, at, gloss: blanket ? 0.12f : 0.2f);
        o.AddComponent<SkinnedMesh>().sharedMesh = mesh;
        var col = o.AddComponent<BoxCollider>();
        var size = blanket ? BlanketFlat : PillowFlat;
        col.Size = new Vector3(size.X, blanket ? BlanketPuff : PillowPuff, size.Z);
        o.AddComponent<HitInformation>().id = id;
        return o;
    }

    /// <summary>
    /// The cardboard the frame ships in: a sheet over the front of the lower bunk with a strip of tape, labelled
    /// for picking. Built at the bed's origin.
    /// </summary>
    public static SceneObject Wrap(Engine e, SceneObject parent)
    {
        var wrap = Shapes.Empty(e, "Cardboard Wrap", parent);
        var sheet = Shapes.Part(e, "Wrap Sheet", wrap, Primitives.RoundedBox(new Vector3(BedModel.Width + 0.16f, 1.2f, 0.05f), 0.025f), Cardboard,
            new Vector3(0, 0.73f, BedModel.FrontZ + 0.12f), gloss: 0.05f);
        var col = sheet.AddComponent<BoxCollider>();
        col.Size = new Vector3(BedModel.Width + 0.16f, 1.2f, 0.2f);
        sheet.AddComponent<HitInformation>().id = GameTags.CardBoard;
        // the parcel look: a tape strip across, "this way up" arrows and a fold line
        Shapes.Part(e, "Wrap Tape", sheet, Primitives.RoundedBox(new Vector3(BedModel.Width + 0.18f, 0.12f, 0.02f), 0.01f), ColorF.Hex("#FFD36B"), new Vector3(0, 0.02f, 0.03f), gloss: 0.5f);
        Shapes.Part(e, "Fold", sheet, Primitives.RoundedBox(new Vector3(0.02f, 1.1f, 0.01f), 0.005f), CardboardDark, new Vector3(-0.4f, 0, 0.03f));
        foreach (var x in new[] { -0.85f, 0.85f })
        {
            Shapes.Part(e, "Arrow Up", sheet, Primitives.Cone(0.08f, 0.14f), CardboardDark, new Vector3(x, 0.36f, 0.03f));
            Shapes.Part(e, "Arrow Stem", sheet, Primitives.RoundedBox(new Vector3(0.05f, 0.14f, 0.02f), 0.01f), CardboardDark, new Vector3(x, 0.24f, 0.03f));
        }
        return wrap;
    }

    /// <summary>A lightning-bolt sticker facing +z, in one mesh so its material can fade in.</summary>
    public static SceneObject Thunder(Engine e, string name, SceneObject parent, Vector3 at, ColorF color, float size)
    {
        // the outline of a bolt, counter-clockwise seen from the front
        Vector2[] outline =
        {
            new(0.10f, 0.50f), new(-0.22f, 0.02f), new(-0.02f, 0.02f), new(-0.12f, -0.50f),
            new(0.22f, 0.06f), new(0.02f, 0.06f), new(0.14f, 0.50f),
        };
        // fan triangles around the bolt's middle; front face then back face, with side walls
        var verts = new List<Vector3>();
        var idx = new List<int>();
        const float half = 0.02f;
        var centre = new Vector2(0.0f, 0.04f);
        int n = outline.Length;
        foreach (float z in new[] { half, -half })
        {
            int c = verts.Count;
            verts.Add(new Vector3(centre * size, z));
            for (int i = 0; i < n; i++) verts.Add(new Vector3(outline[i] * size, z));
            for (int i = 0; i < n; i++)
            {
                int a = c + 1 + i, b = c + 1 + (i + 1) % n;
                if (z > 0) { idx.Add(c); idx.Add(a); idx.Add(b); }
                else { idx.Add(c); idx.Add(b); idx.Add(a); }
            }
        }
        for (int i = 0; i < n; i++)
        {
            int f0 = 1 + i, f1 = 1 + (i + 1) % n, b0 = f0 + n + 1, b1 = f1 + n + 1;
            idx.Add(f0); idx.Add(b0); idx.Add(b1);
            idx.Add(f0); idx.Add(b1); idx.Add(f1);
        }
        var mesh = Primitives.FromVertices(verts.ToArray(), idx.ToArray());
        return Shapes.Part(e, name, parent, mesh, color, at, gloss: 0.6f);
    }

    /// <summary>A stray curl of hair lying on a bed: two thin bent strands, tagged for the roller's collector.</summary>
    public static SceneObject Hair(Engine e, string name, SceneObject parent, Vector3 at, float turn)
    {
        var hair = Shapes.Empty(e, name, parent, at);
        hair.Tag = "hairPiece";
        hair.Transform.LocalEulerAngles = new Vector3(0, turn, 0);
        Shapes.Part(e, "Strand", hair, Primitives.Cylinder(0.012f, 0.2f, 8), HairColor, new Vector3(0, 0.012f, 0), new Vector3(0, 0, 90), gloss: 0.3f);
        Shapes.Part(e, "Strand", hair, Primitives.Cylinder(0.012f, 0.14f, 8), HairColor, new Vector3(0.06f, 0.012f, 0.05f), new Vector3(0, 50, 90), gloss: 0.3f);
        hair.AddComponent<SphereCollider>().Radius = 0.09f;
        return hair;
    }
}
