/*
 * Drags hearts from a start point onto places on a board and checks acceptance, refusal and the
 * moment Next appears. Build lays out matching hearts and places under a HeartMakingModule, with
 * the first heart alone active. DragTo turns world points into screen points and performs the
 * gesture. Tests wait just over a second before the first drag, and the module's counter and the
 * probe show the progress made.
 */
using System.Numerics;
using Slumbrio.Game;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Activities;

[Collection(GameSingletons.Name)]
public sealed class HeartDecorationTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private ActivityProbe _probe = null!;
    private HeartMakingModule _module = null!;
    private readonly List<HeartJoin> _hearts = new();
    private readonly List<SceneObject> _places = new();

    public void Dispose() => _host.Dispose();

    private void Build(int count)
    {
        _host.Scene(e =>
        {
            // The drags work in screen coordinates, so the scene needs a camera to convert world
            // points.
            DragFixture.Camera(e, new Vector3(0, 0, 10), Vector3.Zero);
            _probe = new ActivityProbe(_host, e);
            var activity = e.CreateObject("Hearts");
            var board = e.CreateObject("Heart Board", activity);
            board.Transform.Position = new Vector3(0, 1, 0);
            var start = e.CreateObject("Heart Start", activity);
            start.Transform.Position = new Vector3(0, -1.5f, 0);
            _module = activity.AddComponent<HeartMakingModule>();
            _module.handIndication = e.CreateObject("Hand", activity);
            _module.handIndication.SetActive(false);
            _module.cube = e.CreateObject("Cube", activity);
            for (int i = 0; i < count; i++)
            {
                var place = e.CreateObject("Place " + i, board);
                place.Tag = "Heart";
                // With the board at (0, 1, 0), place 0 lies at (-1, 1, 0) and place 1 at (0, 1, 0)
                // in the world.
                place.Transform.LocalPosition = new Vector3(i - 1, 0, 0);
                place.AddComponent<SphereCollider>().IsTrigger = true;
                _places.Add(place);

                var heart = e.CreateObject("Heart " + i, start);
                heart.Transform.LocalPosition = new Vector3(2, 0, 0);
                var col = heart.AddComponent<SphereCollider>();
                col.Radius = 0.2f;
                // Starts disabled; the tests let the opening second pass before they try to drag.
                col.Enabled = false;
                var drag = heart.AddComponent<MovementController>();
                drag.dragObject = heart;
                drag.dragObjectCollider = col;
                // The resting place is local to Heart Start and differs from the (2, 0, 0) where
                // the heart begins, so a return to it can be told from a heart that never moved.
                drag.defaultPos = new Vector3(-0.0097f, 0, -0.0189f);
                // Limits this wide keep clamping out of the way of the short drags made here.
                drag.xMin = drag.yMin = drag.zMin = -100;
                drag.xMax = drag.yMax = drag.zMax = 100;
                drag.canDrag = true;
                heart.AddComponent<AudioSource>();
                var join = heart.AddComponent<HeartJoin>();
                join.audio = heart.GetComponent<AudioSource>();
                join.parentPosition = board;
                join.drag = drag;
                join.heartMakingModule = _module;
                join.hitParticle = activity.AddComponent<ParticleEmitter>();
                _module.hearts.Add(heart);
                _hearts.Add(join);
                if (i > 0) heart.SetActive(false);
            }
        });
    }

    /// <summary>
    /// Starts from where the heart is now, so it also works after a heart has gone back to its
    /// resting place.
    /// </summary>
    private void DragTo(HeartJoin heart, Vector3 world)
    {
        var from = DragFixture.Screen(_host.Engine, heart.Transform.Position);
        var to = DragFixture.Screen(_host.Engine, world);
        _host.Drag(from, to, 12);
    }

    [Fact]
    public void A_heart_released_away_from_the_places_returns_and_can_be_dragged_again()
    {
        Build(2);
        _host.Seconds(1.05f);
        Assert.True(_module.handIndication!.ActiveSelf);
        Assert.False(_module.cube!.ActiveSelf);
        // One unit below the heart's starting point and well away from both places, so the release
        // counts as a miss.
        DragTo(_hearts[0], new Vector3(2, -2.5f, 0));
        // Checked with no extra wait, so the heart must be back by the time the drag call returns.
        Assert.Equal(new Vector3(-0.0097f, 0, -0.0189f), _hearts[0].Transform.LocalPosition);
        Assert.True(_hearts[0].drag!.canDrag);
        DragTo(_hearts[0], _places[0].Transform.Position);
        // A heart that has been accepted stops being draggable, which separates it from the missed
        // one two steps earlier.
        Assert.False(_hearts[0].drag!.canDrag);
        Assert.False(_module.handIndication.ActiveSelf);
    }

    [Fact]
    public void Each_place_takes_one_heart_and_Next_comes_a_second_after_the_last()
    {
        Build(2);
        _host.Seconds(1.05f);
        DragTo(_hearts[0], _places[0].Transform.Position);
        // The place's collider goes off at once, before the heart has settled, and that is what
        // lets the place refuse a second heart.
        Assert.False(_places[0].GetComponent<SphereCollider>()!.Enabled);
        _host.Seconds(1.05f);
        Assert.Equal(1, _module.counter);
        Assert.Equal(_places[0].Transform.Position, _hearts[0].Transform.Position);
        Assert.True(_hearts[1].SceneObject.ActiveSelf);
        // Gives the newly shown heart the same pause that the first one had before it was dragged.
        _host.Seconds(1.05f);

        // the taken place does not accept the second heart: it comes back
        DragTo(_hearts[1], _places[0].Transform.Position);
        Assert.True(_hearts[1].drag!.canDrag);
        DragTo(_hearts[1], _places[1].Transform.Position);
        // Runs until the second heart is counted, for two seconds at most, so the one-second delay
        // below is timed from the count and not from the release.
        Assert.True(_host.RunUntil(() => _module.counter == 2, 2f));
        Assert.False(_probe.NextShown);
        _host.Seconds(0.95f);
        Assert.False(_probe.NextShown);
        _host.Seconds(0.1f);
        Assert.True(_probe.NextShown);
        // This module finishes by showing Next and does not end the activity itself.
        Assert.Equal(0, _probe.Ends);
    }
}
