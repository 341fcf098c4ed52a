using System.Numerics;
using Slumbrio.Game.Scenes;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Scenes;

/// <summary>
/// Every activity's camera preset, on every bed that plays it, and every painting and spraying stage's camera, shows
/// the part worked on and where it goes inside the band of the view that the interface leaves free — below the top
/// bar and the "Days" label, above the bottom buttons, within the sides (and clear of the landscape picker's column)
/// — in windows from 9 : 16 to 21 : 9.
/// </summary>
[Collection(GameSingletons.Name)]
public sealed class FramingTests : IDisposable
{
    // the free band, as fractions of the view: the "Days" label ends at about 16 %, the Next button starts at about 87 %
    private const float Top = 0.18f, Bottom = 0.85f, Side = 0.02f;
    // the finale's button and the typewriter's panel sit higher
    private const float LowPanel = 0.71f;
    // a painting stage's Next sits over the bottom of a portrait view from about 82 %
    private const float PaintNext = 0.82f;
    // in landscape the picker is a column along the right side, at most this part of the width
    private const float LandscapeColumn = 0.24f;

    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>The window sizes checked: 9 : 16 and 3 : 4 portrait, 16 : 9 and 21 : 9 landscape.</summary>
    private static readonly (string Name, float Width, float Height)[] Aspects =
    {
        ("9:16", 540, 960), ("3:4", 720, 960), ("16:9", 1280, 720), ("21:9", 1680, 720),
    };

    public static TheoryData<int> Beds => new() { 0, 1, 2, 3, 4 };

