/*
 * Plays a painting activity stage by stage and checks its timing: which surface can be painted,
 * which camera is on, when Next shows and when the activity ends. PaintFixture builds the scene,
 * with brushes, cameras and surfaces sharing one stage index. A stage runs from a texture choice
 * in the picker, through a wait until Next appears, to a click on Next, which starts the delays
 * leading to the next stage. Many tests run to one frame before a deadline, check that nothing has
 * changed, then run one frame more. A frame has to run after building before the first choice, so
 * that the components have started.
 */
using System.Numerics;
using Slumbrio.Game;
using Slumbrio.Game.Tests.Support;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Activities;

/// <summary>A painting activity with small surfaces: wall, roof, bed sides and stairs side by side, a camera object and brush a stage.</summary>
internal sealed class PaintFixture : IDisposable
{
    public const float Step = 1f / 64f; // exact in binary, so waits land on frames
    public readonly HeadlessHost Host = new() { Step = Step };
    public ActivityProbe Probe = null!;
    public PaintModule Module = null!;
    public PaintSelection Picker = null!;
    public FrontWall FrontWall = null!;
    public Material Extra = null!;
    public SceneObject Bed = null!;
    /// <summary>
    /// Indexed by stage like Surfaces and Module.paint: 0 back wall, 1 roof, 2 bed sides, 3 stairs.
    /// </summary>
    public readonly SceneObject[] Cameras = new SceneObject[4];
    public readonly SceneObject[] Surfaces = new SceneObject[4];
    public readonly List<Texture2D> Textures = new();

    /// <summary>
    /// yellow selects the bed kind, which plays four stages instead of three. bunker decides
    /// whether the module is given a bed to turn; the bed object exists either way as parent of the
    /// surfaces. frontWallActive false holds back the front wall's start until a test activates it.
    /// </summary>
    public PaintFixture(bool yellow, bool bunker, bool frontWallActive = true)
    {
        UIManager.isSettingOpen = false;
        for (int i = 0; i < 3; i++)
        {
            var t = new Texture2D(4, 4) { Name = "Texture " + i };
            // A single colour per texture, different for each: (0, 0.5, 1), (0.33, 0.5, 0.67) and
            // (0.67, 0.5, 0.33). One pixel is then enough to tell which texture was painted.
            t.Fill(new ColorF(i / 3f, 0.5f, 1 - i / 3f));
            Textures.Add(t);
        }
        Host.Scene(e =>
        {
            DragFixture.Camera(e, new Vector3(0, 0, 10), Vector3.Zero);
            Probe = new ActivityProbe(Host, e);
            Bed = e.CreateObject("Bed");
            var activity = e.CreateObject("Painting");
            activity.AddComponent<AudioSource>();
            Module = activity.AddComponent<PaintModule>();
            Module.isBedYellow = yellow;
            Module.bunkerBed = bunker ? Bed : null;
            string[] names = { "Back Wall", "Roof", "Bed Sides", "Stairs" };
            for (int s = 0; s < 4; s++)
            {
                var surface = e.CreateObject(names[s], Bed);
                // Gives x = -4.5, -1.5, 1.5 and 4.5, so neighbouring surfaces do not touch but lie
                // well within the radius of 5 that a finished brush gets.
                surface.Transform.LocalPosition = new Vector3(s * 3 - 4.5f, 0, 0);
                var r = surface.AddComponent<MeshRenderer>();
                r.Mesh = Primitives.Quad(2, 2);
                r.Material = new Material(ColorF.White);
                // Only the first stage starts with its two paint components enabled; the module
                // has to open the others.
                surface.AddComponent<Paintable>().Enabled = s == 0;
                var pt = surface.AddComponent<PaintableTexture>();
                pt.size = 32;
                pt.Enabled = s == 0;
                Surfaces[s] = surface;

                var cam = e.CreateObject(names[s] + " Camera", activity);
                cam.SetActive(false);
                // As a child of the stage's camera object, the brush is out of action while that
                // camera is off and comes on with it.
                var brush = e.CreateObject(names[s] + " Brush", cam);
                brush.Transform.Position = surface.Transform.Position + new Vector3(0, 0, 5); // away from every surface
                // Differs from the picker's kernel of 0.3 set below, so a test can tell which of
                // the two ends up on the brush.
                brush.AddComponent<SphereBrush>().blendMode.kernel = 0.4f;
                brush.AddComponent<MovementController>();
                if (s == 0) brush.SetActive(false); // comes on once the bed has turned
                Cameras[s] = cam;
                Module.paint.Add(brush);
            }
            Module.defualtCamera = Cameras[0]; Module.roofCamera = Cameras[1]; Module.sideCamera = Cameras[2]; Module.stairCamera = Cameras[3];
            Module.wall = Surfaces[0]; Module.roof = Surfaces[1]; Module.bedSides = Surfaces[2]; Module.stairs = Surfaces[3];
            var next = e.CreateObject("Paint Next");
            next.AddComponent<UiElement>();
            Module.clickNextButton = next.AddComponent<UiButton>();
            next.SetActive(false);
            Module.particles = activity.AddComponent<ParticleEmitter>();
            Module.indicationInfinity = e.CreateObject("Hint", activity);
            Module.indicationInfinity.SetActive(false);

            var scroll = e.CreateObject("Texture Picker");
            scroll.SetActive(false);
            Module.scrollView = scroll;
            var pickerObject = e.CreateObject("Picker Logic");
            pickerObject.AddComponent<AudioSource>();
            Picker = pickerObject.AddComponent<PaintSelection>();
            Picker.textures = Textures;
            // Built from Module.paint in the same order, because picker and module must mean the
            // same brush by a stage number.
            Picker.paint = Module.paint.Select(b => b.GetComponent<SphereBrush>()!).ToList();
            Picker.brushDrag = Module.paint[0].GetComponent<MovementController>();
            Picker.scrollView = scroll;
            Picker.blendMode.kernel = 0.3f;
            // Starts without a texture, so a null MainTexture later means that no choice has
            // reached it.
            Extra = new Material(ColorF.White);
            Picker.material = Extra;

            var front = e.CreateObject("Front Wall");
            if (!frontWallActive) front.SetActive(false);
            FrontWall = front.AddComponent<FrontWall>();
            FrontWall.material = new Material(ColorF.White);
            // Named so that a test can recognise the texture the wall had before any choice.
            FrontWall.texture = new Texture2D(2, 2) { Name = "Scene wallpaper" };
            Picker.frontWall = FrontWall;
        });
    }

