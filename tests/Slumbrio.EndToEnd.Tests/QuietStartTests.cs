/*
 * Starts the program in a window under Xvfb for two seconds without ads or a script, then checks
 * that it exits with zero and that standard error holds nothing but, at most, the audio code's
 * no-device line.
 */
using Slumbrio.Desktop.Audio;
using Xunit.Abstractions;

namespace Slumbrio.EndToEnd.Tests;

public sealed class QuietStartTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("slumbrio-quiet-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void A_windowed_start_says_at_most_that_it_runs_silent_on_standard_error()
    {
        if (ProgramProcess.XvfbMissing(output)) return;
        var r = ProgramProcess.Run(output, _dir, window: true, TimeSpan.FromSeconds(90),
            "--data-dir", Path.Combine(_dir, "data"), "--no-ads", "--max-seconds", "2");
        Assert.Equal(0, r.ExitCode);
        // Blank lines are dropped, so a trailing newline does not count as a second message.
        var lines = r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // a machine with a sound card says nothing at all
        Assert.True(lines.Length == 0 || lines is [RaylibAudio.NoDevice], "standard error:\n" + r.StdErr);
    }
}
