using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Slumbrio.EndToEnd.Tests;

/// <summary>
/// The real window takes shortcuts: a frame that would look the same is not drawn, the 3D part at rest comes
/// from a cached layer, and an interface of which only a few pieces move is drawn again only where they are.
/// With SLUMBRIO_CHECK_FRAMES=1 the game draws every such frame in full as well and compares the two.
/// A class per window shape, so the two long runs go side by side.
/// </summary>
public abstract class FrameShortcutRun : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "slumbrio-shortcut-" + Guid.NewGuid().ToString("N"));
    private readonly string _size;

    private protected FrameShortcutRun(ITestOutputHelper output, string size)
    {
        _size = size;
        _out = output;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private const string Driver = """
        SLUMBRIO_CHECK_FRAMES=1 SLUMBRIO_TIMING=1 "$@"
        """;

    [Fact]
    public void Every_frame_the_window_puts_together_from_kept_parts_matches_the_same_frame_drawn_in_full()
    {
        if (ProgramProcess.XvfbMissing(_out)) return;
        var log = Path.Combine(_dir, "game.log");
        var script = Path.Combine(_dir, "play.txt");
        // the splash (bubbles moving over a still background), the menu until its bed stops swinging, then the
        // first activities of a bed, where a tool moves in front of a room at rest
        File.WriteAllText(script, """
            wait 4.5
            close-ads 10
            expect-active MainMenu
            wait 14
            tap-text "Play"
            wait-until-log "CurrentLvel0" 5
            autoplay activity
            autoplay activity
            autoplay activity
            wait 3
            quit
            """);
        var r = ProgramProcess.RunWithDriver(_out, _dir, TimeSpan.FromSeconds(240), Driver,
            "--script", script, "--data-dir", Path.Combine(_dir, "data"), "--log", log, "--window", _size,
            "--fixed-step", "--fps", "0", "--seed", "4", "--no-ads");
        Assert.Equal(0, r.ExitCode);
        var text = File.ReadAllText(log);
        Assert.DoesNotContain("Frame check: the", text);
        var check = Regex.Match(text, @"Frame check: (\d+) frames compared with a full redraw, (\d+) differed");
        Assert.True(check.Success, "no frame check summary in the log");
        Assert.Equal("0", check.Groups[2].Value);
        Assert.True(int.Parse(check.Groups[1].Value) > 100, "too few frames were put together to say anything: " + check.Value);

        // and each shortcut was taken
        int kept = 0, layers = 0, partial = 0;
        foreach (Match m in Regex.Matches(text, @"(\d+) kept, (\d+) layer builds, \d+ kept pictures, (\d+) partial"))
        {
            kept += int.Parse(m.Groups[1].Value);
            layers += int.Parse(m.Groups[2].Value);
            partial += int.Parse(m.Groups[3].Value);
        }
        Assert.True(kept > 0, "no frame was kept");
        Assert.True(layers > 0, "the cached layer was never built");
        Assert.True(partial > 0, "no frame was drawn in part");
    }
}

public sealed class FrameShortcutRunTests(ITestOutputHelper output) : FrameShortcutRun(output, "1280x720");

public sealed class FrameShortcutPortraitRunTests(ITestOutputHelper output) : FrameShortcutRun(output, "540x960");