    public SphereBrush Brush(int stage) => Module.paint[stage].GetComponent<SphereBrush>()!;
    public bool Paintable(int stage) => Surfaces[stage].GetComponent<PaintableTexture>()!.IsPaintable;
    /// <summary>
    /// True only when both paint components are off. A surface with just one of them off counts as
    /// not frozen, and a stage that has not opened yet also reads as frozen.
    /// </summary>
    public bool Frozen(int stage) => !Surfaces[stage].GetComponent<Paintable>()!.Enabled && !Surfaces[stage].GetComponent<PaintableTexture>()!.Enabled;
    public bool NextShown => Module.clickNextButton!.SceneObject.ActiveSelf;

    /// <summary>
    /// Rounds to whole frames of 1/64 s: 0.5 s is exactly 32 frames, while 0.2 s is 12.8 and
    /// becomes 13 frames, or 0.203 s.
    /// </summary>
    public void Seconds(float s) => Host.Frames((int)MathF.Round(s / Step));

    /// <summary>Picks a texture, waits for Next and presses it.</summary>
    public void PlayStage(int texture = 0)
    {
        // Choosing starts the wait for Next, which takes 5 s of real time, so the limit of 10 s is
        // not normally reached. The method returns right after the click, with no frame run since,
        // so callers can measure delays from that moment.
        Picker.MaterialSelection(texture);
        Host.RunUntil(() => NextShown, 10);
        Module.clickNextButton!.Click();
    }

    public void Dispose()
    {
        UIManager.isSettingOpen = false;
        Host.Dispose();
    }
}

