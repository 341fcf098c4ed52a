/*
 * Checks the hammering activity through simulated presses: how blows are counted, when the next
 * nail appears, when the activity ends, and how much memory a blow allocates. HammeringTests
 * builds nails of which the first alone is active, then presses and steps time to just before and
 * just after a deadline. One of its tests covers BedOpen, which ends its activity after a timed
 * turn. HammeringAllocationTests builds a fuller scene of its own and measures the frame in which
 * a blow lands.
 */
using System.Numerics;
using Slumbrio.Game;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Activities;

[Collection(GameSingletons.Name)]
public sealed class HammeringTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private ActivityProbe _probe = null!;
    private readonly List<HammerAnimation> _nails = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The nails go into the controller in order, and those after the first start inactive, so a
    /// test can see when the controller moves on.
    /// </summary>
    private void Build(int nails)
    {
        _host.Scene(e =>
        {
            _probe = new ActivityProbe(_host, e);
            var activity = e.CreateObject("Hammering");
            activity.AddComponent<HammerModule>();
            var controller = activity.AddComponent<HammerAnimationController>();
            for (int i = 0; i < nails; i++)
            {
                var group = e.CreateObject("Nail " + i, activity);
                group.AddComponent<AudioSource>();
                var nail = e.CreateObject("Nail", group);
                var hammer = e.CreateObject("Hammer", group);
                var h = group.AddComponent<HammerAnimation>();
                h.nailAnimator = nail.AddComponent<Animator>();
                h.hammerAnimator = hammer.AddComponent<Animator>();
                // The state's clip has a length but no tracks, so in these tests a swing takes
                // time without moving anything.
                h.hammerAnimator.AddState(new AnimationClip("hammer") { Length = 0.3f });
                h.nailIndicator = e.CreateObject("Tap Here", group);
                h.hitParticle = group.AddComponent<ParticleEmitter>();
                controller._hammerAnimations.Add(h);
                _nails.Add(h);
                if (i > 0) group.SetActive(false);
            }
        });
    }

    /// <summary>
    /// The frame between press and release lets the game see the press. Nothing is waited for after
    /// the release, so repeated calls land one frame apart.
    /// </summary>
    private void Press() { _host.Press(500, 900); _host.Frame(); _host.Release(); }

    private float NailY(int i) => _nails[i].nailAnimator!.Transform.LocalPosition.Y;

    [Fact]
    public void Three_new_presses_fit_a_nail_and_a_fourth_inside_the_pause_does_nothing()
    {
        Build(2);
        _host.Frame();
        // The first three presses count and the fourth falls in the pause after the nail is
        // fitted. It must neither raise the first nail's count to 4 nor be carried over to the
        // second nail.
        for (int i = 0; i < 4; i++) Press();
        _host.Frame();
        Assert.Equal(3, _nails[0].HammerHits);
        // The depth after all three blows, compared to five decimal places.
        Assert.Equal(-0.03f, NailY(0), 5);
        Assert.False(_nails[0].nailIndicator!.ActiveSelf);
        Assert.False(_nails[0].nailAnimator!.Enabled);
        Assert.False(_nails[1].SceneObject.ActiveSelf);
        // 0.45 seconds is still inside the pause and a further 0.1 passes its end, which places
        // the change at about half a second.
        _host.Seconds(0.45f);
        Assert.False(_nails[1].SceneObject.ActiveSelf);
        _host.Seconds(0.1f);
        Assert.True(_nails[1].SceneObject.ActiveSelf);
        Assert.False(_nails[0].hammerAnimator!.SceneObject.ActiveSelf);
        Assert.Equal(0, _nails[1].HammerHits);
        Assert.Equal(0f, NailY(1));
    }

    [Fact]
    public void Holding_counts_once_and_presses_behind_the_settings_panel_do_not_count()
    {
        Build(1);
        _host.Frame();
        _host.Press(500, 900);
        // Thirty frames with the finger down must still count as one hit, because a new press is
        // needed for the next.
        _host.Frames(30);
        Assert.Equal(1, _nails[0].HammerHits);
        _host.Release();
        _host.Frame();

        // The panel counts as open until the using block ends, so both presses and the check have
        // to stay inside it.
        using (SettingsPanel.Open())
        {
            Press();
            Press();
            Assert.Equal(1, _nails[0].HammerHits);
        }
    }

    [Fact]
    public void Two_nails_end_the_activity_half_a_second_after_the_sixth_blow()
    {
        Build(2);
        _host.Frame();
        for (int i = 0; i < 3; i++) Press();
        // Outlasts the half-second pause, so the next three presses meet the second nail and are
        // not swallowed.
        _host.Seconds(0.6f);
        for (int i = 0; i < 3; i++) Press();
        _host.Frame();
        Assert.Equal(0, _probe.Ends);
        _host.Seconds(0.45f);
        Assert.Equal(0, _probe.Ends);
        _host.Seconds(0.1f);
        Assert.Equal(1, _probe.Ends);
    }

    [Fact]
    public void Opening_a_bed_head_already_in_place_still_takes_a_second()
    {
        BedOpen open = null!;
        _host.Scene(e =>
        {
            _probe = new ActivityProbe(_host, e);
            var head = e.CreateObject("Head");
            head.Transform.EulerAngles = new Vector3(0, 40, 0);
            open = e.CreateObject("Opening").AddComponent<BedOpen>();
            open.bedHead = head;
            // Equal to the head's starting angles, so there is no distance to turn. An end at
            // about one second shows that the delay does not depend on the angle covered.
            open.rotation = new Vector3(0, 40, 0);
        });
        _host.Seconds(0.95f);
        Assert.Equal(0, _probe.Ends);
        _host.Seconds(0.1f);
        Assert.Equal(1, _probe.Ends);
    }
}

