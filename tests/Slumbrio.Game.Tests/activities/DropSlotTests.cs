/*
 * Drops a part with a BackWall onto a tagged target and checks how it settles and how the activity
 * is told. Build makes the scene and lets a test set flags, Arrive brings the part into contact
 * and waits out the move, and the probe records whether the activity ended or Next was shown.
 * xUnit makes a new instance for each test case, so the fields start fresh and Dispose closes that
 * case's host.
 */
using System.Numerics;
using Slumbrio.Game;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Activities;

[Collection(GameSingletons.Name)]
public sealed class DropSlotTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private ActivityProbe _probe = null!;
    private BackWall _slot = null!;
    private SceneObject _target = null!, _parent = null!, _caps = null!, _marker = null!, _set = null!;
    private readonly List<SceneObject> _hearts = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The flags callback runs last inside the scene set-up, before the first frame, so it can
    /// override any default set here, such as parentPosition.
    /// </summary>
    private void Build(Action<BackWall> flags)
    {
        _host.Scene(e =>
        {
            _probe = new ActivityProbe(_host, e);
            _parent = e.CreateObject("Slots");
            _parent.Transform.Position = new Vector3(1, 0, 0);
            // a hidden holder in the same space as the slots, shown by the cone flags on arrival
            _caps = e.CreateObject("Caps");
            // Matches the position of Slots, so a local position means the same world point under
            // either holder: (0, 2, 0) is (1, 2, 0) in the world.
            _caps.Transform.Position = new Vector3(1, 0, 0);
            _caps.SetActive(false);
            _target = e.CreateObject("PillowTarget", _parent);
            _target.Tag = "Pillow";
            _target.Transform.LocalPosition = new Vector3(0, 2, 0);
            // The 30 degree turn differs from the part's own (10, 20, 30), so the pillow case can
            // tell a copied rotation from an untouched one.
            _target.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
            _target.AddComponent<BoxCollider>().IsTrigger = true;
            _marker = e.CreateObject("Ghost");
            _marker.AddComponent<MeshRenderer>().Material = new Material(ColorF.White);
            // Off at the start, so the marker is visible only if the slot turns it on.
            _marker.GetComponent<MeshRenderer>()!.Enabled = false;
            _set = e.CreateObject("Topper");
            _set.SetActive(false);
            for (int i = 0; i < 2; i++)
            {
                var h = e.CreateObject("Little Heart " + i);
                h.SetActive(false);
                _hearts.Add(h);
            }

            var part = e.CreateObject("Pillow");
            part.Transform.Position = new Vector3(-3, 0, 0);
            part.Transform.EulerAngles = new Vector3(10, 20, 30);
            var col = part.AddComponent<BoxCollider>();
            // Off until a test has moved the part, so contact cannot happen before the test asks
            // for it.
            col.Enabled = false;
            var drag = part.AddComponent<MovementController>();
            drag.dragObject = part;
            drag.dragObjectCollider = col;
            drag.canDrag = true;
            _slot = part.AddComponent<BackWall>();
            _slot.drag = drag;
            _slot.parentPosition = _parent;
            _slot.tag = "Pillow";
            _slot.scale = new Vector3(2);
            _slot.indicate = _marker;
            _slot.singleConeSet = _set;
            _slot.hearts.AddRange(_hearts);
            flags(_slot);
        });
        _host.Frame();
    }

    /// <summary>
    /// Puts the part on the target before enabling its collider, then runs one frame for the
    /// contact to be noticed. The further 1.05 seconds let the arrival finish, since the callers
    /// check the final pose and the end of the activity straight afterwards.
    /// </summary>
    private void Arrive()
    {
        _slot.Transform.Position = _target.Transform.Position;
        _slot.drag!.dragObjectCollider!.Enabled = true;
        _host.Frame();
        _host.Seconds(1.05f);
    }

    [Fact]
    public void A_plain_slot_snaps_the_part_into_place_and_ends_the_activity_once()
    {
        Build(_ => { });
        Assert.False(_marker.GetComponent<MeshRenderer>()!.Enabled);
        Arrive();
        Assert.Same(_parent.Transform, _slot.Transform.Parent);
        // Local positions can be compared directly because the part now shares the target's
        // parent; both should read (0, 2, 0).
        Assert.Equal(_target.Transform.LocalPosition, _slot.Transform.LocalPosition);
        Assert.Equal(new Vector3(2), _slot.Transform.LocalScale);
        Assert.False(_target.ActiveSelf);
        Assert.False(_slot.Enabled);
        Assert.False(_slot.drag!.Enabled);
        Assert.Equal(1, _probe.Ends);
        Assert.False(_probe.NextShown);
    }

    [Fact]
    public void A_slot_of_another_activity_pulses_its_marker_until_the_part_arrives()
    {
        Build(s => s.isNotBox = true);
        var marker = _marker.GetComponent<MeshRenderer>()!;
        Assert.True(marker.Enabled);
        _host.Seconds(1f);
        // The material began as opaque white, so after one second the pulse should have brought
        // its alpha down to about half. The range leaves room for the frame on which the time
        // lands.
        Assert.InRange(marker.Material!.Color.A, 0.49f, 0.55f);
        _slot.Transform.Position = _target.Transform.Position;
        _slot.drag!.dragObjectCollider!.Enabled = true;
        // Arrive is not used here because it would also wait a second; the marker has to be gone
        // within one frame of contact.
        _host.Frame();
        Assert.False(marker.Enabled);
    }

    [Theory]
    [InlineData("cone")]
    [InlineData("single cone")]
    [InlineData("pillow")]
    [InlineData("heart")]
    [InlineData("next")]
    public void Each_flag_adds_its_own_arrival(string flag)
    {
        // At most one flag is true in a run, so whatever is seen beyond the plain arrival comes
        // from that flag.
        Build(s =>
        {
            s.isCone = flag == "cone";
            s.isSingleCone = flag == "single cone";
            s.isPillow = flag == "pillow";
            s.isHeart = flag == "heart";
            s.isAdShow = flag == "next";
            // The cone cases look for the hidden holder being shown, so the part must be given
            // that holder as its parent. The other cases keep Slots.
            if (flag is "cone" or "single cone") s.parentPosition = _caps;
        });
        Arrive();
        var rot = _slot.Transform;
        switch (flag)
        {
            case "cone":
                Assert.True(_caps.ActiveSelf);
                // A quaternion and its negative describe the same rotation, so a dot product near
                // 1 or near -1 both pass. The 0.9999 limit allows a difference of about 1.6
                // degrees.
                Assert.True(Quaternion.Dot(Quaternion.Identity, rot.LocalRotation) is > 0.9999f or < -0.9999f);
                break;
            case "single cone":
                Assert.True(_caps.ActiveSelf);
                Assert.True(_set.ActiveSelf);
                // Compares the world rotation, whereas the cone and pillow cases compare the local
                // one.
                Assert.True(MathF.Abs(Quaternion.Dot(MathUtil.FromEuler(-180, 0, -90), rot.Rotation)) > 0.9999f);
                break;
            case "pillow":
                Assert.True(MathF.Abs(Quaternion.Dot(_target.Transform.LocalRotation, rot.LocalRotation)) > 0.9999f);
                break;
            case "heart":
                Assert.All(_hearts, h => Assert.True(h.ActiveSelf));
                break;
        }
        // With isAdShow the arrival shows Next and leaves the activity open, so no end is counted.
        // The other flags give one end and no Next. This flag has no case in the switch because
        // these two checks cover it.
        Assert.Equal(flag == "next" ? 0 : 1, _probe.Ends);
        Assert.Equal(flag == "next", _probe.NextShown);
    }
}
