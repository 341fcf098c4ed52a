/*
 * Builds real beds from the style list and inspects the resulting objects without playing them.
 * Build returns the bed's activities, and each test picks one by module name, or the last one for
 * the finale, then checks how its module is wired. Stages are matched by position: the brush,
 * camera and surface at the same index belong together, so their order matters.
 */
using Slumbrio.Game.Scenes;
using Slumbrio.Game.Tests.Support;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Scenes;

/// <summary>The painting and spraying content each bed builds: stages, brushes, surfaces, picker and locks.</summary>
[Collection(GameSingletons.Name)]
public sealed class PaintingSetTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private (SceneObject Root, List<BedActivity> Activities) Build(int bed)
    {
        (SceneObject Root, Beds Beds) built = default;
        // The tuple is filled inside the callback, so Scene must have run it before the return
        // line reads the result.
        _host.Scene(e =>
        {
            var refs = new MainSceneRefs { Engine = e, Ui = new UiKit(e, null), MainCamera = Room.CameraAndLight(e) };
            built = BedContent.BuildBed(e, null, refs, BedContent.Styles[bed], "Test Bed");
        });
        return (built.Root!, built.Beds!.bedActivities);
    }

    [Theory]
    [InlineData(0, 3, true)]
    [InlineData(2, 3, false)]
    [InlineData(3, 4, true)]
    [InlineData(4, 3, true)]
    public void A_painting_bed_has_a_camera_object_and_brush_a_stage_and_only_the_back_wall_open_for_paint(int bed, int stages, bool turns)
    {
        var (_, activities) = Build(bed);
        // Single throws unless exactly one painting activity exists, which is why bed 1 is not
        // among the cases.
        var module = activities.Single(a => a.moduleName == "painting").bunkerBed!.GetComponent<PaintModule>()!;
        // The flag goes with the fourth stage, the stairs: true for bed 3 here and false for the
        // three-stage beds.
        Assert.Equal(stages == 4, module.isBedYellow);
        Assert.Equal(turns, module.bunkerBed != null);
        Assert.Equal(stages, module.paint.Count);
        // Listed in stage order to pair with the paint list. With three stages the loop ends
        // before the stair camera.
        var cameras = new[] { module.defualtCamera, module.roofCamera, module.sideCamera, module.stairCamera };
        for (int i = 0; i < stages; i++)
        {
            // The brush has to be the first child of its stage's camera; another child placed
            // ahead of it would fail here.
            Assert.Same(module.paint[i], cameras[i]!.Transform.GetChild(0).SceneObject);
            Assert.NotNull(module.paint[i].GetComponent<SphereBrush>());
            Assert.NotNull(module.paint[i].GetComponent<MovementController>());
            Assert.False(cameras[i]!.ActiveSelf);
        }
        Assert.False(module.paint[0].ActiveSelf);
        var surfaces = new[] { module.wall, module.roof, module.bedSides, module.stairs };
        for (int i = 0; i < stages; i++)
        {
            var t = surfaces[i]!.GetComponent<PaintableTexture>()!;
            // Only index 0, the back wall, starts enabled, both as texture and as paintable; later
            // surfaces must start disabled.
            Assert.Equal(i == 0, t.Enabled);
            Assert.Equal(i == 0, surfaces[i]!.GetComponent<Paintable>()!.Enabled);
            Assert.NotEmpty(t.renderers);
        }
        if (stages == 3) Assert.Null(module.stairs);

        var picker = module.scrollView!.GetComponent<PaintSelection>()!;
        Assert.Equal(8, picker.textures.Count);
        // Compares element by element, so the picker must hold the same brushes in the same stage
        // order.
        Assert.Equal(module.paint.Select(p => p.GetComponent<SphereBrush>()), picker.paint);
        Assert.Same(module.paint[0].GetComponent<MovementController>(), picker.brushDrag);
        Assert.NotNull(picker.frontWall);
        Assert.False(picker.frontWall!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Four_prints_sit_under_lock_overlays_that_take_their_taps()
    {
        var (_, activities) = Build(0);
        var picker = activities.Single(a => a.moduleName == "painting").bunkerBed!.GetComponent<PaintModule>()!.scrollView!;
        var tags = new List<string>();
        for (int i = 0; i < PaintTextures.Names.Length; i++)
        {
            var swatch = picker.FindChild("Swatch " + PaintTextures.Names[i])!;
            var overlay = swatch.FindChild(PaintTextures.Names[i] + " Lock");
            // The first four names must have no overlay and every later one must have one, so
            // reordering the names changes which prints are locked.
            Assert.Equal(i >= 4, overlay != null);
            if (overlay == null) continue;
            Assert.NotNull(overlay.GetComponent<UiButton>());
            tags.Add(overlay.Tag);
        }
        // Tags are gathered in name order, so this also fixes the number of locked prints at four.
        Assert.Equal(new[] { "Coins", "Coins", "Unlock", "" }, tags);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void The_finale_repaints_the_back_wall_only_where_it_was_not_painted(int bed, bool repainted)
    {
        var (_, activities) = Build(bed);
        // The finale is taken by position, so it must stay the last activity of the bed.
        var confetti = activities[^1].bunkerBed!.GetComponent<ConfettiModule>()!;
        Assert.Equal(repainted, confetti.backWall.Count > 0);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void The_spraying_rig_holds_its_can_off_until_it_has_slid_in_and_sprays_the_rails(int bed)
    {
        var (_, activities) = Build(bed);
        var activity = activities.Single(a => a.moduleName == "spraying").bunkerBed!;
        // The search includes inactive objects because the activity has not been started.
        var spray = activity.GetComponentInChildren<SprayModule>(includeInactive: true)!;
        Assert.False(spray.paint!.ActiveSelf);
        Assert.NotNull(spray.paint.GetComponent<SphereBrush>());
        Assert.NotNull(spray.yellowCube);
        var target = activity.GetComponent<SprayTarget>()!.surface!;
        Assert.False(target.GetComponent<PaintableTexture>()!.Enabled);
        // Upper Frame only has to be among the renderers; others may be sprayed too.
        Assert.Contains(target.GetComponent<PaintableTexture>()!.renderers, r => r.SceneObject.Name == "Upper Frame");
    }
}
