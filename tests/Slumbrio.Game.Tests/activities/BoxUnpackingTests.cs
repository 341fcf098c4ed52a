/*
 * Plays the unpacking of a box in a headless scene: the box slides in, a swipe pulls the tape off,
 * a press on each of two lids turns it over, the wall rises and is dropped on its target. Build
 * makes the scene and fills the fields the other helpers read, so each test calls it first.
 * OpenTapeAndLids and DropWallOnTarget then play whole stages for the tests that start later in
 * the sequence. Tests step the host by frames or seconds and judge the outcome from transforms,
 * enabled flags and log lines.
 */
using System.Numerics;
using Slumbrio.Game;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Activities;

[Collection(GameSingletons.Name)]
public sealed class BoxUnpackingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no scene, log or pointer
    /// state carries over from one case to the next.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private ActivityProbe _probe = null!;
    private BoxOpenController _box = null!;
    private TapeRemovel _tape = null!;
    private SceneObject _lid1 = null!, _lid2 = null!;
    private BackWall _slot = null!;
    private SceneObject _target = null!;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The collider starts disabled, so a lid takes no press until the stage before it has ended:
    /// the tape's removal for Lid1, Lid1's finished turn for Lid2. HitInformation goes away once a
    /// lid's press is taken, which is how the tests tell an opened lid from an ignored one.
    /// </summary>
    private static SceneObject Lid(Engine e, string name, SceneObject parent, Vector3 at, GameTags id)
    {
        var lid = e.CreateObject(name, parent);
        lid.Transform.LocalPosition = at;
        var c = lid.AddComponent<BoxCollider>();
        c.Size = new Vector3(0.8f, 0.2f, 0.8f);
        c.Enabled = false;
        lid.AddComponent<HitInformation>().id = id;
        return lid;
    }

    // mainBox: Body, Hint, Tape, Ribbon, Lid1 (index 4), Lid2 (index 5), Wall; the tape sits under mainBox too.
    private void Build(bool dual)
    {
        _host.Scene(e =>
        {
            DragFixture.Camera(e, new Vector3(0, 0, 10), Vector3.Zero);
            _probe = new ActivityProbe(_host, e);
            var activity = e.CreateObject("Box Activity");
            var box = e.CreateObject("Box", activity);
            // The box starts at x 4 and is expected at 0.1119 about a second later; the tests wait
            // 1.1 s for that before they swipe.
            box.Transform.Position = new Vector3(4, 0, 0);
            box.AddComponent<AudioSource>();
            e.CreateObject("Body", box);
            var hand = e.CreateObject("Hand", box);
            var tapeObj = e.CreateObject("Tape", box);
            var ribbon = e.CreateObject("Ribbon", box);
            _lid1 = Lid(e, "Lid1", box, new Vector3(-0.5f, 0.5f, 0), GameTags.Lid1);
            _lid2 = Lid(e, "Lid2", box, new Vector3(0.5f, 0.5f, 0), GameTags.Lid2);
            var wall = e.CreateObject("Wall", box);
            // The wall starts inactive and is shown by the time the box has arrived. Its collider
            // stays off as well, so it cannot meet the target before a test turns it on.
            wall.SetActive(false);
            var wallCol = wall.AddComponent<BoxCollider>();
            wallCol.Enabled = false;
            var drag = wall.AddComponent<MovementController>();
            drag.dragObject = wall;
            drag.dragObjectCollider = wallCol;
            // The limits lie far outside the positions used here (x from -3 to 4), so they do not
            // decide where the wall ends up.
            drag.xMin = drag.yMin = drag.zMin = -100;
            drag.xMax = drag.yMax = drag.zMax = 100;

            var bed = e.CreateObject("Bed", activity);
            bed.Transform.Position = new Vector3(-3, 0, 0);
            _target = e.CreateObject("BackWallTarget", bed);
            // The target's tag must equal the slot's tag set below for a drop to count; the
            // foreign-tag test changes this one to get a refusal.
            _target.Tag = "BackWall";
            _target.AddComponent<BoxCollider>().IsTrigger = true;
            var marker = e.CreateObject("Marker", _target);
            marker.AddComponent<MeshRenderer>().Material = new Material(ColorF.White);
            marker.GetComponent<MeshRenderer>()!.Enabled = false;

            _slot = wall.AddComponent<BackWall>();
            _slot.drag = drag;
            _slot.parentPosition = bed;
            _slot.tag = "BackWall";

            _tape = tapeObj.AddComponent<TapeRemovel>();
            _tape.handIndication = hand;
            _tape.ribonBones = ribbon;
            _tape.ribonAnimation = ribbon.AddComponent<Animator>();
            _tape.ribonAnimation.Enabled = false;

            _box = activity.AddComponent<BoxOpenController>();
            _box.mainBox = box;
            _box.wallBack = wall;
            _box.wallBackIndication = marker;
            _box.drag = drag;
            _box.yValue = 1.5f;
            _box.handIndication = hand;
            _box.isDual = dual;
            // In both lists index 0 is the wall and indexes 1 and 2 are the extra parts, so an
            // entry of dressess and the entry of dualDrags at the same index must belong together.
            // At counter 1 the test looks for part 1 in both. A single box leaves the lists and
            // the slot's boxController unset.
            if (dual)
            {
                _slot.boxController = _box;
                _box.dressess.Add(wall);
                _box.dualDrags.Add(drag);
                for (int i = 1; i <= 2; i++)
                {
                    var part = e.CreateObject("Part " + i, activity);
                    part.SetActive(false);
                    _box.dressess.Add(part);
                    _box.dualDrags.Add(part.AddComponent<MovementController>());
                }
            }
        });
    }

    private Vector2 ScreenOf(SceneObject o) => DragFixture.Screen(_host.Engine, o.Transform.Position);

    /// <summary>
    /// Press, move and release each get a frame of their own, so the game sees the pointer go down,
    /// travel and come up as separate states. The axis reads a tenth of the pixels: 40 pixels give
    /// 4, well over the 0.2 threshold.
    /// </summary>
    private void Swipe(float dx, float y = 960)
    {
        _host.Press(300, y);
        _host.Frame();
        _host.Move(300 + dx, y);
        _host.Frame();
        _host.Release();
        _host.Frame();
    }

    /// <summary>
    /// The waits outlast what they wait for: 1.1 s for the box to arrive, 1.1 s for the tape to go,
    /// 0.6 s for each half-second lid turn. Lid positions are taken only after the box has stopped,
    /// because a point measured earlier would miss.
    /// </summary>
    private void OpenTapeAndLids()
    {
        _host.Seconds(1.1f);
        Swipe(40);
        _host.Seconds(1.1f);
        var p1 = ScreenOf(_lid1);
        _host.Tap(p1.X, p1.Y);
        _host.Seconds(0.6f);
        var p2 = ScreenOf(_lid2);
        _host.Tap(p2.X, p2.Y);
        _host.Seconds(0.6f);
    }

    /// <summary>
    /// The cases sit around the threshold: -40 pixels is the wrong direction, 2 pixels equal 0.2
    /// and must not count, so the comparison is strict, and 3 pixels give 0.3 and do.
    /// </summary>
    [Theory]
    [InlineData(-40f, false)] // leftward
    [InlineData(2f, false)]   // exactly 0.2 on the axis
    [InlineData(3f, true)]
    public void Only_a_rightward_swipe_above_the_threshold_removes_the_tape(float dx, bool removed)
    {
        Build(dual: false);
        Swipe(40); // before the box has arrived
        Assert.Equal(0, _host.LogLines.Count("Sound"));
        _host.Seconds(1.1f);
        Assert.True(_box.boxReach);
        Assert.Equal(0.1119f, _box.mainBox!.Transform.Position.X, 4);
        Assert.True(_box.wallBack!.ActiveSelf);

        Swipe(dx);
        // The sound is logged at the swipe itself, while the open flag, the first lid's collider
        // and the hidden tape are checked only after the removal has had time to finish.
        Assert.Equal(removed ? 1 : 0, _host.LogLines.Count("Sound"));
        _host.Seconds(1.1f);
        Assert.Equal(removed, _box.isBoxOpen);
        Assert.Equal(removed, _lid1.GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal(!removed, _tape.SceneObject.ActiveSelf);
        // a later swipe removes a tape still on, and never pulls twice
        Swipe(40);
        // If the tape was still on, the first of these swipes pulls it and the second must do
        // nothing; if it was already off, both must do nothing. The count is 1 either way.
        Swipe(40);
        Assert.Equal(1, _host.LogLines.Count("Sound"));
    }

    [Fact]
    public void The_lids_open_in_order_one_tap_each()
    {
        Build(dual: false);
        _host.Seconds(1.1f);
        var p1 = ScreenOf(_lid1);
        _host.Tap(p1.X, p1.Y); // the tape is still on
        // HitInformation still being there shows that the tap was not taken.
        Assert.NotNull(_lid1.GetComponent<HitInformation>());

        Swipe(40);
        _host.Seconds(1.1f);
        var p2 = ScreenOf(_lid2);
        _host.Tap(p2.X, p2.Y); // the second lid's collider is still off
        Assert.Equal(Quaternion.Identity, _lid2.Transform.LocalRotation);

        // one long hold on the first lid opens it once
        _host.Press(p1.X, p1.Y);
        _host.Frames(10);
        Assert.Null(_lid1.GetComponent<HitInformation>());
        Assert.False(_lid1.GetComponent<BoxCollider>()!.Enabled);
        // sliding the same hold onto the second lid does nothing until the first lid has finished turning
        _host.Move(p2.X, p2.Y);
        _host.Frame();
        Assert.NotNull(_lid2.GetComponent<HitInformation>());
        // With the frames already held, this completes the first lid's half-second turn, which
        // switches on the second lid's collider. The pointer is still down on that lid, so the
        // next frames open it without a new press.
        _host.Seconds(0.5f);
        Assert.True(_lid2.GetComponent<BoxCollider>()!.Enabled);
        _host.Frames(2);
        Assert.Null(_lid2.GetComponent<HitInformation>());
        _host.Release();
        _host.Seconds(0.6f);
        // each lid has reached its own end rotation
        Assert.True(Same(MathUtil.FromEuler(185, 180, 0), _lid1.Transform.LocalRotation));
        Assert.True(Same(MathUtil.FromEuler(-185, -180, 0), _lid2.Transform.LocalRotation));
    }

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value. For unit
    /// quaternions a dot product above 0.9999 allows a difference of about 1.6 degrees.
    /// </summary>
    private static bool Same(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.9999f;

    [Theory]
    [InlineData(1, 185f, 180f)]
    [InlineData(2, -185f, -180f)]
    public void Each_lid_turns_at_an_even_pace_for_half_a_second_over_its_hinge_to_its_end_rotation(int lid, float x, float y)
    {
        // Turns of 185 degrees about X and 180 about Y combine into a single turn of 180 degrees
        // about a tilted axis, since the W part of the product is zero. That is why the pace below
        // is worked out from 180 and not from 185.
        Build(dual: false);
        // flaps as the carton has them: hinged at the object's origin, the flap's middle over the opening
        _lid1.GetComponent<BoxCollider>()!.Center = new Vector3(0.4f, 0, 0);
        _lid2.GetComponent<BoxCollider>()!.Center = new Vector3(-0.4f, 0, 0);
        _host.Seconds(1.1f);
        Swipe(40);
        _host.Seconds(1.1f);
        if (lid == 2)
        {
            // The second lid cannot be pressed until the first has turned. The tap aims at the
            // flap's middle because the collider now runs from 0 to 0.8 beside the hinge, which
            // leaves the lid's origin on its very edge.
            var first = DragFixture.Screen(_host.Engine, _lid1.Transform.TransformPoint(new Vector3(0.4f, 0, 0)));
            _host.Tap(first.X, first.Y);
            _host.Seconds(0.6f);
        }
        var o = lid == 1 ? _lid1 : _lid2;
        var middle = o.GetComponent<BoxCollider>()!.Center;
        var hinge = o.Transform.Position;
        var at = DragFixture.Screen(_host.Engine, o.Transform.TransformPoint(middle));
        _host.Press(at.X, at.Y);
        _host.Frame();
        _host.Release();

        // the turn so far, frame by frame from the frame of the tap, and how low the flap's middle went on the way
        int frames = (int)MathF.Round(0.5f / _host.Step);
        // With a step of 1/60 s, for example, the turn takes 30 frames of 6 degrees. The first
        // sample is 6, the loop adds 28 more, and the last is 174, one frame short of the end.
        var turned = new List<float> { BoxOpenController.TurnBetween(Quaternion.Identity, o.Transform.LocalRotation).Degrees };
        float lowest = float.MaxValue;
        for (int i = 1; i < frames - 1; i++)
        {
            _host.Frame();
            turned.Add(BoxOpenController.TurnBetween(Quaternion.Identity, o.Transform.LocalRotation).Degrees);
            lowest = MathF.Min(lowest, o.Transform.TransformPoint(middle).Y - hinge.Y);
        }
        // linear: the same step every frame, 180 degrees over 0.5 s, and not there yet the frame before
        float perFrame = 180f * _host.Step / 0.5f;
        for (int i = 1; i < turned.Count; i++) Assert.Equal(perFrame, turned[i] - turned[i - 1], 1);
        Assert.Equal(180f - perFrame, turned[^1], 1);
        _host.Frame();
        Assert.True(Same(MathUtil.FromEuler(x, y, 0), o.Transform.LocalRotation), $"lid {lid} ended at {o.Transform.LocalEulerAngles}");
        // over the top: the flap's middle never dipped into the box, and it ends outside its own wall, face down
        Assert.True(lowest > -0.01f, $"the flap's middle dipped {lowest} under its hinge");
        // The middle starts 0.4 to one side of the hinge and must end about 0.4 to the other. The
        // last check wants the lid's up direction pointing down; the 5 degrees past flat still
        // give -0.996, within the limit.
        var end = o.Transform.TransformPoint(middle) - hinge;
        Assert.True(MathF.Sign(end.X) == -MathF.Sign(middle.X) && MathF.Abs(end.X) > 0.39f, $"lid {lid} ends with its middle at {end}");
        Assert.True(Vector3.Transform(Vector3.UnitY, o.Transform.LocalRotation).Y < -0.99f);
    }

    [Theory]
    [InlineData(false, -0.384f)]
    [InlineData(true, 0.1119f)]
    public void The_wall_rises_becomes_draggable_and_only_a_single_box_slides_aside(bool dual, float boxX)
    {
        Build(dual);
        OpenTapeAndLids();
        // The second lid has only just finished turning here, so the wall is still on its way up
        // and must not be draggable yet.
        Assert.False(_box.drag!.canDrag);
        _host.Seconds(1.05f);
        Assert.Equal(1.5f, _box.wallBack!.Transform.LocalPosition.Y, 4);
        Assert.True(_box.drag.canDrag);
        Assert.True(_box.wallBackIndication!.GetComponent<MeshRenderer>()!.Enabled);
        // The slide aside comes after the rise, so it gets a wait of its own. A dual box must
        // still be at its arrival position, 0.1119, when that time is over.
        _host.Seconds(1.1f);
        Assert.Equal(boxX, _box.mainBox!.Transform.Position.X, 4);
    }

    /// <summary>
    /// The target is brought to the wall, so no pointer drag has to be played. The wall's collider
    /// has been off since Build and must be on for the two to overlap, and the frame lets that
    /// overlap be noticed.
    /// </summary>
    private void DropWallOnTarget()
    {
        _target.Transform.Position = _box.wallBack!.Transform.Position; // the part is held over its target
        _box.drag!.dragObjectCollider!.Enabled = true;
        _host.Frame();
    }

    [Fact]
    public void A_single_box_drop_ends_the_activity_once_and_a_foreign_tag_is_ignored()
    {
        Build(dual: false);
        OpenTapeAndLids();
        _host.Seconds(1.1f);
        _target.Tag = "Cone";
        DropWallOnTarget();
        Assert.True(_box.drag!.canDrag);
        _target.Tag = "BackWall";
        // Changing the tag does not start a new overlap. Switching the target's collider off for
        // one frame and on again makes the wall enter it afresh, this time with a matching tag.
        _target.GetComponent<BoxCollider>()!.Enabled = false;
        _host.Frame();
        _target.GetComponent<BoxCollider>()!.Enabled = true;
        _host.Frame();
        Assert.False(_box.drag.canDrag);
        Assert.True(_host.LogLines.Contains("BackWallTarget"));
        // Losing canDrag is immediate; the rest is checked after the wall has had time to settle:
        // target hidden, slot disabled, wall moved under the target's parent, and one end
        // reported.
        _host.Seconds(1.05f);
        Assert.False(_target.ActiveSelf);
        Assert.False(_slot.Enabled);
        Assert.Same(_target.Transform.Parent, _box.wallBack!.Transform.Parent);
        Assert.Equal(1, _probe.Ends);
    }

    [Fact]
    public void A_dual_slot_advances_the_sequence_at_most_once()
    {
        Build(dual: true);
        OpenTapeAndLids();
        _host.Seconds(1.1f);
        DropWallOnTarget();
        _host.Seconds(1.05f);
        Assert.Equal(1, _host.LogLines.Count("1Counter"));
        Assert.True(_box.dressess[1].ActiveSelf);
        Assert.Equal(0, _probe.Ends);
        // The next part is shown first and becomes draggable about a second later, so the two are
        // checked in separate steps.
        _host.Seconds(1.05f);
        Assert.True(_box.dualDrags[1].canDrag);
        Assert.Equal(0, _host.LogLines.Count("ActivityEnd"));

        // the same slot entered again after its arrival
        _slot.Enabled = true;
        _target.SetActive(true);
        // Slot and target were both switched back on to stage a second entry; the counter staying
        // at 1 shows that it does not advance the sequence again.
        _host.Frame();
        _host.Seconds(1.1f);
        Assert.Equal(1, _box.counter);

        // The step is called directly instead of playing another drop. The finish of a dual box
        // shows as an ActivityEnd line, and since no line starts with CurrentActivity, the probe's
        // count stays 0.
        _box.DualProcess();
        _host.Seconds(1.05f);
        Assert.Equal(1, _host.LogLines.Count("ActivityEnd"));
        Assert.Equal(0, _probe.Ends);
    }
}
