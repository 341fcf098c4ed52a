using Xunit.Abstractions;

namespace Slumbrio.EndToEnd.Tests;

/// <summary>The real window driven by real X events (xdotool): clicks, keys, signals.</summary>
public sealed class RealWindowInputTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("slumbrio-x-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private string Script(string text)
    {
        var path = Path.Combine(_dir, "script.txt");
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void Twenty_zero_length_clicks_all_press_the_switch_and_SIGTERM_quits_cleanly()
    {
        if (XSession.ToolsMissing(output)) return;
        using var x = XSession.Start(output);
        var script = Script("""
            wait 5
            expect-active MainMenu
            tap-text "Settings"
            wait 1
            log-rect "Music Switch"
            real-pointer
            wait 120
            """);
        x.Launch(Path.Combine(_dir, "game.log"), "--script", script, "--data-dir", Path.Combine(_dir, "data"), "--no-ads");
        var (cx, cy) = x.CentreOf("Music Switch");
        var window = x.Window();
        x.XDo("mousemove", "--window", window, cx.ToString(), cy.ToString());
        for (int i = 0; i < 20; i++)
        {
            // press and release in one go, as a touchpad tap sends them
            x.XDo("click", "1");
            x.WaitForLog("Clicked 'Music Switch'", 5, times: i + 1);
        }
        Assert.Equal(20, x.Count("Clicked 'Music Switch'"));

        x.Signal(XSession.SIGTERM);
        var (code, took) = x.WaitForExit(10);
        Assert.Equal(0, code);
        Assert.True(took < TimeSpan.FromSeconds(1), $"the quit took {took.TotalMilliseconds:0} ms");
        Assert.Single(x.LogLines(), l => l.Contains("Quit (SIGTERM)", StringComparison.Ordinal));
    }
}
