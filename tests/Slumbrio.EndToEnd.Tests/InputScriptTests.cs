/*
 * Exercises the script language that drives the game, first the parsing by InputScript.Parse and
 * then the execution by ScriptRunner on a headless host. The parsing and path tests need no host.
 * The others build a scene, mostly with ButtonScene, and many hand it to Run, which steps runner
 * and host frame by frame and returns the runner so its failure text can be checked. Clicks show
 * up twice, in the clicks list and as a "Play clicked" log line that scripts can wait for. A test
 * that makes a host also disposes it.
 */
using System.Numerics;
using Slumbrio.Desktop.Scripting;
using Slumbrio.Runtime;

namespace Slumbrio.EndToEnd.Tests;

public class InputScriptTests
{
    [Fact]
    public void CommandsCommentsAndQuotesAreRead()
    {
        var cmds = InputScript.Parse("""
            # a comment line

            wait 1.5          # trailing comment
            tap-text "Play # now"
            expect-text Title "Say \"hi\""
            expect-pref Music -1
            autoplay levels 3
            tap-object "Main Camera"
            """);
        Assert.Equal(new[] { "wait", "tap-text", "expect-text", "expect-pref", "autoplay", "tap-object" }, cmds.Select(c => c.Verb));
        Assert.Equal(3, cmds[0].LineNumber);
        Assert.Equal(1.5f, cmds[0].Num(0));
        // A # inside double quotes belongs to the argument; outside them it starts a comment, as
        // after wait 1.5.
        Assert.Equal("Play # now", cmds[1].Args[0]);
        Assert.Equal(new[] { "Title", "Say \"hi\"" }, cmds[2].Args);
        Assert.Equal(new[] { "levels", "3" }, cmds[4].Args);
        Assert.Equal("Main Camera", cmds[5].Args[0]);
    }

    /// <summary>
    /// Each case is one bad line and a piece of the message it must give. A quoted "10" is refused
    /// as a number, and a label without quotes is refused as text, so quoting is part of an
    /// argument's type.
    /// </summary>
    [Theory]
    [InlineData("jump 1 2", "unknown command")]
    [InlineData("wait", "takes 1 argument")]
    [InlineData("wait -1", "must not be negative")]
    [InlineData("wait soon", "not a number")]
    [InlineData("tap 10", "takes 2 arguments")]
    [InlineData("tap \"10\" 20", "not a number")]
    [InlineData("tap-text Play", "double quotes")]
    [InlineData("expect-log \"open", "not closed")]
    [InlineData("expect-pref Music loud", "whole number")]
    [InlineData("autoplay levels 0", "autoplay")]
    [InlineData("autoplay everything", "autoplay")]
    [InlineData("focus maybe", "focus")]
    [InlineData("drag 1 2 3 4", "takes 5 arguments")]
    [InlineData("close-ads", "takes 1 argument")]
    [InlineData("key Jump", "no key called 'Jump'")]
    [InlineData("pad Enter", "no pad button called 'Enter'")]
    [InlineData("key-until Space LevelComplete 10", "double quotes")]
    public void MistakesNameTheLine(string line, string why)
    {
        var ex = Assert.Throws<ScriptSyntaxException>(() => InputScript.Parse("wait 0\n" + line));
        Assert.Equal(2, ex.LineNumber);
        Assert.Contains(why, ex.Message);
    }

    [Theory]
    [InlineData("Nail/Image1.png", true)]
    [InlineData("./prefs.json", true)]
    [InlineData("../elsewhere.txt", false)]
    [InlineData("Nail/../../x", false)]
    [InlineData("/etc/passwd", false)]
    public void ExpectFileStaysInsideTheDataFolder(string path, bool inside)
    {
        // DataPath gives null for a path that ends up outside the root. Nail/../../x goes one
        // folder down and two up, so it is refused although it starts inside. Nothing is created
        // here: the answer depends on the path alone.
        var root = Path.Combine(Path.GetTempPath(), "slumbrio-data");
        Assert.Equal(inside, ScriptRunner.DataPath(root, path) != null);
    }