/// <summary>
/// UIManager.isSettingOpen is static and this class writes to it, so it shares the collection of
/// the other scene tests to keep them from running at the same time.
/// </summary>
[Collection(GameSingletons.Name)]
public sealed class HammeringAllocationTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Clears the static flag before the test, because presses are ignored while the settings are
    /// open and the blows would then measure nothing. Dispose clears it again for whatever runs
    /// next.
    /// </summary>
    public HammeringAllocationTests() => UIManager.isSettingOpen = false;
    public void Dispose() { UIManager.isSettingOpen = false; _host.Dispose(); }

    /// <summary>
    /// Gives the bytes allocated on this thread during the single frame that handles the press. The
    /// press itself, the release and the 20 frames that follow stay outside the measurement. Those
    /// frames let the swing run on before the next blow.
    /// </summary>
    private long Blow()
    {
        _host.Press(500, 900);
        long before = GC.GetAllocatedBytesForCurrentThread();
        _host.Frame();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        _host.Release();
        _host.Frames(20);
        return bytes;
    }

    // The second nail's three blows, in a fresh scene: the first nail's blows show every kind of call once.
    private (long First, long Second, long Third) SecondNailBlows(int round)
    {
        var nails = new List<HammerAnimation>();
        _host.Scene(e =>
        {
            var activity = e.CreateObject("Hammering");
            activity.AddComponent<HammerModule>();
            var controller = activity.AddComponent<HammerAnimationController>();
            for (int i = 0; i < 2; i++)
            {
                var group = e.CreateObject("Nail " + i, activity);
                group.AddComponent<AudioSource>();
                var h = group.AddComponent<HammerAnimation>();
                h.hammerHitClip = new AudioClip("hit", new float[64], 44100);
                h.nailAnimator = e.CreateObject("Nail", group).AddComponent<Animator>();
                h.hammerAnimator = e.CreateObject("Hammer", group).AddComponent<Animator>();
                // Unlike the clip in the other class, this one has a track, turning the hammer
                // from 0 to 40 degrees in 0.3 seconds, so the measured frames include real
                // animation work.
                h.hammerAnimator.AddState(new AnimationClip("hammer") { Length = 0.3f }
                    .Track("", AnimatedProperty.LocalEulerAngles, KeyInterpolation.Linear, new Keyframe(0, Vector3.Zero), new Keyframe(0.3f, new Vector3(0, 0, 40))));
                h.nailIndicator = e.CreateObject("Tap Here", group);
                // the sparkles' buffer used to be made in the frame of the first blow (60 particles, 3.6 kB)
                h.hitParticle = group.AddComponent<ParticleEmitter>();
                h.hitParticle.MaxParticles = 60;
                controller._hammerAnimations.Add(h);
                nails.Add(h);
                if (i > 0) group.SetActive(false);
            }
        }, "Hammering " + round);
        _host.Frames(3);
        // Warm-up on the first nail; the byte counts are thrown away.
        for (int i = 0; i < 3; i++) Blow();
        _host.Seconds(0.6f);
        // Guards the measurement: if the second nail were still inactive, the blows would do
        // nothing and their low byte counts would pass for a good result.
        Assert.True(nails[1].SceneObject.ActiveSelf);

        long first = Blow();
        long second = Blow(), third = Blow();
        // Confirms that all three measured presses landed as hits.
        Assert.Equal(3, nails[1].HammerHits);
        return (first, second, third);
    }

    [Fact]
    public void A_hammer_blow_makes_no_garbage_and_no_blow_makes_the_sparkles_buffer()
    {
        // The first swing finds the animation's parts and the last one schedules the end of the activity:
        // a few list slots at most, where the sparkles' buffer alone was 3.6 kB. On a busy machine a round may
        // also catch the runtime's one-off work on this thread (a method compiled anew as it warms up), so the
        // scene is played again, up to three times.
        var rounds = new List<(long First, long Second, long Third)>();
        // Stops at the first round that fits, or after three, and the last round alone is judged.
        // A single noisy round therefore does not fail the test, while garbage that returns in
        // each round does.
        do rounds.Add(SecondNailBlows(rounds.Count));
        while (!Fits(rounds[^1]) && rounds.Count < 3);

        Assert.True(Fits(rounds[^1]), "bytes of the second nail's blows in each round: " + string.Join(", ", rounds));

        // The second blow must allocate nothing, while the first and third may use up to 128
        // bytes. For example (96, 0, 64) fits and (0, 24, 0) does not.
        static bool Fits((long First, long Second, long Third) r) => r.Second == 0 && r.First is >= 0 and <= 128 && r.Third is >= 0 and <= 128;
    }
}
