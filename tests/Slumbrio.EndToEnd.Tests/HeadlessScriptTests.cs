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
    public void The_autoplay_player_plays_five_levels_into_random_mode_with_interstitials_90_s_apart_and_silence_under_them()
    {
        var data = Path.Combine(_dir, "data");
        var script = Path.Combine(ProgramProcess.RepoRoot().FullName, "scripts", "five-levels.txt");
        var wav = Path.Combine(_dir, "run.wav");
        var r = ProgramProcess.Run(_out, _dir, window: false, TimeSpan.FromSeconds(120), "--headless", "--script", script, "--data-dir", data, "--record-audio", wav);
        Assert.Equal(0, r.ExitCode);
        Assert.True(File.Exists(Path.Combine(data, "RandomLevel.save")));
        Assert.Contains("I CurrentLvel3", r.StdOut);
        // the blade's cut and the eighth hair piece say so; the other hold and press kinds end their beds' activities
        Assert.Contains("\nI hello\n", r.StdOut);
        Assert.Contains("\nI 8\n", r.StdOut);
        // the only errors are the provider's lines for the requests the network's frequency cap left unfilled
        var errors = r.StdOut.Split('\n').Where(l => l.StartsWith("E ", StringComparison.Ordinal)).ToList();
        Assert.All(errors, l => Assert.Contains("(frequency cap)", l));

        // the run's log lines with their real-time seconds, from the recording's events
        var events = File.ReadAllLines(Path.Combine(_dir, "run.events.txt")).Select(l => l.Split('\t')).Where(p => p.Length >= 3 && p[1] == "log")
            .Select(p => (Time: double.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture), Line: string.Join("\t", p[2..]))).ToList();
        var opened = events.Where(e => e.Line == "I Interstitial ad full screen content opened.").Select(e => e.Time).ToList();
        var closed = events.Where(e => e.Line == "I Interstitial ad full screen content closed.").Select(e => e.Time).ToList();
        _out.WriteLine($"interstitials opened at {string.Join(", ", opened.Select(t => t.ToString("0.0")))} s of {events[^1].Time:0} s");
        Assert.NotEmpty(opened);
        for (int i = 1; i < opened.Count; i++) Assert.True(opened[i] - opened[i - 1] >= 90, $"interstitials {opened[i - 1]:0.0} s and {opened[i]:0.0} s");

        // the music plays before each interstitial, is silent under it (after its short fade) and plays again after
        var bytes = File.ReadAllBytes(wav);
        float Loudness(double from, double to)
        {
            int a = 44 + 2 * (int)(from * 44100), b = Math.Min(bytes.Length - 1, 44 + 2 * (int)(to * 44100));
            double sum = 0;
            int n = 0;
            for (int i = a; i + 1 < b; i += 2, n++) sum += Math.Pow(BitConverter.ToInt16(bytes, i) / 32768.0, 2);
            return (float)Math.Sqrt(sum / Math.Max(1, n));
        }
        Assert.Equal(opened.Count, closed.Count);
        for (int i = 0; i < opened.Count; i++)
        {
            Assert.True(Loudness(opened[i] - 1.5, opened[i]) > 0.01f);
            Assert.True(Loudness(opened[i] + 0.2, closed[i]) < 0.001f, $"sound under the interstitial at {opened[i]:0.0} s");
            Assert.True(Loudness(closed[i] + 0.7, closed[i] + 2) > 0.01f);
        }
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
