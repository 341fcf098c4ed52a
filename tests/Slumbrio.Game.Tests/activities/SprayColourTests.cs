/*
 * Checks the step where the player taps one of four spray cans to choose the bed's colour, and
 * that the spraying step after it uses that choice. Build lays out a small scene with a camera,
 * the picker, its cans and a BedLook, and TapAt turns a world position into a screen tap, so picks
 * go through the pointer as a player's would. The last test leaves that scene aside and builds the
 * tent from the game's own bed content. UIManager.isSettingOpen is static and would leak between
 * tests, so it is cleared before and after each one.
 */
using System.Numerics;
using Slumbrio.Game;
using Slumbrio.Game.Scenes;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Activities;

[Collection(GameSingletons.Name)]
public sealed class SprayColourTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private ActivityProbe _probe = null!;
    private SprayColourPicker _picker = null!;
    private BedLook _look = null!;
    /// <summary>
    /// Entry i belongs to can i and all four differ, so picking the wrong can shows up as a wrong
    /// colour.
    /// </summary>
    private static readonly ColorF[] Colours = { ColorF.Hex("#FFD77A"), ColorF.Hex("#8FDDBE"), ColorF.Hex("#8FCBF2"), ColorF.Hex("#C9B8F0") };

    public SprayColourTests() => UIManager.isSettingOpen = false;

    public void Dispose()
    {
        UIManager.isSettingOpen = false;
        _host.Dispose();
    }

    // Four cans in a row before the camera, each labelled with the kind's touch target.
    private void Build()
    {
        _host.Scene(e =>
        {
            DragFixture.Camera(e, new Vector3(0, 0, 10), Vector3.Zero);
            _probe = new ActivityProbe(_host, e);
            var bed = e.CreateObject("Bed");
            _look = BedLook.On(bed);
            var activity = e.CreateObject("Spray Colour", bed);
            _picker = activity.AddComponent<SprayColourPicker>();
            _picker.target = SprayColourKind.Can;
            _picker.look = _look;
            _picker.handIndication = e.CreateObject("Hand", activity);
            for (int i = 0; i < 4; i++)
            {
                var can = e.CreateObject("Can " + i, activity);
                // Gives x = -3, -1, 1 and 3; with colliders one unit wide, neighbours stay one
                // unit apart and a tap on one centre cannot hit another can.
                can.Transform.Position = new Vector3(-3 + 2 * i, 0, 0);
                can.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
                can.AddComponent<HitInformation>().target = SprayColourKind.Can;
                _picker.cans.Add(can);
                _picker.colours.Add(Colours[i]);
            }
            // a labelled part of another kind, which is no can
            var other = e.CreateObject("Other", activity);
            other.Transform.Position = new Vector3(0, 3, 0);
            other.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
            other.AddComponent<HitInformation>().id = GameTags.Cone;
        });
        _host.Frame();
    }

    private void TapAt(Vector3 world)
    {
        var p = DragFixture.Screen(_host.Engine, world);
        _host.Tap(p.X, p.Y);
    }

    /// <summary>
    /// Row 3 covers the wrap-around: its second tap goes to can (3 + 1) % 4 = 0.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_tapped_can_gives_the_bed_its_colour_and_the_activity_ends_once_after_the_hop(int can)
    {
        Build();
        Assert.Null(_look.sprayColour);
        TapAt(_picker.cans[can].Transform.Position);
        Assert.Equal(can, _picker.Picked);
        Assert.Equal(Colours[can], _look.sprayColour);
        Assert.False(_picker.handIndication!.ActiveSelf);
        Assert.Equal(0, _probe.Ends);
        // a second can tapped meanwhile changes nothing
        TapAt(_picker.cans[(can + 1) % 4].Transform.Position);
        Assert.Equal(Colours[can], _look.sprayColour);
        _host.Seconds(1f);
        Assert.Equal(1, _probe.Ends);
        // By now the neighbour has shrunk to almost nothing, while the picked can is at full size
        // again after its hop.
        Assert.True(_picker.cans[(can + 1) % 4].Transform.LocalScale.X < 0.1f);
        Assert.Equal(1f, _picker.cans[can].Transform.LocalScale.X);
    }

    /// <summary>
    /// The 1.2 s wait is longer than the second within which a real pick ends the activity. The
    /// last tap repeats the first one with the panel closed and succeeds, which shows that the open
    /// panel, not a bad aim, stopped the first.
    /// </summary>
    [Fact]
    public void Taps_behind_the_settings_panel_on_empty_floor_or_on_another_kind_of_part_pick_nothing()
    {
        Build();
        UIManager.isSettingOpen = true;
        TapAt(_picker.cans[1].Transform.Position);
        UIManager.isSettingOpen = false;
        TapAt(new Vector3(0, -3, 0));
        TapAt(new Vector3(0, 3, 0));
        _host.Seconds(1.2f);
        Assert.Equal(-1, _picker.Picked);
        Assert.Null(_look.sprayColour);
        Assert.Equal(0, _probe.Ends);
        TapAt(_picker.cans[1].Transform.Position);
        Assert.Equal(1, _picker.Picked);
    }

    [Fact]
    public void The_tent_offers_four_different_colours_and_its_spraying_takes_the_one_picked_when_it_shows()
    {
        (SceneObject Root, Beds Beds) built = default;
        var style = BedContent.Styles[1];
        _host.Scene(e =>
        {
            var refs = new MainSceneRefs { Engine = e, Ui = new UiKit(e, null), MainCamera = Room.CameraAndLight(e) };
            built = BedContent.BuildBed(e, null, refs, style, "Tent");
        });
        var activities = built.Beds!.bedActivities;
        int pick = activities.FindIndex(a => a.kind is SprayColourKind);
        // FindIndex returns -1 for no match, so if both kinds were missing this would compare 0
        // with -1 and fail before the list is indexed.
        Assert.Equal(pick + 1, activities.FindIndex(a => a.kind is SprayingKind));
        var picker = activities[pick].bunkerBed!.GetComponent<SprayColourPicker>()!;
        Assert.Equal(4, picker.colours.Distinct().Count());
        Assert.Equal(style.Accent, picker.colours[0]);

        // The colour must be on the bed before the spraying object is activated, since the brush
        // and tinted parts take it when they show. Entry 2 is used because entry 0 equals the
        // style's accent and could pass for a default.
        BedLook.On(built.Root!).sprayColour = picker.colours[2];
        built.Root!.SetActive(true);
        var spraying = activities[pick + 1].bunkerBed!;
        spraying.SetActive(true);
        _host.Frame();
        var target = spraying.GetComponent<SprayTarget>()!;
        Assert.Equal(picker.colours[2], target.brush!.blendMode.color);
        Assert.All(target.tinted, r => Assert.Equal(picker.colours[2], r.Material!.Color));
    }
}