    /// <summary>
    /// Builds a 400 by 200 button in the middle of a stretched canvas, next to an inactive object.
    /// Script coordinates span 1080 by 1920 although the screen is set to 540 by 960, so 540 960 is
    /// the button's centre and the button covers x 340 to 740 and y 860 to 1060.
    /// </summary>
    private static (HeadlessHost Host, UiButton Button, List<int> Clicks) ButtonScene()
    {
        var host = new HeadlessHost();
        var clicks = new List<int>();
        UiButton button = null!;
        host.Scene(e =>
        {
            var canvas = e.CreateObject("Canvas");
            canvas.AddComponent<UiCanvas>();
            canvas.AddComponent<UiElement>().Stretch();
            var b = e.CreateObject("Play", canvas);
            b.AddComponent<UiElement>().At(new Vector2(0.5f), Vector2.Zero, new Vector2(400, 200));
            b.AddComponent<UiImage>();
            button = b.AddComponent<UiButton>();
            button.OnClick.AddListener(() => { clicks.Add(e.Time.FrameCount); e.Log.Info("Play clicked"); });
            var label = e.CreateObject("Label", b);
            label.AddComponent<UiElement>().Stretch();
            label.AddComponent<UiText>().Text = "Play";
            var hidden = e.CreateObject("Hidden", canvas);
            hidden.SetActive(false);
        });
        host.Engine.Screen.Width = 540;
        host.Engine.Screen.Height = 960;
        return (host, button, clicks);
    }

    /// <summary>
    /// Plays a script in the order a frame needs: the runner acts before the frame, the host runs
    /// it, and AfterDraw follows for work that needs the finished picture. The frame limit keeps a
    /// script that never ends from hanging the test; the runner is then returned as it stands.
    /// </summary>
    private static ScriptRunner Run(HeadlessHost host, string script, int maxFrames = 2000)
    {
        var runner = new ScriptRunner(InputScript.Parse(script), host.Engine, host.Pointer, host.LogLines);
        for (int i = 0; i < maxFrames; i++)
        {
            runner.BeforeFrame();
            if (runner.IsDone) break;
            host.Frame();
            runner.AfterDraw();
        }
        return runner;
    }

    /// <summary>
    /// All five ways of pressing stay inside the button from press to release, including the move
    /// from 500 900 to 560 980, so each must give exactly one click.
    /// </summary>
    [Theory]
    [InlineData("tap 540 960")]
    [InlineData("tap-text \"Play\"")]
    [InlineData("tap-object Play")]
    [InlineData("hold 540 960 0.5")]
    [InlineData("press 500 900\nmove 560 980\nrelease")]
    public void PointerCommandsClickOnceInGameViewPixels(string script)
    {
        var (host, _, clicks) = ButtonScene();
        // The host arrives in a tuple, which a using declaration cannot take apart, so this second
        // name is what disposes it.
        using var _h = host;
        // The wait uses up the log line for later waits, yet expect-log still finds it, because
        // expect-log does not start from the last match.
        var r = Run(host, script + "\nwait-until-log \"Play clicked\" 1\nexpect-log \"Play clicked\"");
        Assert.Null(r.FailureMessage);
        Assert.Single(clicks);
    }

    [Fact]
    public void CloseAdsWaitsForTheCloseControlTapsItAndLetsTheGameHaveThePointerAgain()
    {
        var (host, _, clicks) = ButtonScene();
        using var _h = host;
        var net = host.Engine.AdNetwork;
        InterstitialAd? ad = null;
        net.LoadInterstitial("test", new AdRequest(), (a, _) => ad = a);
        // The advertisement is delivered through the callback only after some simulated time, so
        // frames have to pass before ad is set.
        host.Seconds(0.6f);
        bool closed = false;
        ad!.OnAdFullScreenContentClosed += () => closed = true;
        ad.Show();
        host.Frame();
        Assert.True(net.IsShowingFullScreen);
        // the tap lands on the advertisement, not on the button under it
        var r = Run(host, "tap 540 960\nclose-ads 5\ntap 540 960\nwait-until-log \"Play clicked\" 1");
        Assert.Null(r.FailureMessage);
        Assert.True(closed);
        // Two taps hit the button's position but only the second, after the advertisement closed,
        // counts as a click.
        Assert.Single(clicks);
        // With no advertisement showing, close-ads has nothing to wait for and passes even with a
        // limit of zero.
        Assert.Null(Run(host, "close-ads 0").FailureMessage);
    }

    [Fact]
    public void AWaitForALogLineStillFindsItAfterTheOldestLinesWereLetGo()
    {
        var (host, _, _) = ButtonScene();
        using var _h = host;
        // The small capacity makes the sink drop lines while the runner still remembers how far it
        // has read.
        var sink = new MemoryLogSink(capacity: 4);
        host.Engine.Log.AddSink(sink);
        var runner = new ScriptRunner(InputScript.Parse("wait-until-log \"ping\" 1\nwait-until-log \"ping\" 1"), host.Engine, host.Pointer, sink);
        var log = host.Engine.Log;
        log.Info("a"); log.Info("b"); log.Info("ping");
        runner.BeforeFrame();       // the first wait takes the first ping
        log.Info("ping");
        log.Info("c");              // the sink lets its two oldest lines go: the second ping moves up
        // After the first ping the search resumes at position 3. With two lines dropped, the
        // second ping sits at index 3 - 2 = 1, so a runner that ignored Dropped would start behind
        // it and time out.
        Assert.Equal(2, sink.Dropped);
        for (int i = 0; i < 10 && !runner.IsDone; i++) { runner.BeforeFrame(); host.Frame(); }
        Assert.True(runner.IsDone);
        Assert.Null(runner.FailureMessage);
    }

