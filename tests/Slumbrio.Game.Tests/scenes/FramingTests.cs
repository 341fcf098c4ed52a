using System.Numerics;
using Slumbrio.Game.Scenes;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Scenes;

/// <summary>
/// Every activity's camera preset, on every bed that plays it, shows the part worked on and where it goes inside the
/// band of the 9 : 16 view that the interface leaves free: below the top bar and the "Days" label, above the bottom
/// buttons, and within the sides.
/// </summary>
[Collection(GameSingletons.Name)]
public sealed class FramingTests : IDisposable
{
    private const float Width = 540, Height = 960;
    // the free band, as fractions of the view: the "Days" label ends at about 16 %, the Next button starts at about 87 %
    private const float Top = 0.18f, Bottom = 0.85f, Side = 0.02f;
    // the finale's button and the typewriter's panel sit higher
    private const float LowPanel = 0.71f;

    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    public static TheoryData<int> Beds => new() { 0, 1, 2, 3, 4 };

    [Theory]
    [MemberData(nameof(Beds))]
    public void Each_preset_frames_its_part_and_target_clear_of_the_interface(int bed)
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
        var model = built.Root!.FindChild("Model")!;
        var failures = new List<string>();
        foreach (var activity in built.Beds!.bedActivities)
        {
            var kind = activity.kind!;
            var spec = style.Activities.First(a => a.GetType() == kind.Spec);
            if (kind is PaintingKind or SprayingKind) continue; // those move the camera stage by stage
            var points = Focus(kind, activity.bunkerBed!, model, style);
            var pose = kind.Camera(spec);
            camera.Transform.Position = pose.Position;
            camera.Transform.EulerAngles = pose.Rotation;
            float bottom = kind is ConfettiKind or TypewriterKind ? LowPanel : Bottom;
            foreach (var (what, world) in points)
            {
                var s = camera.WorldToScreenPoint(world, Width, Height);
                float u = s.X / Width, v = s.Y / Height;
                if (s.Z <= 0 || u < Side || u > 1 - Side || v < Top || v > bottom)
                    failures.Add($"{activity.moduleName}: {what} at ({u:0.00}, {v:0.00})");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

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
