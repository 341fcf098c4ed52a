using Slumbrio.Runtime;
using Xunit.Abstractions;

namespace Slumbrio.EndToEnd.Tests;

/// <summary>Starts the real program (under Xvfb for the window) with an input script and looks at what it leaves behind.</summary>
public abstract class ProgramRun : IDisposable
{
    private protected readonly ITestOutputHelper _out;
    private protected readonly string _dir;

    private protected ProgramRun(ITestOutputHelper output)
    {
        _out = output;
        _dir = Path.Combine(Path.GetTempPath(), "slumbrio-e2e-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // a whole bed in the window at time scale 1 includes its painting, whose stages each wait 5 s of real time
    // the windowed runs here look at a portrait window, the size these checks were written for
    private protected ProgramProcess.Result Start(bool window, params string[] args) =>
        ProgramProcess.Run(_out, _dir, window, TimeSpan.FromSeconds(300), window && !args.Contains("--window") ? [.. args, "--window", "540x960"] : args);

    private protected bool XvfbMissing() => ProgramProcess.XvfbMissing(_out);

    private protected string Script(string text)
    {
        var f = Path.Combine(_dir, "script.txt");
        File.WriteAllText(f, text);
        return f;
    }

    private protected static int DistinctColours(Texture2D tex)
    {
        var set = new HashSet<int>();
        var p = tex.Pixels;
        int ch = tex.Channels;
        for (int i = 0; i + 2 < p.Length; i += ch * 3) set.Add(p[i] << 16 | p[i + 1] << 8 | p[i + 2]);
        return set.Count;
    }
}

public sealed class ProgramRunTests(ITestOutputHelper output) : ProgramRun(output)
{
    [Fact]
    public void TheWindowDrawsTheGameAndTakesAScreenshot()
    {
        if (XvfbMissing()) return;
        var shot = Path.Combine(_dir, "data", "shots", "first.png");
        var log = Path.Combine(_dir, "game.log");
        var script = Script($"""
            # through the splash to the main menu, into the first bed, then photograph it
            wait 5.5
            close-ads 10
            tap-text "Play"
            wait 2
            expect-active "Main Camera"
            screenshot "{shot}"
            expect-no-log "Exception"
            quit
            """);
        var r = Start(true, "--script", script, "--data-dir", Path.Combine(_dir, "data"), "--log", log, "--fixed-step", "--fps", "0", "--seed", "3");
        Assert.Equal(0, r.ExitCode);
        var tex = ImageCodec.Decode(File.ReadAllBytes(shot));
        Assert.Equal(540, tex.Width);
        Assert.Equal(960, tex.Height);
        // lit, shaded surfaces and smooth text give many colours; a blank or flat frame gives a handful
        Assert.True(DistinctColours(tex) > 150, $"only {DistinctColours(tex)} colours in the screenshot");
        var lines = File.ReadAllLines(log);
        Assert.Contains(lines, l => l.StartsWith("I Script screenshot saved to ", StringComparison.Ordinal));
        Assert.All(lines, l => Assert.True(l.StartsWith("I ", StringComparison.Ordinal) || l.StartsWith("E ", StringComparison.Ordinal), l));
        Assert.Contains("I Script screenshot saved to ", r.StdOut);
        // F12 screenshots of raylib would land in the working folder, which is the data folder
        Assert.Empty(Directory.GetFiles(_dir, "screenshot*.png"));
    }

    [Fact]
    public void TheSameScriptRunsHeadless()
    {
        var shot = Path.Combine(_dir, "data", "headless.png");
        var script = Script($"""
            wait 5.5
            close-ads 10
            tap-text "Play"
            wait 1
            expect-active "Main Camera"
            screenshot "{shot}"
            """);
        var r = Start(false, "--headless", "--script", script, "--data-dir", Path.Combine(_dir, "data"));
        Assert.Equal(0, r.ExitCode);
        Assert.True(ImageCodec.Decode(File.ReadAllBytes(shot)).Width > 0);
    }

    [Fact]
    public void AutoplayPlaysTheFirstBedHeadlessThroughThePointer()
    {
        var script = Script("""
            wait 4.5
            autoplay level
            expect-file "Level.save"
            expect-log "LevelComplete"
            """);
        var r = Start(false, "--headless", "--script", script, "--data-dir", Path.Combine(_dir, "data"));
        Assert.Equal(0, r.ExitCode);
    }

    [Fact]
    public void AFailedExpectationExitsWithOneAndNamesTheLine()
    {
        var script = Script("wait 0.1\nexpect-active \"No such thing\"\n");
        var r = Start(false, "--headless", "--script", script, "--data-dir", Path.Combine(_dir, "data"));
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("line 2: expect-active \"No such thing\"", r.StdErr);
    }

    [Fact]
    public void MaxSecondsEndsARunWithoutAScript()
    {
        var r = Start(false, "--headless", "--max-seconds", "0.5", "--data-dir", Path.Combine(_dir, "data"));
        Assert.Equal(0, r.ExitCode);
    }

    [Theory]
    [InlineData("--no-such-option")]
    [InlineData("--seed", "many")]
    [InlineData("--script", "/nonexistent/slumbrio/script.txt")]
    public void BadCommandLinesExitWithTwo(params string[] args)
    {
        var r = Start(false, args.Append("--headless").ToArray());
        Assert.Equal(2, r.ExitCode);
        Assert.Single(r.StdErr.Trim().Split('\n'));
    }

    [Fact]
    public void AScriptWithAMistakeExitsWithTwo()
    {
        var script = Script("wait 1\nfly 3 4\n");
        var r = Start(false, "--headless", "--script", script);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("line 2", r.StdErr);
    }
}

/// <summary>
/// A whole bed in the window, photographed at its end: a class of its own, so the long run goes beside the
/// others and not after the short ones.
/// </summary>
public sealed class GalleryPhotoRunTests(ITestOutputHelper output) : ProgramRun(output)
{
    [Fact]
    public void AFinishedBedIsPhotographedIntoTheGallery()
    {
        if (XvfbMissing()) return;
        var data = Path.Combine(_dir, "data");
        var script = Script("""
            wait 5.5
            close-ads 10
            tap-text "Play"
            wait 1
            set-time-scale 3
            autoplay level
            wait 1
            expect-log "LevelComplete"
            """);
        var r = Start(true, "--script", script, "--data-dir", data, "--fixed-step", "--fps", "0", "--seed", "5");
        Assert.Equal(0, r.ExitCode);
        // the game's own capture read the drawn frame through the host
        var shots = Directory.GetFiles(Path.Combine(data, "Nail"), "Image*.png");
        Assert.NotEmpty(shots);
        var tex = ImageCodec.Decode(File.ReadAllBytes(shots[0]));
        Assert.Equal(540, tex.Width);
        Assert.True(DistinctColours(tex) > 150, $"only {DistinctColours(tex)} colours in the gallery picture");
    }
}
