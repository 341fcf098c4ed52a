using Xunit.Abstractions;

namespace Slumbrio.EndToEnd.Tests;

/// <summary>Runs the shipped input scripts on the real program (headless), each against a fresh data folder.</summary>
public sealed class HeadlessScriptTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "slumbrio-scripts-" + Guid.NewGuid().ToString("N"));

    public HeadlessScriptTests(ITestOutputHelper output)
    {
        _out = output;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void A_fresh_install_plays_two_beds_to_their_level_ends()
    {
        var data = Path.Combine(_dir, "data");
        var script = Path.Combine(ProgramProcess.RepoRoot().FullName, "scripts", "two-levels.txt");
        var r = ProgramProcess.Run(_out, _dir, window: false, TimeSpan.FromSeconds(120), "--headless", "--script", script, "--data-dir", data);
        Assert.Equal(0, r.ExitCode);
        Assert.True(File.Exists(Path.Combine(data, "Level.save")));
        Assert.True(File.Exists(Path.Combine(data, "Coins.save")));
        // Photos are named by the clock's second; a fast headless run may take both in the same second.
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(data, "Nail"), "Image*.png"));
    }

    [Fact]
    public void The_autoplay_player_plays_five_levels_into_random_mode()
    {
        var data = Path.Combine(_dir, "data");
        var script = Path.Combine(ProgramProcess.RepoRoot().FullName, "scripts", "five-levels.txt");
        var r = ProgramProcess.Run(_out, _dir, window: false, TimeSpan.FromSeconds(120), "--headless", "--script", script, "--data-dir", data);
        Assert.Equal(0, r.ExitCode);
        Assert.True(File.Exists(Path.Combine(data, "RandomLevel.save")));
        Assert.Contains("I CurrentLvel3", r.StdOut);
        // the blade's cut and the eighth hair piece say so; the other hold and press kinds end their beds' activities
        Assert.Contains("\nI hello\n", r.StdOut);
        Assert.Contains("\nI 8\n", r.StdOut);
        Assert.DoesNotContain("\nE ", "\n" + r.StdOut);
    }

    [Fact]
    public void Two_locked_prints_are_unlocked_by_coins_and_by_a_rewarded_advertisement_and_painted()
    {
        var data = Path.Combine(_dir, "data");
        var script = Path.Combine(ProgramProcess.RepoRoot().FullName, "scripts", "rewarded-unlock.txt");
        var r = ProgramProcess.Run(_out, _dir, window: false, TimeSpan.FromSeconds(120), "--headless", "--script", script, "--data-dir", data);
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("I Coins", r.StdOut);
        Assert.Contains("I Unlock", r.StdOut);
        Assert.Contains("I Rewarded ad full screen content opened.", r.StdOut);
        Assert.True(File.Exists(Path.Combine(data, "shots", "unlock-painted.png")));
    }
}