    [Fact]
    public void ATapHoldsTheButtonForTwoFrames()
    {
        var (host, button, _) = ButtonScene();
        using var _h = host;
        var runner = new ScriptRunner(InputScript.Parse("tap 540 960"), host.Engine, host.Pointer, host.LogLines);
        int held = 0;
        while (!runner.IsDone)
        {
            runner.BeforeFrame();
            if (runner.IsDone) break;
            host.Frame();
            // Read after the frame, so this counts the frames that ran with the pointer down.
            if (host.Engine.Input.PointerHeld) held++;
        }
        Assert.True(held >= 2);
        Assert.False(button.IsPressed);
    }

    [Theory]
    [InlineData("tap 100 100\nexpect-log \"Play clicked\"", 2, "no log line contains")]
    [InlineData("wait-until-log \"never\" 0.5", 1, "within 0.5 s")]
    [InlineData("tap-text \"Stop\"", 1, "no active, visible label")]
    [InlineData("expect-active Hidden", 1, "is inactive")]
    [InlineData("expect-inactive Play", 1, "is active")]
    [InlineData("expect-inactive Nobody", 1, "no object called")]
    [InlineData("expect-text Play \"Stop\"", 1, "reads \"Play\"")]
    [InlineData("expect-file ../../outside", 1, "leaves the data folder")]
    [InlineData("expect-file nothing.here", 1, "no file")]
    [InlineData("expect-pref Music 1", 1, "not set")]
    [InlineData("autoplay level", 1, "no autoplay player")]
    [InlineData("tap-object Nobody", 1, "no active object")]
    public void FailuresNameTheLineAndTheReason(string script, int line, string why)
    {
        var (host, _, _) = ButtonScene();
        using var _h = host;
        // The extra last line would fail as well if it ran; the check on the line number shows
        // that the runner stops at the first failure.
        var r = Run(host, script + "\nexpect-log \"unreached\"");
        Assert.True(r.Failed);
        Assert.StartsWith($"line {line}: ", r.FailureMessage);
        Assert.Contains(why, r.FailureMessage);
    }

    [Fact]
    public void ExpectationsThatHoldPass()
    {
        var (host, _, _) = ButtonScene();
        using var _h = host;
        host.Engine.Prefs.SetInt("Music", 0);
        File.WriteAllText(Path.Combine(host.DataFolder, "a.txt"), "x");
        // The wait follows a time scale of 0, so it must count unscaled time or the script would
        // never reach quit. The expectation after quit would fail if it were run.
        var r = Run(host, """
            expect-active Play
            expect-inactive Hidden
            expect-text Play "Play"
            expect-pref Music 0
            expect-file a.txt
            expect-no-log "Play clicked"
            set-time-scale 0
            wait 0.25
            focus lost
            focus gained
            quit
            expect-log "never reached after quit"
            """);
        Assert.Null(r.FailureMessage);
        Assert.True(r.QuitRequested);
        Assert.Equal(0f, host.Engine.Time.TimeScale);
    }

    [Fact]
    public void WaitUntilLogOnlyLooksAfterTheLastMatch()
    {
        var (host, _, _) = ButtonScene();
        using var _h = host;
        var r = Run(host, """
            tap 540 960
            wait-until-log "Play clicked" 1
            wait-until-log "Play clicked" 0.5
            """);
        Assert.True(r.Failed);
        Assert.StartsWith("line 3: ", r.FailureMessage);
    }

    [Fact]
    public void ScreenshotsAreWrittenAfterTheDraw()
    {
        var (host, _, _) = ButtonScene();
        using var _h = host;
        var file = Path.Combine(host.DataFolder, "shots", "one.png");
        // The picture is taken in AfterDraw, which Run calls after each frame; a loop without that
        // call would not do for this command.
        var r = Run(host, $"screenshot \"{file}\"");
        Assert.Null(r.FailureMessage);
        var tex = ImageCodec.Decode(File.ReadAllBytes(file));
        Assert.True(tex.Width > 0 && tex.Height > 0);
    }

