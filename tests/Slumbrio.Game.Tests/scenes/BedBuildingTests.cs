/*
 * Builds beds through BedContent.BuildBed in a headless scene and inspects the objects that come
 * out, without playing them. One group of tests covers the activities: their order, the skipping
 * of unregistered kinds and their camera poses. The other covers the bed model, which must lack
 * each part that an activity brings later, so that the part is not there twice or too early. Build
 * and With are the shared way in: With swaps the activity list of a style, and Build returns the
 * bed's root and its activities.
 */
using Slumbrio.Game.Scenes;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Scenes;

/// <summary>Beds are built from their activity lists: registered kinds in order, the others passed over.</summary>
[Collection(GameSingletons.Name)]
public sealed class BedBuildingTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The bed is made inside the host's Scene callback, where the engine is at hand, and carried
    /// out through the captured tuple. The refs hold just the engine, a UiKit and a camera.
    /// </summary>
    private (SceneObject Root, List<BedActivity> Activities) Build(BedContent.BedStyle style)
    {
        (SceneObject Root, Beds Beds) built = default;
        _host.Scene(e =>
        {
            var refs = new MainSceneRefs { Engine = e, Ui = new UiKit(e, null), MainCamera = Room.CameraAndLight(e) };
            built = BedContent.BuildBed(e, null, refs, style, "Test Bed");
        });
        return (built.Root!, built.Beds!.bedActivities);
    }

    /// <summary>
    /// Copies the first style and replaces only its activity list, so any difference between two
    /// such beds comes from the activities and not from the roof or other style settings.
    /// </summary>
    private static BedContent.BedStyle With(params ActivitySpec[] activities) => BedContent.Styles[0] with { Activities = activities };

    [Theory]
    [InlineData(0, "box unpacking, bed opening, hammering, mattress, pillow press, typewriter, painting, hearts, confetti")]
    [InlineData(1, "box unpacking, blade, hammering, single cone, cover, roller and hair, spray colour, spraying, confetti")]
    [InlineData(2, "box unpacking, bed closing, cones, cone cap, pillow, mattress, painting, heart sign, confetti")]
    [InlineData(3, "box unpacking, bed opening, hammering, blade, painting, spraying, hearts, confetti")]
    [InlineData(4, "box unpacking, hammering, cover, roller and hair, painting, hearts, confetti")]
    public void Each_bed_plays_its_registered_activities_in_list_order(int bed, string expected)
    {
        var (_, activities) = Build(BedContent.Styles[bed]);
        Assert.Equal(expected, string.Join(", ", activities.Select(a => a.moduleName)));
        // Activities start switched off, the first one included; building a bed does not begin
        // play.
        Assert.All(activities, a => Assert.False(a.bunkerBed!.ActiveSelf));
        Assert.IsType<ConfettiKind>(activities[^1].kind);
    }

    // every kind the beds list is registered now; a bed may still list one that is not
    private sealed record NotYetAKind : ActivitySpec;

    [Fact]
    public void Entries_of_kinds_not_yet_registered_are_passed_over_without_a_log_line()
    {
        // The count is compared with the one from before, so lines logged while the host started
        // do not disturb the check.
        int before = _host.LogLines.Lines.Count;
        var (_, activities) = Build(With(new BoxUnpacking(BoxParts.Single), new NotYetAKind(), new Hearts(2), new NotYetAKind(), new Confetti()));
        Assert.Equal(new[] { "box unpacking", "hearts", "confetti" }, activities.Select(a => a.moduleName));
        Assert.Equal(before, _host.LogLines.Lines.Count);
    }

    /// <summary>
    /// Each row gives an activity list, a part and whether the finished model must already have
    /// that part. Most parts come in pairs of rows, one without the activity that brings it and one
    /// with it. A single box leaves the side panel on the bed, for example, while a dual box takes
    /// it off because the panel comes out of the box.
    /// </summary>
    public static TheoryData<ActivitySpec[], string, bool> ModelParts => new()
    {
        { new ActivitySpec[] { new BoxUnpacking(BoxParts.Single), new Confetti() }, "Side Panel", true },
        { new ActivitySpec[] { new BoxUnpacking(BoxParts.Dual), new Confetti() }, "Side Panel", false },
        { new ActivitySpec[] { new BoxUnpacking(BoxParts.Single), new Confetti() }, "Upper Pillow", true },
        { new ActivitySpec[] { new BoxUnpacking(BoxParts.Single), new PillowDrop(), new Confetti() }, "Upper Pillow", false },
        // a pressed pillow is the lower one, brought puffed by its activity; the upper one is the bed's own
        { new ActivitySpec[] { new BoxUnpacking(BoxParts.Single), new PillowPress(), new Confetti() }, "Upper Pillow", true },
        { new ActivitySpec[] { new BoxUnpacking(BoxParts.Single), new Confetti() }, "Lower Pillow", true },
        { new ActivitySpec[] { new BoxUnpacking(BoxParts.Single), new PillowPress(), new Confetti() }, "Lower Pillow", false },
        { new ActivitySpec[] { new BoxUnpacking(BoxParts.Single), new Cover(), new Confetti() }, "Lower Blanket", false },
        { new ActivitySpec[] { new BoxUnpacking(BoxParts.Single), new Confetti() }, "Lower Blanket", true },
        { new ActivitySpec[] { new BoxUnpacking(BoxParts.Single), new Mattress(), new Confetti() }, "Upper Mattress", false },
        { new ActivitySpec[] { new BoxUnpacking(BoxParts.Single), new Mattress(), new Confetti() }, "Lower Mattress", false },
        // a pillow dropped onto the upper mattress before the mattress activity needs that mattress there already
        { new ActivitySpec[] { new BoxUnpacking(BoxParts.Single), new PillowDrop(), new Mattress(), new Confetti() }, "Upper Mattress", true },
        { new ActivitySpec[] { new BoxUnpacking(BoxParts.Single), new PillowDrop(), new Mattress(), new Confetti() }, "Lower Mattress", false },
        { new ActivitySpec[] { new BoxUnpacking(BoxParts.Single), new Blade(), new Confetti() }, "Cardboard Wrap", true },
        { new ActivitySpec[] { new BoxUnpacking(BoxParts.Single), new Confetti() }, "Cardboard Wrap", false },
    };

    // What a player sees of a bed before its first activity: the frame, and the wrap on a bed that cuts it.
    private static readonly HashSet<string> BareFrame = new()
    {
        "Post", "Post Knob", "Lower Frame", "Upper Frame", "Lower End Rail", "Upper End Rail", "Lower Slat", "Upper Slat",
        "Guard Rail", "Rail Post", "Head Panel", "Head Trim", "Head Heart",
        "Wrap Sheet", "Wrap Tape", "Fold", "Arrow Up", "Arrow Stem",
    };

    /// <summary>
    /// Walks from the object up to the bed's root and fails at the first inactive object on the
    /// way, since a hidden parent hides its children. The root's own flag is not looked at, so the
    /// answer is what would show once the bed is switched on.
    /// </summary>
    private static bool ShownWithBed(SceneObject o, SceneObject bedRoot)
    {
        for (var t = o.Transform; t != null && t.SceneObject != bedRoot; t = t.Parent)
            if (!t.SceneObject.ActiveSelf) return false;
        return true;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_level_starts_from_the_bare_frame(int bed)
    {
        var (root, _) = Build(BedContent.Styles[bed]);
        var model = root.FindChild("Model")!;
        // Inactive renderers are collected as well and then filtered by the walk above, so hiding
        // is judged relative to the bed and does not depend on whether the bed is active at the
        // moment.
        var shown = model.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
            .Where(r => r.Enabled && ShownWithBed(r.SceneObject, root)).Select(r => r.Name).ToHashSet();
        // Shown names must all lie within BareFrame, but not each of its names has to appear,
        // because beds differ. An empty set would pass as well, which is why the slat is asked for
        // next.
        Assert.Subset(BareFrame, shown);
        Assert.Contains("Lower Slat", shown);
        // BareFrame allows the wrap on any bed, so this line ties it to the activity: the sheet
        // shows exactly when the list contains a Blade.
        Assert.Equal(BedContent.Styles[bed].Activities.OfType<Blade>().Any(), shown.Contains("Wrap Sheet"));
    }

    [Theory]
    [InlineData(0, "Chimney")]
    [InlineData(1, "Canopy Curtain")]
    [InlineData(2, "Round Window")]
    [InlineData(2, "Slide")]
    [InlineData(3, "Merlon")]
    [InlineData(4, "Garland Star")]
    public void Each_bed_has_its_own_outline_and_the_box_brings_it(int bed, string part)
    {
        var (root, _) = Build(BedContent.Styles[bed]);
        // The outline parts hang under Arrivals, which is built along with the bed but left
        // inactive, so they exist from the start and stay unseen until the box brings them.
        var arrivals = root.FindChild("Model")!.FindChild("Arrivals")!;
        Assert.NotNull(arrivals.FindChild(part));
        Assert.False(arrivals.ActiveSelf);
        // only this bed has it
        for (int other = 0; other < BedContent.Styles.Count; other++)
        {
            // Beds are compared by roof and not by index, so the bed itself is passed over and so
            // is any style that shares its roof and may share the part.
            if (BedContent.Styles[other].Roof_ == BedContent.Styles[bed].Roof_) continue;
            var (otherRoot, _) = Build(BedContent.Styles[other]);
            Assert.Null(otherRoot.FindChild("Model")!.FindChild("Silhouette")!.FindChild(part));
        }
    }

    [Theory]
    [MemberData(nameof(ModelParts))]
    public void The_bed_is_built_without_the_parts_an_activity_brings(ActivitySpec[] activities, string part, bool onTheBed)
    {
        var (root, _) = Build(With(activities));
        var model = root.FindChild("Model")!;
        // Presence is tested and not visibility: a part that an activity brings must be missing
        // from the model, not just hidden in it.
        Assert.Equal(onTheBed, model.FindChild(part) != null);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_dual_box_carries_the_side_panel_and_the_climb_and_its_last_drop_may_show_Next(bool lastShowsNext, bool expectNext)
    {
        var (_, activities) = Build(With(new BoxUnpacking(BoxParts.Dual, lastShowsNext), new Confetti()));
        var box = activities[0].bunkerBed!.GetComponent<BoxOpenController>()!;
        Assert.True(box.isDual);
        Assert.Equal(3, box.dressess.Count);
        // The climb is the last of the three things in the dual box, so index 2 is the drop whose
        // flag must follow the second argument of BoxUnpacking.
        var climb = box.dressess[2].GetComponent<BackWall>()!;
        Assert.Equal(expectNext, climb.isAdShow);
    }

    [Fact]
    public void Every_registered_kind_gives_its_activity_the_camera_preset_it_declares()
    {
        foreach (var style in BedContent.Styles)
        {
            var (_, activities) = Build(style);
            // Specs of unregistered kinds produce no activity, so they are filtered out before
            // pairing; otherwise each later activity would be compared with the spec before its
            // own. The pairing also relies on activities keeping the list order.
            foreach (var (a, spec) in activities.Zip(style.Activities.Where(s => ActivityKinds.For(s) != null)))
            {
                // The pose is read back from the controller on the built object and compared with
                // what the kind declares for that spec, so a preset lost during building shows up
                // here.
                var cam = a.bunkerBed!.GetComponent<CameraController>()!;
                Assert.Equal(a.kind!.Camera(spec), new CameraPose(cam.cameraPosition, cam.cameraRotation));
            }
        }
    }
}