[Collection(GameSingletons.Name)]
public sealed class PaintingTests
{
    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Each_stage_opens_its_surface_and_camera_a_second_and_a_half_after_Next(bool yellow, bool bunker)
    {
        using var f = new PaintFixture(yellow, bunker);
        f.Host.Frame();
        Assert.True(f.Module.scrollView!.ActiveSelf, "the picker is shown when the activity starts");
        Assert.True(f.Paintable(0));
        Assert.False(f.Paintable(1));

        int stages = yellow ? 4 : 3;
        // Leaves out the last stage, whose Next ends the activity instead of opening another
        // surface.
        for (int stage = 0; stage < stages - 1; stage++)
        {
            f.PlayStage();
            // Next pressed now: the finished brush covers everything, the picker is back
            Assert.Equal(5f, f.Brush(stage).radius);
            Assert.True(f.Module.scrollView.ActiveSelf);
            Assert.False(f.NextShown);
            Assert.Equal(stage + 1, f.Module.counter);
            // Runs 31 frames after the click; the single frame below is the 32nd and lands on 0.5
            // s.
            f.Seconds(0.5f - PaintFixture.Step);
            Assert.False(f.Frozen(stage));
            f.Host.Frame();
            Assert.True(f.Frozen(stage), "the finished surface freezes at 0.5 s");
            // Adds 63 frames to the 32 already run, so the next one is the 96th, at 1.5 s.
            f.Seconds(1f - PaintFixture.Step);
            Assert.False(f.Paintable(stage + 1));
            f.Host.Frame();
            Assert.True(f.Paintable(stage + 1), "the next surface opens at 1.5 s");
            Assert.True(f.Cameras[stage + 1].ActiveSelf);
            Assert.False(f.Cameras[stage].ActiveSelf);
            f.Seconds(0.2f);
        }
        Assert.Equal(0, f.Probe.Ends);
        // Keeps the one-character log lines, which leaves the stage counter and drops longer ones
        // such as "NextButton". Three stages give "1", "2" and four give "1", "2", "3", in that
        // order.
        var lines = f.Host.LogLines.Lines.Select(l => l.Text).Where(t => t.Length == 1).ToList();
        Assert.Equal(Enumerable.Range(1, stages - 1).Select(i => i.ToString()), lines);
    }

    /// <summary>
    /// Times are seconds after the last click on Next. In the last row the bed comes home and the
    /// activity completes on the same frame, at 2 s.
    /// </summary>
    [Theory]
    // bed kind, bunker bed set, brushes hidden at, bed home and last surface frozen at (or never), activity complete at
    [InlineData(false, true, 0.5f, 2f, 3f)]
    [InlineData(false, false, 0.5f, -1f, 1f)]
    [InlineData(true, true, 0.5f, 2f, 2f)]
    public void The_last_Next_turns_the_bed_home_and_reports_the_activity_once_on_time(bool yellow, bool bunker, float brushesOff, float home, float complete)
    {
        using var f = new PaintFixture(yellow, bunker);
        f.Host.Frame();
        int stages = yellow ? 4 : 3;
        // Two seconds take each stage past the 1.5 s at which the next surface opens, so the next
        // choice falls on an open stage.
        for (int stage = 0; stage < stages - 1; stage++) { f.PlayStage(); f.Seconds(2f); }
        f.PlayStage();
        int last = stages - 1;
        // The yellow bed hides the brushes of its last two stages together, the other kind only
        // that of its third.
        var brushes = yellow ? new[] { f.Module.paint[2], f.Module.paint[3] } : new[] { f.Module.paint[2] };
        Assert.Equal(5f, f.Brush(last).radius);
        Assert.False(f.Module.scrollView!.ActiveSelf && f.Module.counter > last + 1);

        float t = 0;
        // Runs to one frame before the given time, with t holding the time since the click. After
        // the check at 0.5 s, To(2) runs 2 - 1/64 - 0.5 s, which is 95 frames, and the caller's
        // own frame lands on 2 s. Each caller must add that frame to t.
        void To(float at) { f.Seconds(at - PaintFixture.Step - t); t = at - PaintFixture.Step; }
        To(brushesOff);
        Assert.All(brushes, b => Assert.True(b.ActiveSelf));
        f.Host.Frame(); t += PaintFixture.Step;
        Assert.All(brushes, b => Assert.False(b.ActiveSelf));
        if (home > 0)
        {
            To(home);
            Assert.False(f.Frozen(last));
            f.Host.Frame(); t += PaintFixture.Step;
            SameRotation(Quaternion.Identity, f.Bed.Transform.Rotation);
            Assert.True(f.Frozen(last));
        }
        // Skipped when both times are equal, since the frame that brought the bed home has then
        // already ended the activity. With home at -1 it runs, as 1 is greater than -1.
        if (complete > home)
        {
            To(complete);
            Assert.Equal(0, f.Probe.Ends);
            f.Host.Frame(); t += PaintFixture.Step;
        }
        Assert.Equal(1, f.Probe.Ends);
        if (home < 0) Assert.False(f.Frozen(last), "without the bed turning home the bed sides are not frozen");
        // a further press only hides the hint and the button
        f.Module.OnClickNextButton();
        // Longer than the longest delay in the table, 3 s, so a second report would have arrived
        // by now.
        f.Seconds(4f);
        Assert.Equal(1, f.Probe.Ends);
    }

