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
    private const float Top = 0.18f, Bottom = 0.85f, Side = 0.03f;
    // the finale's button and the typewriter's panel sit higher
    private const float LowPanel = 0.71f;
    // a painting stage's Next sits over the bottom of a portrait view from about 82 %
    private const float PaintNext = 0.82f;
    // how near the camera may come to anything it must show
    private const float MinDepth = 2f;
    private const float WallClearance = 0.3f;
    // the painting's picker runs across the bottom of a portrait view from about 75 %
    private const float Picker = 0.74f;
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

    // how far down each band reaches: above the HUD's Next, above a low panel, above a stage's Next, above the picker
    private static float BottomOf(ViewBand band) => band switch
    {
        ViewBand.LowPanel => LowPanel,
        ViewBand.StageNext => PaintNext,
        ViewBand.Picker => Picker,
        _ => Bottom,
    };

    [Theory]
    [MemberData(nameof(Beds))]
    public void Every_view_of_every_activity_frames_its_part_target_and_tool_clear_of_the_interface(int bed)
    {
        var (_, built, camera) = Build(bed);
        var model = built.Root!.FindChild("Model")!;
        // later activities are seen with the parts earlier ones brought in their places
        DropEveryPart(built.Root!);
        var failures = new List<string>();
        int shots = 0;
        foreach (var activity in built.Beds!.bedActivities)
        {
            var framing = activity.bunkerBed!.GetComponent<ViewFraming>();
            Assert.True(framing is { shots.Count: > 0 }, $"{activity.moduleName} declares no view");
            foreach (var shot in framing!.shots)
            {
                var turn = model.Transform.EulerAngles;
                shot.Arrange?.Invoke();
                var points = shot.Points().ToList();
                Assert.True(points.Count > 0, $"{shot.Name} declares nothing to see");
                Check(camera, shot.Pose(), points, BottomOf(shot.Band), $"{activity.moduleName}: {shot.Name}", failures);
                model.Transform.EulerAngles = turn;
                shots++;
            }
            framing.leaves?.Invoke();
        }
        Assert.True(shots >= built.Beds.bedActivities.Count);
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void Every_painting_stage_and_the_spraying_declare_their_own_views()
    {
        var views = new Dictionary<string, int>();
        foreach (int bed in new[] { 0, 1, 2, 3, 4 })
        {
            var (_, built, _) = Build(bed);
            foreach (var a in built.Beds!.bedActivities)
                views[$"{bed} {a.moduleName}"] = a.bunkerBed!.GetComponent<ViewFraming>()!.shots.Count;
        }
        // the picker's view and one a stage; the castle paints its stairs too
        Assert.Equal(4, views["0 painting"]);
        Assert.Equal(5, views["3 painting"]);
        Assert.Equal(1, views["1 spraying"]);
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
    internal static void DropEveryPart(SceneObject bed)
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

    // Looks from the pose at every aspect and notes each point outside that aspect's free band, and a camera
    // standing inside the bed's box.
    private static void Check(Camera camera, CameraPose pose, List<(string What, Vector3 At)> points, float bottom, string what, List<string> failures)
    {
        var p = pose.Position;
        if (MathF.Abs(p.X) < BedModel.Width / 2 + 0.6f && MathF.Abs(p.Z) < BedModel.Depth / 2 + 0.6f && p.Y < BedModel.PostHeight + 1.5f)
            failures.Add($"{what}: the camera stands inside the bed at {p}");
        // behind the room's side wall or its back wall the view is the wall itself
        if (p.X < Room.SideWallX + WallClearance || p.Z < Room.BackWallZ + WallClearance)
            failures.Add($"{what}: the camera stands outside the room at {p}");
        camera.Transform.Position = pose.Position;
        camera.Transform.EulerAngles = pose.Rotation;
        foreach (var (aspect, w, h) in Aspects)
        {
            float side = w > h ? LandscapeColumn : Side;
            foreach (var (name, world) in points)
            {
                var s = camera.WorldToScreenPoint(world, w, h);
                float u = s.X / w, v = s.Y / h;
                // nearer than this a part fills the view as a slab: the camera is in among the bed's parts
                if (s.Z < MinDepth) failures.Add($"{what} at {aspect}: {name} only {s.Z:0.00} m from the camera");
                if (s.Z <= 0 || u < side || u > 1 - side || v < Top || v > bottom)
                    failures.Add($"{what} at {aspect}: {name} at ({u:0.00}, {v:0.00})");
            }
        }
    }
}
