using System.Numerics;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Scenes;

/// <summary>
/// Points the kinds declare for the framing checks (<see cref="ViewFraming"/>): the whole bed, the corners of a
/// tool's or a part's meshes, the corners of a painted surface.
/// </summary>
public static class ViewPoints
{
    public static (string, Vector3) At(string what, SceneObject o) => (what, o.Transform.Position);

    /// <summary>The four posts from foot to knob, the climb, and (with the roof) the highest point of what the box brings.</summary>
    public static IEnumerable<(string, Vector3)> WholeBed(BedBuild b, bool roof)
    {
        foreach (var x in new[] { -1.18f, 1.18f })
            foreach (var z in new[] { BedModel.BackZ, BedModel.FrontZ })
            {
                yield return ("a post's foot", new Vector3(x, 0, z));
                yield return ("a post's knob", new Vector3(x, BedModel.PostHeight + 0.14f, z));
            }
        var climb = b.Style.Stairs ? BedModel.StairsPlace + new Vector3(0.24f, 1.65f, 0.5f) : BedModel.LadderPlace + new Vector3(0.05f, 1.95f, 0.22f);
        yield return ("the top of the climb", climb);
        yield return ("the foot of the climb", climb with { Y = 0 });
        if (roof) yield return ("the roof tip", RoofTop(b.Model));
    }

    /// <summary>The finished bed with what ends up on its roof (a star on a coned roof).</summary>
    public static IEnumerable<(string, Vector3)> FinishedBed(BedBuild b)
    {
        foreach (var p in WholeBed(b, roof: true)) yield return p;
        if (b.Model.Slots.FindChild("Roof Topper") is { } topper) yield return ("the star on the roof", topper.Transform.Position + new Vector3(0, 0.1f, 0));
    }

    /// <summary>The corners of every mesh of the finished bed (its hidden arrivals too; not the wrap a blade cuts away).</summary>
    public static IEnumerable<(string, Vector3)> BedMeshes(BedBuild b)
    {
        foreach (var r in b.Model.Root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.Mesh == null || (b.Model.Wrap is { } wrap && Under(r.SceneObject, wrap))) continue;
            foreach (var c in Corners(r)) yield return ("a part of the finished bed", c);
        }
    }

    /// <summary>The lower bunk from post to post, from the floor to the upper bunk's rail.</summary>
    public static IEnumerable<(string, Vector3)> LowerBunk()
    {
        foreach (var x in new[] { -1.18f, 1.18f })
        {
            yield return ("a front post's foot", new Vector3(x, 0, BedModel.FrontZ));
            yield return ("the upper rail's end", new Vector3(x, BedModel.UpperY + 0.1f, BedModel.FrontZ));
        }
    }

    /// <summary>The corners of every mesh under the object, active or not, where they are now.</summary>
    public static IEnumerable<(string, Vector3)> Meshes(string what, SceneObject? o)
    {
        if (o == null) yield break;
        foreach (var r in o.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.Mesh == null) continue;
            foreach (var c in Corners(r)) yield return (what, c);
        }
    }

    /// <summary>
    /// The corners of every part of a painted surface that is on the bed (not the box's packed look-alikes, gone by
    /// then); with a brush held to a plane across x, only the parts within its reach.
    /// </summary>
    public static IEnumerable<(string, Vector3)> Surface(string what, SceneObject? surface, BedBuild b, float? planeX = null)
    {
        if (surface?.GetComponent<PaintableTexture>() is not { } paint) yield break;
        var list = paint.renderers.Count > 0 ? paint.renderers : new List<MeshRenderer> { surface.GetComponent<MeshRenderer>()! };
        foreach (var r in list)
        {
            if (!Under(r.SceneObject, b.Model.Root) || r.Mesh == null) continue;
            if (planeX is { } x && MathF.Abs(r.Transform.Position.X - x) > 0.8f) continue;
            foreach (var c in Corners(r)) yield return (what, c);
        }
    }

    private static IEnumerable<Vector3> Corners(MeshRenderer r)
    {
        var (a, z) = r.Mesh!.Bounds;
        for (int i = 0; i < 8; i++)
            yield return r.Transform.TransformPoint(new Vector3((i & 1) == 0 ? a.X : z.X, (i & 2) == 0 ? a.Y : z.Y, (i & 4) == 0 ? a.Z : z.Z));
    }

    private static bool Under(SceneObject o, SceneObject root)
    {
        for (var t = o.Transform; t != null; t = t.Parent) if (t.SceneObject == root) return true;
        return false;
    }

    /// <summary>The highest point of what the box brings (the roof, towers, chimney, pennant), from its meshes.</summary>
    public static Vector3 RoofTop(BedModel.Model model)
    {
        var best = model.RoofTip;
        foreach (var r in model.Arrivals.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.Mesh is not { } mesh) continue;
            var (mn, mx) = mesh.Bounds;
            var top = r.Transform.TransformPoint(new Vector3((mn.X + mx.X) / 2, mx.Y, (mn.Z + mx.Z) / 2));
            if (top.Y > best.Y) best = top;
        }
        return best;
    }
}