    [Fact]
    public void The_bed_turns_to_177_degrees_in_two_seconds_before_the_first_brush_comes_on()
    {
        using var f = new PaintFixture(yellow: false, bunker: true);
        f.Host.Frame();
        f.Picker.MaterialSelection(1);
        Assert.True(f.Module.indicationInfinity!.ActiveSelf);
        Assert.True(f.Module.defualtCamera!.ActiveSelf);
        // 127 frames; the turn takes 128, and the brush must stay off until its last one.
        f.Seconds(2f - PaintFixture.Step);
        Assert.False(f.Module.paint[0].ActiveSelf);
        f.Host.Frame();
        Assert.True(f.Module.paint[0].ActiveSelf);
        SameRotation(MathUtil.FromEuler(0, 177, 0), f.Bed.Transform.Rotation);
    }

    [Fact]
    public void Without_a_bed_to_turn_the_first_brush_comes_on_at_once()
    {
        using var f = new PaintFixture(yellow: false, bunker: false);
        f.Host.Frame();
        f.Picker.MaterialSelection(0);
        // No frame runs between the choice and this check, so the brush has to come on inside the
        // call itself.
        Assert.True(f.Module.paint[0].ActiveSelf);
    }

    [Fact]
    public void Next_appears_five_seconds_of_real_time_after_a_choice_even_while_game_time_stands_still()
    {
        using var f = new PaintFixture(yellow: false, bunker: true);
        f.Host.Frame();
        // Stops scaled time while frames and real time go on, which separates the two kinds of
        // wait in the module and the picker.
        f.Host.Engine.Time.TimeScale = 0;
        f.Picker.MaterialSelection(0);
        Assert.Contains(f.Host.LogLines.Lines, l => l.Text == "NextButton");
        f.Seconds(5f - PaintFixture.Step);
        Assert.False(f.NextShown);
        f.Host.Frame();
        Assert.True(f.NextShown);
        Assert.Contains(f.Host.LogLines.Lines, l => l.Text == "NextButtonAActive");
        // the scaled waits and the turn stood still meanwhile
        Assert.True(f.Module.scrollView!.ActiveSelf, "the picker's 0.2 s close waits for game time");
        Assert.False(f.Module.paint[0].ActiveSelf);
        f.Module.clickNextButton!.Click();
        // Would cover the 0.5 s freeze and the 1.5 s change of camera if they ran on real time;
        // both wait for game time, so the first stage stays as it was.
        f.Seconds(3f);
        Assert.True(f.Cameras[0].ActiveSelf);
        Assert.False(f.Frozen(0));
    }

    [Fact]
    public void A_choice_loads_the_texture_into_the_brush_of_the_stage_and_keeps_the_brush_kernel_of_the_picker()
    {
        using var f = new PaintFixture(yellow: false, bunker: false);
        f.Host.Frame();
        f.Picker.MaterialSelection(2);
        var b = f.Brush(0).blendMode;
        Assert.Equal(PaintMode.ReplaceCustomTexture, b.mode);
        Assert.Same(f.Textures[2], b.texture);
        Assert.Equal(new ColorF(1, 1, 1, 1), b.color);
        Assert.Equal(new ColorF(1, 1, 1, 1), b.channelMask);
        Assert.Equal(0.3f, b.kernel);
        Assert.True(f.Picker.brushDrag!.canDrag);
        // Rounds to 12 frames, or 0.1875 s. The next frame is at 0.203 s, the first one past the
        // 0.2 s delay.
        f.Seconds(0.2f - PaintFixture.Step);
        Assert.True(f.Module.scrollView!.ActiveSelf);
        f.Host.Frame();
        Assert.False(f.Module.scrollView.ActiveSelf, "the picker closes 0.2 s after the choice");
    }

    [Fact]
    public void Choosing_twice_within_the_closing_delay_repaints_the_same_brush_and_shows_Next_by_the_first_choice()
    {
        using var f = new PaintFixture(yellow: false, bunker: true);
        f.Host.Frame();
        f.Picker.MaterialSelection(0);
        f.Seconds(0.1f);
        f.Picker.MaterialSelection(1);
        // The counter moves on with Next and not with a choice, so the second choice goes to the
        // same brush and replaces its texture.
        Assert.Same(f.Textures[1], f.Brush(0).blendMode.texture);
        Assert.Equal(2, f.Host.LogLines.Lines.Count(l => l.Text == "NextButton"));
        // 0.1 s ran as 6 frames and this runs 314, together 320 or exactly 5 s after the first
        // choice. The second choice is then only 4.906 s old, so its own wait cannot be what shows
        // Next.
        f.Seconds(4.9f);
        Assert.True(f.NextShown);
        Assert.Equal(0, f.Module.counter);
    }

