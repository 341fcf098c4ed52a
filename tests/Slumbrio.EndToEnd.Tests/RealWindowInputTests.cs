using Xunit.Abstractions;

namespace Slumbrio.EndToEnd.Tests;

/// <summary>
/// The real window driven by real X events (xdotool): clicks, keys, signals. Each X session is the test's own,
/// so the classes below run side by side; the runs wait on the game's log, not on the clock.
/// </summary>
public abstract class RealWindowRun(ITestOutputHelper output) : IDisposable
{
    private protected readonly ITestOutputHelper _out = output;
    private protected readonly string _dir = Directory.CreateTempSubdirectory("slumbrio-x-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private protected string Script(string text)
    {
        var path = Path.Combine(_dir, "script.txt");
        File.WriteAllText(path, text);
        return path;
    }
}

/// <summary>
/// The runs that time a quit (a second at most, as a player would wait) run alone, after the others: beside
/// twenty other windows on the software renderer the clock says more about the machine than about the game.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TimedQuits
{
    public const string Name = "Timed quits";
}

/// <summary>Clicks in the real window.</summary>
[Collection(TimedQuits.Name)]
public sealed class RealWindowInputTests(ITestOutputHelper output) : RealWindowRun(output)
{
    [Fact]
    public void Twenty_zero_length_clicks_all_press_the_switch_and_SIGINT_quits_cleanly()
    {
        if (XSession.ToolsMissing(_out)) return;
        using var x = XSession.Start(_out);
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

        x.Signal(XSession.SIGINT);
        var (code, took) = x.WaitForExit(10);
        Assert.Equal(0, code);
        Assert.True(took < TimeSpan.FromSeconds(1), $"the quit took {took.TotalMilliseconds:0} ms");
        Assert.Single(x.LogLines(), l => l.Contains("Quit (SIGINT)", StringComparison.Ordinal));
    }
}

/// <summary>The keyboard alone, from the main menu into a bed and out.</summary>
public sealed class RealWindowKeyboardTests(ITestOutputHelper output) : RealWindowRun(output)
{
    [Fact]
    public void Keyboard_only_from_the_main_menu_through_bed_0s_first_three_activities_then_Escape_and_Quit()
    {
        if (XSession.ToolsMissing(_out)) return;
        using var x = XSession.Start(_out);
        x.Launch(Path.Combine(_dir, "game.log"), "--data-dir", Path.Combine(_dir, "data"));
        var window = x.Window();
        // keys go to the window under the pointer when no window manager gives the focus
        x.XDo("mousemove", "--window", window, "5", "5");
        // the start's app-open card: its Continue has the focus
        x.CloseStartCardByEnter();
        // the card shows over the splash; Enter does nothing there, and presses Play (which has the focus) on the main menu
        x.KeyUntil("Return", "Clicked 'Play Button'", 30, 500, "Enter did not press Play within 30 s");
        x.WaitForLog("CurrentLvel0", 10);
        // each Space plays the step the hint shows (through the same pointer path as a tap or a drag)
        x.KeyUntil("space", "CurrentActivity3", 180, 400, "three activities were not played within 180 s of Space presses");
        // Escape asks "Quit Slumbrio?" with Quit focused (once the step in play is played); Enter answers it
        x.Key("Escape");
        for (int i = 0; i < 30 && !x.Exited; i++)
        {
            Thread.Sleep(500);
            if (!x.Exited) x.Key("Return");
        }
        var (code, _) = x.WaitForExit(15);
        Assert.Equal(0, code);
        Assert.Single(x.LogLines(), l => l.Contains("Quit (Quit): progress saved", StringComparison.Ordinal));
        Assert.Contains(x.LogLines(), l => l.Contains("Clicked 'Play Button'", StringComparison.Ordinal));
        Assert.Contains(x.LogLines(), l => l.Contains("Clicked 'Quit Button'", StringComparison.Ordinal));
    }
}

/// <summary>A signal in the middle of play.</summary>
[Collection(TimedQuits.Name)]
public sealed class RealWindowSignalTests(ITestOutputHelper output) : RealWindowRun(output)
{
    [Fact]
    public void SIGTERM_in_the_middle_of_a_bed_ends_the_run_cleanly_within_a_second()
    {
        if (XSession.ToolsMissing(_out)) return;
        using var x = XSession.Start(_out);
        var script = Script("""
            wait 5
            close-ads 10
            tap-text "Play"
            wait-until-log "CurrentLvel0" 5
            autoplay activity
            log-rect "Home Button"
            real-pointer
            wait 120
            """);
        var data = Path.Combine(_dir, "data");
        x.Launch(Path.Combine(_dir, "game.log"), "--script", script, "--data-dir", data);
        x.WaitForLog("Real pointer on", 90);
        x.Signal(XSession.SIGTERM);
        var (code, took) = x.WaitForExit(10);
        Assert.Equal(0, code);
        Assert.True(took < TimeSpan.FromSeconds(1), $"the quit took {took.TotalMilliseconds:0} ms");
        Assert.Single(x.LogLines(), l => l.Contains("Quit (SIGTERM): progress saved", StringComparison.Ordinal));
        // the coins of the start were saved; no half-written file is left behind
        Assert.Empty(Directory.GetFiles(data, "*.tmp", SearchOption.AllDirectories));
    }
}

/// <summary>Minimising and focus, sent by a window manager.</summary>
public sealed class RealWindowFocusTests(ITestOutputHelper output) : RealWindowRun(output)
{
    [Fact]
    public void Minimised_the_game_sleeps_behind_another_window_it_runs_slowly_and_the_close_button_quits_cleanly()
    {
        if (XSession.ToolsMissing(_out, windowManager: true)) return;
        using var x = XSession.Start(_out, windowManager: true);
        // the timing lines say when the main scene's load is a second behind and when the beds' first builds on a
        // worker are done: the CPU measured below is then the sleeping loop's alone, however busy the machine
        x.Launch(Path.Combine(_dir, "game.log"), new Dictionary<string, string> { ["SLUMBRIO_TIMING"] = "1" }, "--data-dir", Path.Combine(_dir, "data"), "--no-ads");
        var window = x.Window();
        x.XDo("windowactivate", "--sync", window);
        x.WaitForLog("Scene load 2: ", 60);
        x.WaitForLog("Beds warmed up on a worker", 120);

        x.XDo("windowminimize", "--sync", window);
        x.WaitForLog("Window minimised: the game is paused", 10);
        Thread.Sleep(500);
        // CPU time, not wall time: a busy machine does not make a sleeping loop cost more. A loop that does not
        // sleep shows in every window of 2 s; the runtime's one-off work of the start (methods compiled anew as they
        // warm up, a collection), which a busy machine puts off until later, can fall in one, so up to three are looked at
        var used = new List<double>();
        do
        {
            double before = x.CpuSeconds();
            Thread.Sleep(2000);
            used.Add(x.CpuSeconds() - before);
        }
        while (used[^1] > 0.04 && used.Count < 3);
        Assert.True(used[^1] <= 0.04, "minimised, the game used " + string.Join(", ", used.Select(u => $"{u / 2 * 100:0.0} %")) + " of a core in windows of 2 s");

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

    [Fact]
    public void A_quick_switch_away_raises_nothing_and_a_return_from_minimised_shows_the_app_open_card_once()
    {
        if (XSession.ToolsMissing(_out, windowManager: true)) return;
        using var x = XSession.Start(_out, windowManager: true);
        x.Launch(Path.Combine(_dir, "game.log"), "--data-dir", Path.Combine(_dir, "data"));
        var window = x.Window();
        x.XDo("windowactivate", "--sync", window);
        // the start's card is a welcome, not a return; Enter closes it (its Continue has the focus)
        x.CloseStartCardByEnter();
        // the gate opens again 2 s after the card closed
        x.WaitForLog("MY LOG: Activating App Open Check", 10);

        x.XDo("windowactivate", "--sync", x.OtherWindow());
        x.WaitForLog("Window in the background", 10);
        int focused = x.Count("Window focused");
        x.XDo("windowactivate", "--sync", window);
        x.WaitForLog("Window focused", 10, times: focused + 1);
        Thread.Sleep(500);
        Assert.Equal(1, x.Count("Showing App Open AD"));

        x.XDo("windowminimize", "--sync", window);
        x.WaitForLog("Window minimised: the game is paused", 10);
        x.XDo("windowactivate", "--sync", window);
        x.WaitForLog("Window restored: the game goes on", 10);
        x.WaitForLog("Showing App Open AD", 10, times: 2);
        Thread.Sleep(500);
        Assert.Equal(2, x.Count("Showing App Open AD"));
        x.Signal(XSession.SIGTERM);
        Assert.Equal(0, x.WaitForExit(10).Code);
    }
}
