/*
 * Checks two activities in which a held press flattens a soft part, and one in which a held press
 * drives a roller that collects hair. The softness is blend shape 0 of the part's mesh: a held
 * frame takes off a share of the weight that is left, and going below 20 finishes the part. The
 * pillow then springs to full size and shows Next, while the blanket ends the activity directly.
 * The roller instead moves a trigger volume along its clip over tagged pieces, and the eighth
 * piece ends the activity. A Build method must run before any press, since presses are aimed at
 * the parts it creates.
 */
using System.Numerics;
using Slumbrio.Game;
using Slumbrio.Game.Tests.Support;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Activities;

/// <summary>Pressing the pillow and the blanket flat, and the roller collecting the hair.</summary>
[Collection(GameSingletons.Name)]
public sealed class PressActivityTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private ActivityProbe _probe = null!;
    private SceneObject _elsewhere = null!;

    /// <summary>
    /// Shared static state: cleared before and after a test so that an open settings panel cannot
    /// leak into another one and block its presses.
    /// </summary>
    public PressActivityTests() => UIManager.isSettingOpen = false;
    public void Dispose() { UIManager.isSettingOpen = false; _host.Dispose(); }

    /// <summary>
    /// Makes a part that can be hit and flattened. The renderer and the SkinnedMesh share one mesh,
    /// so the starting weight set on the mesh is what the tests read back through the SkinnedMesh.
    /// </summary>
    private static SceneObject Puffed(Engine e, string name, GameTags id, float weight, SceneObject parent)
    {
        var part = HoldFixture.Part(e, name, Vector3.Zero, id, parent);
        var mesh = Primitives.Cushion(new Vector3(0.6f, 0.1f, 0.4f), 0.3f, rings: 6, sectors: 8);
        part.AddComponent<MeshRenderer>().Mesh = mesh;
        part.AddComponent<SkinnedMesh>().sharedMesh = mesh;
        mesh.SetWeight(0, weight);
        return part;
    }

    private PilowModule _pillow = null!;
    private SceneObject _pillowPart = null!;

    /// <summary>
    /// The weight is the starting softness: 100 is fully puffed, while 20 or less goes below the
    /// limit with the first held frame.
    /// </summary>
    private void BuildPillow(float weight)
    {
        _host.Scene(e =>
        {
            DragFixture.Camera(e, new Vector3(0, 0, 10), Vector3.Zero);
            _probe = new ActivityProbe(_host, e);
            var activity = e.CreateObject("Pillow Press");
            _pillowPart = Puffed(e, "Pillow", GameTags.Pilow, weight, activity);
            // Smaller than full size, so that the spring to a scale of one at the end can be seen.
            _pillowPart.Transform.LocalScale = new Vector3(0.8f);
            var wobble = _pillowPart.AddComponent<Animator>();
            wobble.AddState(new AnimationClip("PillowAnimation") { Length = 0.3f });
            // Carries another label, so pressing it tests the label check and not just a press
            // that misses.
            _elsewhere = HoldFixture.Part(e, "Blanket", new Vector3(3, 0, 0), GameTags.Blanket, activity);
            _pillow = activity.AddComponent<PilowModule>();
            _pillow.audio = HoldFixture.Sound(activity);
            _pillow.handIndication = e.CreateObject("Press Hand", activity);
            _pillow.hitParticles = e.CreateObject("Puff", activity).AddComponent<ParticleEmitter>();
            _pillow.pilowAnimator = wobble;
        });
    }

    private float Weight(SceneObject part) => part.GetComponent<SkinnedMesh>()!.GetBlendShapeWeight(0);
    private void PressOn(SceneObject o) { var p = HoldFixture.Screen(_host.Engine, o); _host.Press(p.X, p.Y); }

    /// <summary>
    /// A held frame multiplies the weight by 1 - 3 * step, which is 0.95 at 60 fps and 0.9 at 30
    /// fps. 100 * 0.95^31 = 20.39 is still too much and 100 * 0.95^32 = 19.37 finishes; at 30 fps,
    /// 0.9^15 leaves 20.59 and 0.9^16 leaves 18.53.
    /// </summary>
    [Theory]
    [InlineData(60, 95f, 32, 19.37f)]
    [InlineData(30, 90f, 16, 18.53f)]
    public void Pressing_a_full_pillow_first_reaches_twenty_on_a_fixed_frame(int fps, float afterOne, int frame, float reached)
    {
        _host.Step = 1f / fps;
        BuildPillow(100f);
        _host.Frame();
        PressOn(_pillowPart);
        _host.Frame();
        Assert.Equal(afterOne, Weight(_pillowPart), 3);
        Assert.True(_pillow.audio!.IsPlaying);
        Assert.Equal("PillowAnimation", _pillowPart.GetComponent<Animator>()!.CurrentState);
        int n = 1;
        // The frame above is already counted in n. The cap of 200 stops the loop, and fails the
        // test, if the pillow does not finish.
        while (!_pillow.IsComplete && n < 200) { _host.Frame(); n++; }
        Assert.Equal(frame, n);
        Assert.Equal(reached, _pillow.Counter, 2);
        Assert.Equal(reached, Weight(_pillowPart), 2);
        _host.Frames(5); // presses are no longer processed
        Assert.Equal(reached, Weight(_pillowPart), 2);
    }

    [Fact]
    public void Released_the_pillow_keeps_its_weight_and_pressing_again_goes_on_from_it()
    {
        BuildPillow(100f);
        _host.Frame();
        PressOn(_pillowPart);
        // Ten frames leave about 100 * 0.95^10 = 59.9, well above 20, so the pillow is not
        // finished when released.
        _host.Frames(10);
        _host.Release();
        _host.Frame();
        float w = Weight(_pillowPart);
        Assert.False(_pillow.audio!.IsPlaying);
        _host.Seconds(1f);
        Assert.Equal(w, Weight(_pillowPart));
        PressOn(_pillowPart);
        _host.Frame();
        // One more frame takes 5 % of what was left, about 59.9 to 56.9, and not 5 % of the
        // original 100.
        Assert.Equal(w * 0.95f, Weight(_pillowPart), 3);

        // pressing elsewhere or behind the settings panel changes nothing
        _host.Release();
        _host.Frame();
        // Read again, because the press above has lowered the weight since w was taken.
        w = Weight(_pillowPart);
        PressOn(_elsewhere);
        _host.Frames(10);
        _host.Release();
        UIManager.isSettingOpen = true;
        PressOn(_pillowPart);
        _host.Frames(10);
        Assert.Equal(w, Weight(_pillowPart));
    }

    /// <summary>
    /// One frame brings 20 to 19 and 5 to 4.75, both under the limit. The first value shows that
    /// the weight is compared after it has been lowered.
    /// </summary>
    [Theory]
    [InlineData(20f)]
    [InlineData(5f)]
    public void A_pillow_already_flat_enough_finishes_on_the_first_press_and_springs_to_full_size_before_next_shows(float start)
    {
        BuildPillow(start);
        _host.Frame();
        PressOn(_pillowPart);
        _host.Frame();
        Assert.True(_pillow.IsComplete);
        Assert.Equal(start * 0.95f, Weight(_pillowPart), 3);
        _host.Release();
        _host.Seconds(0.5f);
        Assert.True(_pillowPart.Transform.LocalScale.X > 1f); // out-back overshoots on its way
        Assert.False(_probe.NextShown);
        // Adds up to 1.05 s, just past the one-second spring; Next has to wait for its end and not
        // for the moment the pillow is flat.
        _host.Seconds(0.55f);
        Assert.Equal(Vector3.One, _pillowPart.Transform.LocalScale);
        Assert.True(_probe.NextShown);
        Assert.False(_pillow.handIndication!.ActiveSelf);
        Assert.True(_pillow.hitParticles!.IsPlaying);
        Assert.Equal(_pillowPart.Transform.Position, _pillow.hitParticles.Transform.Position);
        Assert.Equal(0, _probe.Ends); // the player goes on with Next
    }

    private CoverModule _cover = null!;
    private SceneObject _blanket = null!;

    /// <summary>
    /// Sets up two separate sounds: a looping one on the activity, which runs while the blanket is
    /// held, and a single one on the blanket itself.
    /// </summary>
    private void BuildCover(float weight)
    {
        _host.Scene(e =>
        {
            DragFixture.Camera(e, new Vector3(0, 0, 10), Vector3.Zero);
            _probe = new ActivityProbe(_host, e);
            var activity = e.CreateObject("Cover");
            _blanket = Puffed(e, "Blanket", GameTags.Blanket, weight, activity);
            HoldFixture.Sound(_blanket).Loop = false;
            _elsewhere = HoldFixture.Part(e, "Pillow", new Vector3(3, 0, 0), GameTags.Pilow, activity);
            _cover = activity.AddComponent<CoverModule>();
            _cover.audio = HoldFixture.Sound(activity);
            _cover.handIndication = e.CreateObject("Press Hand", activity);
            _cover.particleSystem = e.CreateObject("Puff", activity).AddComponent<ParticleEmitter>();
        });
    }

    /// <summary>
    /// The same arithmetic as for the pillow at 60 fps: a start of 100 first drops below 20 on
    /// frame 32, a start of 20 on frame 1.
    /// </summary>
    [Theory]
    [InlineData(100f, 32)]
    [InlineData(20f, 1)]
    public void The_blanket_ends_the_activity_once_on_the_frame_it_is_flat_enough_and_may_flatten_on(float start, int frames)
    {
        BuildCover(start);
        _host.Frame();
        PressOn(_elsewhere);
        _host.Frames(5);
        Assert.Equal(start, Weight(_blanket));
        _host.Release();
        _host.Frame();

        PressOn(_blanket);
        // Stops one frame short: 31 frames leave 20.39. With a start of 20 this runs no frame at
        // all.
        _host.Frames(frames - 1);
        Assert.Equal(0, _probe.Ends);
        _host.Frame();
        Assert.Equal(1, _probe.Ends);
        Assert.True(_cover.audio!.IsPlaying);
        Assert.True(_blanket.GetComponent<AudioSource>()!.IsPlaying);
        Assert.False(_cover.handIndication!.ActiveSelf);
        Assert.True(_cover.particleSystem!.IsPlaying);
        // The counter is back at 0 after the end, unlike the pillow's, which keeps the weight it
        // reached.
        Assert.Equal(0f, _cover.Counter);
        float w = Weight(_blanket);
        // The press is still held, so the weight falls further, from 19.37 to about 11.6 in the
        // first case, without ending the activity again.
        _host.Frames(10);
        Assert.True(Weight(_blanket) < w);
        Assert.Equal(1, _probe.Ends);
        _host.Release();
        _host.Frame();
        Assert.False(_cover.audio.IsPlaying);
    }

    private RollerController _roller = null!;
    private CollectHair _hair = null!;
    /// <summary>
    /// Holds all nine pieces, while the collector's own list gets the first eight.
    /// </summary>
    private readonly List<SceneObject> _pieces = new();
    private SceneObject _stray = null!;

    // The collecting volume rides along x from -5 to 5 over 2 s, over nine tagged pieces and one untagged collider.
    private void BuildRoller()
    {
        _host.Scene(e =>
        {
            DragFixture.Camera(e, new Vector3(0, 0, 10), Vector3.Zero);
            _probe = new ActivityProbe(_host, e);
            var activity = e.CreateObject("Roller");
            HoldFixture.Sound(activity);
            var roller = e.CreateObject("Roller Body", activity);
            roller.Transform.LocalPosition = new Vector3(-5, 0, 0);
            var anim = roller.AddComponent<Animator>();
            // Ten units in 2 s is 5 units per second. The first key matches the position set
            // above, so the roller does not jump when its animator is enabled.
            anim.AddState(new AnimationClip("Roll") { Length = 2f }
                .Track("", AnimatedProperty.LocalPosition, KeyInterpolation.Path,
                    new Keyframe(0, new Vector3(-5, 0, 0)), new Keyframe(1, Vector3.Zero), new Keyframe(2, new Vector3(5, 0, 0))));
            anim.DefaultState = "Roll";
            anim.Enabled = false;
            // A child of the roller, so the clip carries the volume along without a track of its
            // own.
            var volume = e.CreateObject("Collector", roller);
            var trigger = volume.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            // 0.2 wide against pieces of radius 0.1 that stand one unit apart, so the volume
            // touches one piece at a time and the count rises in single steps.
            trigger.Size = new Vector3(0.2f, 1f, 1f);
            _hair = volume.AddComponent<CollectHair>();
            _hair.hairPiece = e.CreateObject("Hair Ball", roller);
            _hair.hairPiece.SetActive(false);
            _hair.particleSystem = volume.AddComponent<ParticleEmitter>();
            _stray = e.CreateObject("Crumb", activity);
            // Lies ahead of the first piece at -4, so the volume crosses it before anything has
            // been counted.
            _stray.Transform.Position = new Vector3(-4.5f, 0, 0);
            _stray.AddComponent<SphereCollider>().Radius = 0.1f;
            for (int i = 0; i < 9; i++)
            {
                var piece = e.CreateObject("Hair " + i, activity);
                piece.Tag = "hairPiece";
                piece.Transform.Position = new Vector3(-4f + i, 0, 0);
                piece.AddComponent<SphereCollider>().Radius = 0.1f;
                _pieces.Add(piece);
                // The ninth piece is tagged like the others but stays out of the list, which makes
                // it the one that must survive when the listed pieces are destroyed.
                if (i < 8) _hair.hairs.Add(piece);
            }
            _roller = activity.AddComponent<RollerController>();
            _roller.rollerAnimator = anim;
            _roller.infinityIndication = e.CreateObject("Hold Hint", activity);
            _roller.infinityIndication.SetActive(false);
            _roller.hair = _hair;
        });
    }

    [Fact]
    public void The_roller_rolls_only_while_the_finger_is_held_anywhere_and_not_behind_the_settings_panel()
    {
        BuildRoller();
        _host.Frame();
        var hint = _roller.infinityIndication!;
        var audio = _roller.GetComponent<AudioSource>()!;
        Assert.True(hint.ActiveSelf);
        // No part is aimed at: unlike the pillow and the blanket, the roller reacts to a press at
        // any place.
        _host.Press(20, 20); // far from the bed
        _host.Frames(10);
        Assert.False(hint.ActiveSelf);
        Assert.True(_roller.rollerAnimator!.Enabled);
        Assert.True(audio.IsPlaying);
        _host.Release();
        _host.Frame();
        Assert.True(hint.ActiveSelf);
        Assert.False(_roller.rollerAnimator.Enabled);
        Assert.False(audio.IsPlaying);

        // Opened while nothing is pressed, so the new press starts with the panel already in the
        // way.
        UIManager.isSettingOpen = true;
        _host.Press(20, 20);
        _host.Frames(10);
        Assert.False(_roller.rollerAnimator.Enabled);
        Assert.True(hint.ActiveSelf);
    }

    [Fact]
    public void Eight_pieces_finish_the_hair_the_rest_are_destroyed_and_a_ninth_or_an_untagged_collider_counts_nothing()
    {
        BuildRoller();
        _host.Frame();
        _host.Press(20, 20);
        // The third piece is at x = -2, reached after roughly 0.6 s of rolling.
        Assert.True(_host.RunUntil(() => _hair.Count == 3, 3f));
        Assert.True(_hair.hairPiece!.ActiveSelf);
        // A collected piece is hidden straight away; that the pieces are destroyed is checked
        // further down, once all eight are in.
        Assert.False(_pieces[0].ActiveSelf);
        Assert.False(_stray.IsDestroyed);
        Assert.True(_stray.ActiveSelf); // passed over, not counted
        Assert.True(_host.RunUntil(() => _hair.isComplete, 3f));
        Assert.Equal(8, _hair.Count);
        Assert.Equal(1, _probe.Ends);
        Assert.All(_pieces.Take(8), p => Assert.True(p.IsDestroyed));
        Assert.True(_hair.particleSystem!.IsPlaying);

        // from here on the roller no longer reacts: it rolls on over the ninth piece, which counts nothing
        _host.Release();
        // The eighth piece, at x = 3, is reached after about 1.6 s of the clip, so this leaves
        // time to pass the ninth at x = 4 and come to the end.
        _host.Seconds(1.5f);
        // A release stopped the animator before completion; now it stays enabled with the finger
        // up.
        Assert.True(_roller.rollerAnimator!.Enabled);
        Assert.True(_roller.GetComponent<AudioSource>()!.IsPlaying);
        Assert.Equal(5f, _roller.rollerAnimator.Transform.LocalPosition.X, 3);
        Assert.Equal(8, _hair.Count);
        Assert.Equal(1, _probe.Ends);
        Assert.False(_pieces[8].IsDestroyed);
        // Each count from 1 to 8 is logged exactly once, so no piece was counted twice and the
        // untagged collider added nothing.
        for (int i = 1; i <= 8; i++) Assert.Equal(1, _host.LogLines.Lines.Count(l => l.Text == i.ToString()));
        Assert.DoesNotContain(_host.LogLines.Lines, l => l.Text == "9");
    }
}
