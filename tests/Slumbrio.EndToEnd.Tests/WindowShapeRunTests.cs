using System.Text.Json;
using Slumbrio.Runtime;
using Xunit.Abstractions;

namespace Slumbrio.EndToEnd.Tests;

/// <summary>
/// The real window: a first start opens at 1280 × 720, a resize lays the game out for the new shape at once,
/// and the next start opens the window as it was left.
/// </summary>
public sealed class WindowShapeRunTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "slumbrio-shape-" + Guid.NewGuid().ToString("N"));

    public WindowShapeRunTests(ITestOutputHelper output)
    {
        _out = output;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // Starts the game, waits for its first screenshot in the log (the file after --log), resizes its window to portrait with a real X
    // request, and waits for the game to end.
    private const string Driver = """
        prev=""
        for a in "$@"; do [ "$prev" = "--log" ] && log="$a"; prev="$a"; done
        "$@" &
        game=$!
        for i in $(seq 1 600); do
          grep -q "before.png" "$log" 2>/dev/null && break
          kill -0 $game 2>/dev/null || break
          sleep 0.2
        done
        xdotool search --sync --name '^Slumbrio$' windowsize 540 960
        wait $game
        """;

    [Fact]
    public void A_first_start_opens_1280_by_720_a_resize_relays_the_game_and_the_next_start_opens_as_left()
    {
        if (ProgramProcess.XvfbMissing(_out)) return;
        if (ProgramProcess.Which("xdotool") == null) { _out.WriteLine("SKIPPED: xdotool is not installed."); return; }
        var data = Path.Combine(_dir, "data");
        var log = Path.Combine(_dir, "first.log");
        var script = Path.Combine(_dir, "resize.txt");
        File.WriteAllText(script, """
            wait 4.5
            close-ads 10
            expect-active MainMenu
            screenshot "shots/before.png"
            # the window is resized meanwhile; five seconds are more than enough for the request to arrive
            wait 5
            screenshot "shots/after.png"
            quit
            """);
        var r = ProgramProcess.RunWithDriver(_out, _dir, TimeSpan.FromSeconds(180), Driver,
            "--script", script, "--data-dir", data, "--log", log, "--fixed-step", "--seed", "3", "--ad-fill", "0");
        Assert.Equal(0, r.ExitCode);
        Assert.Equal((1280, 720), Size(Path.Combine(data, "shots", "before.png")));
        Assert.Equal((540, 960), Size(Path.Combine(data, "shots", "after.png")));
        using (var placement = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "Window.json"))))
        {
            Assert.Equal(540, placement.RootElement.GetProperty("Width").GetInt32());
            Assert.Equal(960, placement.RootElement.GetProperty("Height").GetInt32());
        }

        // the next start, without a size: as it was left
        File.WriteAllText(script, """
            wait 4.5
            close-ads 10
            screenshot "shots/again.png"
            quit
            """);
        var again = ProgramProcess.Run(_out, _dir, window: true, TimeSpan.FromSeconds(180),
            "--script", script, "--data-dir", data, "--fixed-step", "--seed", "3", "--ad-fill", "0");
        Assert.Equal(0, again.ExitCode);
        Assert.Equal((540, 960), Size(Path.Combine(data, "shots", "again.png")));
    }

    private static (int, int) Size(string png)
    {
        var tex = ImageCodec.Decode(File.ReadAllBytes(png));
        return (tex.Width, tex.Height);
    }
}
