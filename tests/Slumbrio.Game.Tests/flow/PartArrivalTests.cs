/*
 * Checks what a PartArrival component does to its parts across the life of one activity. Each test
 * builds a small scene on a HeadlessHost, runs one frame, then drives the activity through
 * SetActive and ActivityManager.ActivityEnd. Parts in arriveOnShow and arriveOnEnd become active
 * above their resting place and settle as time passes, while parts in keep move under keepUnder.
 * Managers are reached through a static Instance, so the class runs in the shared GameSingletons
 * collection.
 */
using System.Numerics;
using Slumbrio.Game;
using Slumbrio.Game.Tests.Support;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Flow;

/// <summary>What an activity adds to the bed: parts dropping in when it shows or ends, and its own parts staying on the bed.</summary>
[Collection(GameSingletons.Name)]
public sealed class PartArrivalTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Parts_drop_in_when_the_activity_shows_and_when_it_ends_and_kept_parts_stay_on_the_bed()
    {
        PartArrival arrival = null!;
        SceneObject activity = null!, onShow = null!, onEnd = null!, kept = null!, bed = null!;
        _host.Scene(e =>
        {
            _ = new ActivityProbe(_host, e);
            bed = e.CreateObject("Bed");
            onEnd = e.CreateObject("Roof", bed);
            onEnd.SetActive(false);
            activity = e.CreateObject("Activity");
            activity.SetActive(false);
            arrival = activity.AddComponent<PartArrival>();
            onShow = e.CreateObject("Pillow", activity);
            onShow.Transform.LocalPosition = new Vector3(1, 0, 0);
            onShow.SetActive(false);
            kept = e.CreateObject("Cone", activity);
            // Set in world space, so the check after the end can tell a move to the bed from a
            // jump in place.
            kept.Transform.Position = new Vector3(2, 3, 0);
            arrival.arriveOnShow.Add(onShow);
            arrival.arriveOnEnd.Add(onEnd);
            arrival.keep.Add(kept);
            arrival.keepUnder = bed;
        });
        _host.Frame();
        Assert.False(onShow.ActiveSelf);

        activity.SetActive(true);
        Assert.True(onShow.ActiveSelf);
        // The drop starts 0.8 above the resting height at once, before another frame has run; 0.7
        // seconds later the part is back at (1, 0, 0).
        Assert.Equal(0.8f, onShow.Transform.LocalPosition.Y, 3);
        _host.Seconds(0.7f);
        Assert.Equal(new Vector3(1, 0, 0), onShow.Transform.LocalPosition);
        Assert.False(onEnd.ActiveSelf);

        ActivityManager.Instance!.ActivityEnd();
        Assert.True(onEnd.ActiveSelf);
        Assert.Same(bed.Transform, kept.Transform.Parent);
        Assert.Equal(new Vector3(2, 3, 0), kept.Transform.Position);
        _host.Seconds(0.7f);
        Assert.Equal(Vector3.Zero, onEnd.Transform.LocalPosition);

        // the manager puts the activity away a second later; the kept part stays, and a later end changes nothing
        activity.SetActive(false);
        Assert.True(kept.ActiveInHierarchy);
        ActivityManager.Instance.ActivityEnd();
        // A replayed drop would have put the roof 0.8 up again straight away, so zero here shows
        // that the second end was ignored.
        Assert.Equal(Vector3.Zero, onEnd.Transform.LocalPosition);
    }

    [Fact]
    public void An_end_while_another_activity_shows_brings_nothing()
    {
        SceneObject activity = null!, onEnd = null!;
        _host.Scene(e =>
        {
            _ = new ActivityProbe(_host, e);
            onEnd = e.CreateObject("Roof");
            onEnd.SetActive(false);
            activity = e.CreateObject("Activity");
            activity.SetActive(false);
            activity.AddComponent<PartArrival>().arriveOnEnd.Add(onEnd);
        });
        _host.Frame();
        // The activity was never made active, so this end belongs to something else.
        ActivityManager.Instance!.ActivityEnd();
        Assert.False(onEnd.ActiveSelf);
    }
}