    [Fact]
    public void The_extra_material_takes_only_the_bed_sides_texture_and_the_front_wall_keeps_the_last_choice()
    {
        using var f = new PaintFixture(yellow: true, bunker: true, frontWallActive: false);
        f.Host.Frame();
        f.PlayStage(0);
        f.Seconds(2f);
        Assert.Null(f.Extra.MainTexture);
        f.PlayStage(1);
        f.Seconds(2f);
        Assert.Null(f.Extra.MainTexture);
        // The third choice belongs to stage 2, the bed sides, and is the one copied to the extra
        // material. The choices before it left that material empty and the one for the stairs
        // leaves it unchanged.
        f.PlayStage(2);
        Assert.Same(f.Textures[2], f.Extra.MainTexture);
        f.Seconds(2f);
        f.PlayStage(0);
        Assert.Same(f.Textures[2], f.Extra.MainTexture);
        Assert.Same(f.Textures[0], f.FrontWall.texture);
        // the wall comes into view only after the painting and shows the last choice
        Assert.Null(f.FrontWall.material!.MainTexture);
        f.FrontWall.SceneObject.SetActive(true);
        // The wall puts its texture on the material when it starts, which needs a frame after the
        // object is activated.
        f.Host.Frame();
        Assert.Same(f.Textures[0], f.FrontWall.material.MainTexture);
    }

    [Fact]
    public void A_front_wall_already_started_keeps_the_texture_it_started_with()
    {
        using var f = new PaintFixture(yellow: false, bunker: false);
        f.Host.Frame();
        var atStart = f.FrontWall.material!.MainTexture;
        Assert.Equal("Scene wallpaper", atStart!.Name);
        f.Picker.MaterialSelection(1);
        f.Host.Frame();
        // The choice changes the texture field, but the material was filled at the start and is
        // not filled again.
        Assert.Same(f.Textures[1], f.FrontWall.texture);
        Assert.Same(atStart, f.FrontWall.material.MainTexture);
    }

    [Fact]
    public void The_finished_brush_paints_its_whole_surface_before_it_is_hidden_and_no_other()
    {
        // Without a bed to turn, the first brush comes on at once and the surfaces stay where the
        // stroke expects them.
        using var f = new PaintFixture(yellow: false, bunker: false);
        f.Host.Frame();
        f.Picker.MaterialSelection(1);
        var wall = f.Surfaces[0].GetComponent<PaintableTexture>()!;
        var roof = f.Surfaces[1].GetComponent<PaintableTexture>()!;
        // Copied now, so the check at the end compares with the values from before any painting.
        var roofBefore = (byte[])roof.Canvas!.Pixels.Clone();
        // a stroke in the middle of the wall paints only there
        f.Module.paint[0].Transform.Position = f.Surfaces[0].Transform.Position;
        f.Host.Frame();
        Assert.Equal(1, f.Brush(0).LastPaintedSurfaces);
        var painted = Colour(f.Textures[1]);
        Assert.Equal(painted, wall.Canvas!.GetPixel(16, 16));
        // Texel (3, 3) lies near a corner of the 32 by 32 canvas, beyond the reach of a small
        // brush held at the centre.
        Assert.NotEqual(painted, wall.Canvas.GetPixel(3, 3));
        // Otherwise the brush would go on touching the wall during the wait. One unit away is
        // still well inside the radius of 5 that it gets when Next is pressed.
        f.Module.paint[0].Transform.Position += new Vector3(0, 0, 1); // lifted off the wall
        f.Host.RunUntil(() => f.NextShown, 10);
        f.Module.clickNextButton!.Click();
        f.Seconds(0.5f);
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
                if (wall.CoversTexel(x, y)) Assert.Equal(painted, wall.Canvas.GetPixel(x, y));
        // The roof's centre is three units from the wall's, within reach of the enlarged brush, so
        // it stays unpainted because its stage is not open and not because of distance.
        Assert.Equal(roofBefore, roof.Canvas.Pixels);
    }

    private static ColorF Colour(Texture2D t) => t.GetPixel(0, 0);

    /// <summary>
    /// Takes the absolute dot product because q and -q describe the same rotation. The limit of
    /// 0.99999 allows a difference of about half a degree.
    /// </summary>
    private static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual))) > 0.99999f, $"expected {expected}, got {actual}");
}
