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

    [Fact]
    public void Minimised_the_game_sleeps_behind_another_window_it_runs_slowly_and_the_close_button_quits_cleanly()
    {
        if (XSession.ToolsMissing(output, windowManager: true)) return;
        using var x = XSession.Start(output, windowManager: true);
        x.Launch(Path.Combine(_dir, "game.log"), "--data-dir", Path.Combine(_dir, "data"), "--no-ads");
        var window = x.Window();
        x.XDo("windowactivate", "--sync", window);
        // past the splash, and the beds' first builds on a worker done
        Thread.Sleep(7000);

        x.XDo("windowminimize", "--sync", window);
        x.WaitForLog("Window minimised: the game is paused", 10);
        Thread.Sleep(500);
        double before = x.CpuSeconds();
        Thread.Sleep(2000);
        double used = x.CpuSeconds() - before;
        // CPU time, not wall time: a busy machine does not make a sleeping loop cost more
        Assert.True(used <= 0.04, $"minimised, the game used {used / 2 * 100:0.0} % of a core");

        x.XDo("windowactivate", "--sync", window);
        x.WaitForLog("Window restored: the game goes on", 10);
        x.XDo("windowactivate", "--sync", x.OtherWindow());
        x.WaitForLog("Window in the background: drawn at 15 fps", 10);
        x.XDo("windowactivate", "--sync", window);
        x.WaitForLog("Window focused", 10, times: 2);

        // the window manager's close (Alt+F4) asks the window to close, as its close button does
        x.XDo("key", "--window", window, "alt+F4");
        var (code, _) = x.WaitForExit(10);
        Assert.Equal(0, code);
        Assert.Single(x.LogLines(), l => l.Contains("Quit (the window was closed): progress saved", StringComparison.Ordinal));
    }
}
