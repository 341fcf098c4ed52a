/*
 * Launches the built program under `dotnet` as a separate headless process, feeds it the
 * repository's two-level script and judges the run by its exit code and the files it leaves
 * behind. The test finds the repository root first, since both the script path and the preferred
 * program path hang from it. Everything the run saves goes under a temporary folder unique to the
 * test instance, which Dispose tries to remove.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace Slumbrio.EndToEnd.Tests;

/// <summary>Runs the shipped two-level input script on the real program (headless) against a fresh data folder.</summary>
public sealed class TwoLevelsScriptTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "slumbrio-two-levels-" + Guid.NewGuid().ToString("N"));

    public TwoLevelsScriptTests(ITestOutputHelper output)
    {
        _out = output;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static DirectoryInfo RepoRoot()
    {
        // Climbs from the test's output folder until a folder holds Slumbrio.slnx; stepping past
        // the drive root makes dir null, which ends the loop and leads to the throw.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Slumbrio.slnx"))) dir = dir.Parent;
        return dir ?? throw new InvalidOperationException("The repository root was not found above the test build.");
    }

    private static string ProgramPath(DirectoryInfo root)
    {
        // The last two folders of the test's own output path name configuration and framework: a
        // path ending in bin/Debug/net8.0 selects the desktop build under the same two names.
        var tfm = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var built = Path.Combine(root.FullName, "src", "Slumbrio.Desktop", "bin", tfm.Parent!.Name, tfm.Name, "Slumbrio.dll");
        return File.Exists(built) ? built : Path.Combine(AppContext.BaseDirectory, "Slumbrio.dll");
    }

    [Fact]
    public async Task A_fresh_install_plays_two_beds_to_their_level_ends()
    {
        var root = RepoRoot();
        var data = Path.Combine(_dir, "data");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _dir };
        foreach (var a in new[] { ProgramPath(root), "--headless", "--script", Path.Combine(root.FullName, "scripts", "two-levels.txt"), "--data-dir", data })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the program runs; a full, unread pipe would block it until
        // the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            // Disposing a Process does not end it, so a run that overstays is killed along with
            // its children.
            p.Kill(entireProcessTree: true);
            Assert.Fail("The script did not finish within two minutes.");
        }
        await p.WaitForExitAsync();
        // Written before the assertions, so a failed run still shows its output.
        _out.WriteLine($"exit {p.ExitCode}\n--- stdout\n{await stdout}\n--- stderr\n{await stderr}");
        Assert.Equal(0, p.ExitCode);
        Assert.True(File.Exists(Path.Combine(data, "Level.save")));
        Assert.True(File.Exists(Path.Combine(data, "Coins.save")));
        // Photos are named by the clock's second; a fast headless run may take both in the same second.
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(data, "Nail"), "Image*.png"));
    }
}