    [Theory]
    [MemberData(nameof(Beds))]
    public void Each_preset_frames_its_part_and_target_clear_of_the_interface(int bed)
    {
        var (style, built, camera) = Build(bed);
        var model = built.Root!.FindChild("Model")!;
        var failures = new List<string>();
        foreach (var activity in built.Beds!.bedActivities)
        {
            var kind = activity.kind!;
            var spec = style.Activities.First(a => a.GetType() == kind.Spec);
            if (kind is PaintingKind or SprayingKind) continue; // their stage cameras are checked below
            var points = Focus(kind, activity.bunkerBed!, model, style);
            float bottom = kind is ConfettiKind or TypewriterKind ? LowPanel : Bottom;
            Check(camera, kind.Camera(spec), points, bottom, activity.moduleName!, failures);
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    public static TheoryData<int> PaintedBeds => new() { 0, 2, 3, 4 };

    [Theory]
    [MemberData(nameof(PaintedBeds))]
    public void Each_painting_stage_frames_its_surface_and_brush(int bed)
    {
        var (style, built, camera) = Build(bed);
        var model = built.Root!.FindChild("Model")!;
        var module = built.Root!.GetComponentInChildren<PaintModule>(includeInactive: true);
        Assert.NotNull(module);
        DropEveryPart(built.Root!);
        // the stages of a bed that turns are painted on its back
        if (module!.bunkerBed != null) module.bunkerBed.Transform.EulerAngles = PaintModule.TurnedAround;
        var stages = new (SceneObject? Camera, SceneObject? Surface)[]
        {
            (module.defualtCamera, module.wall), (module.roofCamera, module.roof), (module.sideCamera, module.bedSides), (module.stairCamera, module.stairs),
        };
        var failures = new List<string>();
        int checkedStages = 0;
        foreach (var (stage, surface) in stages)
        {
            if (stage == null) continue;
            Assert.NotNull(surface);
            checkedStages++;
            var c = stage.GetComponent<CameraController>()!;
            var drag = stage.Transform.GetChild(0).SceneObject.GetComponent<MovementController>()!;
            var rest = stage.Transform.TransformPoint(drag.defaultPos);
            // a brush held to a plane across x reaches the parts on its side of the bed; the far side is
            // painted when the stage ends
            var points = Corners(surface!.GetComponent<PaintableTexture>()!, model, drag.isXLock ? rest.X : null);
            points.Add(("the brush at rest", rest));
            Check(camera, new CameraPose(c.cameraPosition, c.cameraRotation), points, PaintNext, stage.Name, failures);
        }
        Assert.Equal(module.isBedYellow ? 4 : 3, checkedStages);
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    public static TheoryData<int> SprayedBeds => new() { 1, 3 };

    [Theory]
    [MemberData(nameof(SprayedBeds))]
    public void The_spraying_camera_frames_the_rails_the_can_and_the_paint_pot(int bed)
    {
        var (style, built, camera) = Build(bed);
        var spray = built.Root!.GetComponentInChildren<SprayModule>(includeInactive: true)!;
        var activity = built.Root!.GetComponentInChildren<SprayTarget>(includeInactive: true)!;
        var points = Corners(activity.surface!.GetComponent<PaintableTexture>()!, built.Root!.FindChild("Model")!, null);
        // the rig slides in when the activity shows
        spray.Transform.LocalPosition = spray.Transform.LocalPosition with { X = SprayModule.ArrivedX };
        points.Add(("the can at rest", spray.paint!.Transform.Position));
        points.Add(("the paint pot", spray.yellowCube!.Transform.Position));
        var failures = new List<string>();
        Check(camera, new SprayingKind().Camera(new Spraying()), points, PaintNext, "spraying", failures);
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    private (BedContent.BedStyle, (SceneObject Root, Beds Beds), Camera) Build(int bed)
    {
        var style = BedContent.Styles[bed];
        (SceneObject Root, Beds Beds) built = default;
        Camera camera = null!;
        _host.Scene(e =>
        {
            camera = Room.CameraAndLight(e);
            var refs = new MainSceneRefs { Engine = e, Ui = new UiKit(e, null), MainCamera = camera };
            built = BedContent.BuildBed(e, null, refs, style, "Framed Bed");
        });
        return (style, built, camera);
    }

    // Every part the box and the drop activities bring, put in its place on the bed as a finished drop leaves it.
    private static void DropEveryPart(SceneObject bed)
    {
        var targets = bed.GetComponentsInChildren<Collider>(includeInactive: true).Where(c => c.IsTrigger).Select(c => c.SceneObject).ToList();
        foreach (var part in bed.GetComponentsInChildren<BackWall>(includeInactive: true))
        {
            if (targets.FirstOrDefault(t => t.Tag == part.tag) is not { } target || part.parentPosition == null) continue;
            part.Transform.SetParent(part.parentPosition.Transform, keepWorldPlacement: true);
            part.Transform.LocalPosition = target.Transform.LocalPosition;
            part.Transform.LocalScale = part.scale;
        }
    }

    // Looks from the pose at every aspect and notes each point outside that aspect's free band.
    private static void Check(Camera camera, CameraPose pose, List<(string, Vector3)> points, float bottom, string what, List<string> failures)
    {
        camera.Transform.Position = pose.Position;
        camera.Transform.EulerAngles = pose.Rotation;
        foreach (var (aspect, w, h) in Aspects)
        {
            float side = w > h ? LandscapeColumn : Side;
            foreach (var (name, world) in points)
            {
                var s = camera.WorldToScreenPoint(world, w, h);
                float u = s.X / w, v = s.Y / h;
                if (s.Z <= 0 || u < side || u > 1 - side || v < Top || v > bottom)
                    failures.Add($"{what} at {aspect}: {name} at ({u:0.00}, {v:0.00})");
            }
        }
    }

    // The corners of every part of a painted surface on the bed (not the box's packed look-alikes, gone by then),
    // where they are now; with a plane across x, only the parts within reach of it.
    private static List<(string, Vector3)> Corners(PaintableTexture surface, SceneObject model, float? planeX)
    {
        var points = new List<(string, Vector3)>();
        var list = surface.renderers.Count > 0 ? surface.renderers : new List<MeshRenderer> { surface.GetComponent<MeshRenderer>()! };
        foreach (var r in list)
        {
            if (!Under(r.SceneObject, model)) continue;
            if (planeX is { } x && MathF.Abs(r.Transform.Position.X - x) > 0.8f) continue;
            var (a, b) = r.Mesh!.Bounds;
            for (int i = 0; i < 8; i++)
                points.Add(($"a corner of {Path(r.SceneObject)}", r.Transform.TransformPoint(new Vector3((i & 1) == 0 ? a.X : b.X, (i & 2) == 0 ? a.Y : b.Y, (i & 4) == 0 ? a.Z : b.Z))));
        }
        return points;
    }

    private static bool Under(SceneObject o, SceneObject root)
    {
        for (var t = o.Transform; t != null; t = t.Parent) if (t.SceneObject == root) return true;
        return false;
    }

    private static string Path(SceneObject o) => o.Transform.Parent == null ? o.Name : Path(o.Transform.Parent.SceneObject) + "/" + o.Name;

    // What must be in view for a kind: the whole bed for the ones played on the bed as a whole, else the part and its place.
    private static List<(string, Vector3)> Focus(IActivityKind kind, SceneObject activity, SceneObject model, BedContent.BedStyle s)
    {
        var points = new List<(string, Vector3)>();
        void Add(string what, Vector3 at) => points.Add((what, at));
        void Named(string name)
        {
            var o = activity.FindChild(name) ?? model.FindChild(name);
            Assert.NotNull(o);
            Add(name, o!.Transform.Position);
        }
        void WholeBed(bool roof)
        {
            foreach (var x in new[] { -1.18f, 1.18f })
            foreach (var z in new[] { BedModel.BackZ, BedModel.FrontZ })
            {
                Add("a post's foot", new Vector3(x, 0, z));
                Add("a post's knob", new Vector3(x, BedModel.PostHeight + 0.14f, z));
            }
            var climb = s.Stairs ? BedModel.StairsPlace + new Vector3(0.24f, 1.65f, 0.5f) : BedModel.LadderPlace + new Vector3(0.05f, 1.95f, 0.22f);
            Add("the top of the climb", climb);
            Add("the foot of the climb", climb with { Y = 0 });
            if (roof) Add("the roof tip", RoofTop(model));
        }
        switch (kind)
        {
            case BoxUnpackingKind:
                WholeBed(roof: false);
                foreach (var x in new[] { -0.65f, 0.86f })
                foreach (var z in new[] { 1.75f, 2.85f })
                    Add("the box, arrived", new Vector3(x, z > 2 ? 0 : 0.9f, z));
                Add("the risen wall's top", new Vector3(0.11f, DeliveryBox.RiseHeight + 0.65f, 2.3f));
                Add("the back wall's place", BedModel.BackWallPlace + new Vector3(0, 1.25f, 0));
                break;
            case BedHeadKind:
                WholeBed(roof: true);
                // the swinging panel's far edge, open
                var head = model.FindChild("Bed Head")!.Transform;
                var open = Quaternion.CreateFromAxisAngle(Vector3.UnitY, BedActivities.HeadOpen.Y * MathUtil.Deg2Rad);
                Add("the open bed head", head.Position + Vector3.Transform(new Vector3(0, 1.2f, -1.07f), open));
                Add("the open bed head's foot", head.Position + Vector3.Transform(new Vector3(0, 0, -1.07f), open));
                break;
            case HammeringKind:
                WholeBed(roof: false);
                foreach (var nail in Children(activity).Where(c => c.Name.StartsWith("Nail ")))
                    Add(nail.Name, nail.Transform.Position);
                break;
            case SingleConeKind:
                WholeBed(roof: false);
                Named("Roof Cone");
                Add("the star over the cone on the tip", model.FindChild("Roof Topper")!.Transform.Position + new Vector3(0, 0.1f, 0));
                break;
            case ConeCapKind:
                WholeBed(roof: false);
                Named("Cone");
                Add("the cone on the post", new Vector3(1.1f, BedModel.PostHeight + 0.4f, 0.55f));
                break;
            case ConesHoldKind:
                WholeBed(roof: false);
                foreach (var x in new[] { -1.1f, 1.1f }) Add("a cone over a post", new Vector3(x, BedModel.PostHeight + 1.0f, 0.55f));
                break;
            case PillowDropKind:
                Named("Pillow");
                Add("the pillow's place", BedModel.UpperPillowPlace);
                break;
            case MattressKind:
                foreach (var x in new[] { -1.15f, 1.15f })
                foreach (var y in new[] { BedModel.LowerY, BedModel.UpperY + 0.6f })
                    Add("a mattress corner", new Vector3(x, y, BedModel.FrontZ));
                break;
            case PillowPressKind:
                Add("the pillow", Bedding.PillowPlace(BedModel.LowerY));
                break;
            case CoverKind:
            case RollerAndHairKind:
                foreach (var x in new[] { -0.45f, 1.15f }) Add("the blanket's edge", Bedding.BlanketPlace(BedModel.LowerY) with { X = x, Z = 0.55f });
                Add("the pillow", Bedding.PillowPlace(BedModel.LowerY));
                break;
            case HeartSignKind:
                WholeBed(roof: true);
                Named("Sign");
                break;
            case HeartsKind:
                WholeBed(roof: false);
                Named("Heart Start");
                foreach (var place in Children(model.FindChild("Heart Places")!)) Add(place.Name, place.Transform.Position);
                break;
            case BladeKind:
                WholeBed(roof: false);
                break;
            default:
                // the typewriter's and the finale's whole bed, with what ends up on its roof
                WholeBed(roof: true);
                if (model.FindChild("Roof Topper") is { } topper) Add("the star on the roof", topper.Transform.Position + new Vector3(0, 0.1f, 0));
                break;
        }
        return points;
    }

    private static IEnumerable<SceneObject> Children(SceneObject o)
    {
        for (int i = 0; i < o.Transform.ChildCount; i++) yield return o.Transform.GetChild(i).SceneObject;
    }

    // The highest point of what the box brings (the roof, towers, chimney, pennant), from its renderers.
    private static Vector3 RoofTop(SceneObject model)
    {
        var best = Vector3.Zero;
        foreach (var r in model.FindChild("Arrivals")!.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.Mesh is not { } mesh) continue;
            var (mn, mx) = mesh.Bounds;
            var top = r.Transform.TransformPoint(new Vector3((mn.X + mx.X) / 2, mx.Y, (mn.Z + mx.Z) / 2));
            if (top.Y > best.Y) best = top;
        }
        return best;
    }
}