    /// <summary>
    /// A null failure means the command must succeed. Hidden exists but is inactive and has no
    /// UiElement, and Nowhere does not exist; either way the message must name the object.
    /// </summary>
    [Theory]
    [InlineData("log-rect Play", null)]
    [InlineData("log-rect Hidden", "'Hidden'")]
    [InlineData("log-rect Nowhere", "'Nowhere'")]
    public void Rects_are_logged_in_game_view_pixels(string script, string? failure)
    {
        var (host, _, _) = ButtonScene();
        using var _h = host;
        var r = Run(host, script);
        if (failure == null)
        {
            Assert.Null(r.FailureMessage);
            // Canvas units are halved on this screen: the 400 by 200 button becomes 200 by 100,
            // its left edge (540 - 200) / 2 = 170 and its top (960 - 100) / 2 = 430.
            Assert.True(host.LogLines.Contains("Rect of Play: 170 430 200 100"));
        }
        else Assert.Contains(failure, r.FailureMessage);
    }

    /// <summary>
    /// A player that is done after five ticks and records what Begin was given. Failure stays null
    /// until then, so a failing run takes the same five ticks as a good one.
    /// </summary>
    private sealed class FakeAutoPlayer : IAutoPlayer
    {
        public int Ticks, Needed = 5;
        public string? Fail;
        public AutoplayGoal Goal;
        public int Count;
        public void Begin(AutoplayGoal goal, int count, ScriptedInput pointer) { Goal = goal; Count = count; Ticks = 0; }
        public void Tick() => Ticks++;
        public bool IsDone => Ticks >= Needed;
        public string? Failure => IsDone ? Fail : null;
        public void Cancel() { }
    }

    /// <summary>
    /// A goal without a number means a count of 1.
    /// </summary>
    [Theory]
    [InlineData("autoplay levels 2", AutoplayGoal.Levels, 2, null)]
    [InlineData("autoplay activity", AutoplayGoal.Activity, 1, null)]
    [InlineData("autoplay level", AutoplayGoal.Level, 1, "stuck on the hammer")]
    public void AutoplayRunsUntilThePlayerIsDone(string script, AutoplayGoal goal, int count, string? failure)
    {
        var (host, _, _) = ButtonScene();
        using var _h = host;
        var ap = new FakeAutoPlayer { Fail = failure };
        host.Engine.Services.AutoPlayer = ap;
        var r = Run(host, script);
        Assert.Equal(goal, ap.Goal);
        Assert.Equal(count, ap.Count);
        // Exactly five: the runner must stop ticking once IsDone turns true.
        Assert.Equal(5, ap.Ticks);
        if (failure == null) Assert.Null(r.FailureMessage);
        else Assert.Contains(failure, r.FailureMessage);
    }

    /// <summary>
    /// The slider is 800 wide around x 540, so it runs from 140 to 940 and x 540 reads 0.5. A swipe
    /// is relative: 140 + 400 = 540. A drag of zero seconds must still arrive at its end.
    /// </summary>
    [Theory]
    [InlineData("drag 140 960 940 960 0.3", 1f)]
    [InlineData("drag 940 960 540 960 0", 0.5f)]
    [InlineData("move 140 960\nswipe 400 0 0.2", 0.5f)]
    [InlineData("drag-object Volume Right end 0.2", 1f)]
    public void DragsMoveThePointerFromStartToEnd(string script, float expected)
    {
        using var host = new HeadlessHost();
        UiSlider slider = null!;
        host.Scene(e =>
        {
            var canvas = e.CreateObject("Canvas");
            canvas.AddComponent<UiCanvas>();
            canvas.AddComponent<UiElement>().Stretch();
            var s = e.CreateObject("Volume", canvas);
            s.AddComponent<UiElement>().At(new Vector2(0.5f), Vector2.Zero, new Vector2(800, 100));
            slider = s.AddComponent<UiSlider>();
            // Its centre is at 540 + 420 = 960, 20 past the slider's end, so dragging there also
            // checks that the value stops at 1.
            var end = e.CreateObject("Right end", canvas);
            end.AddComponent<UiElement>().At(new Vector2(0.5f), new Vector2(420, 0), new Vector2(10, 10));
        });
        host.Engine.Screen.Width = 540;
        host.Engine.Screen.Height = 960;
        // The name holds a space and must be quoted to be read as one argument; the other scripts
        // pass through unchanged.
        var r = Run(host, script.Replace("Right end", "\"Right end\""));
        Assert.Null(r.FailureMessage);
        Assert.Equal(expected, slider.Value, 0.02f);
        Assert.False(host.Pointer.IsDown);
    }
}
