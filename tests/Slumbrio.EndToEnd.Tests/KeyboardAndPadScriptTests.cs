/*
 * Writes a script into a temporary folder and runs the real program on it without a window, then
 * judges the run by exit code and printed log. The script uses no pointer command, so it gets
 * through only if focus lands on the right control at each step. The folder also holds the save
 * data, which makes every run a fresh install, and Dispose removes it.
 */
using Xunit.Abstractions;

namespace Slumbrio.EndToEnd.Tests;

/// <summary>Whole beds played headless by the keyboard's and the gamepad's controls only, from the main menu to the next bed.</summary>
public sealed class KeyboardAndPadScriptTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("slumbrio-keys-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void Bed_0_plays_by_keys_and_bed_1_by_the_pad_with_no_pointer_at_all()
    {
        var script = Path.Combine(_dir, "keys.txt");
        // The key-until and pad-until lines go on until the quoted text is logged, with a limit in
        // seconds, so the script need not know how many presses a bed takes.
        File.WriteAllText(script, """
            wait 5
            expect-active MainMenu
            # the start's app-open card: its Continue has the focus
            key-until Enter "App open ad full screen content closed" 10
            # Play has the focus on the main menu
            key Enter
            wait-until-log "CurrentLvel0" 5
            set-time-scale 3
            # each Space plays the step the hint shows, advertisements closed on the way
            key-until Space "LevelComplete" 240
            # the level end's Next takes the focus when it appears
            key-until Enter "CurrentLvel1" 30

            # bed 1 by the pad: Start opens the settings, B closes them, A plays
            wait 1
            pad Start
            expect-active SettingMenu
            pad B
            expect-inactive SettingMenu
            pad-until A "LevelComplete" 240
            wait 2.5
            expect-active ScreenShotPanel
            pad A
            wait 1.5
            expect-pref Days 3
            expect-active MainMenu
            """);
        var data = Path.Combine(_dir, "data");
        var r = ProgramProcess.Run(output, _dir, window: false, TimeSpan.FromSeconds(240), "--headless", "--script", script, "--data-dir", data, "--seed", "4");
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("I CurrentLvel1", r.StdOut);
        // One line for each bed, the first finished by keys and the second by the pad.
        Assert.Equal(2, r.StdOut.Split('\n').Count(l => l.Contains("LevelComplete", StringComparison.Ordinal)));
    }
}
