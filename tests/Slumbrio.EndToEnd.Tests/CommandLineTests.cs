/*
 * Covers the parsing of the command line and the version the program reports. CommandLine.Parse is
 * called in process and returns a pair: options with a null error, or null options with a reason.
 * The version tests take the expected number from the build's own props file; one starts the real
 * program through ProgramProcess, the other reads the usage text in process.
 */
using Slumbrio.Desktop.Hosting;

namespace Slumbrio.EndToEnd.Tests;

public class CommandLineTests
{
    [Fact]
    public void EveryOptionIsRead()
    {
        // The numbers and switches differ from their defaults, so an option that is accepted but
        // not stored shows up. "-7" must be taken as the value of --seed although it begins with a
        // dash, and 0 is legal for --fps and --ad-interval.
        var (o, err) = CommandLine.Parse(new[]
        {
            "--data-dir", "d", "--headless", "--script", "s.txt", "--fixed-step", "--seed", "-7",
            "--log", "l.txt", "--no-ads", "--max-seconds", "2.5", "--fps", "0", "--fxaa", "--msaa", "--record-audio", "run.wav",
            "--ad-fill", "0.25", "--ad-latency", "1.5", "--ad-open-fail", "1", "--ad-interval", "0", "--lang", "pt_BR",
        });
        Assert.Null(err);
        Assert.NotNull(o);
        Assert.Equal("d", o!.DataDir);
        Assert.True(o.Headless);
        Assert.Equal("s.txt", o.ScriptFile);
        Assert.True(o.FixedStep);
        Assert.Equal(-7, o.Seed);
        Assert.Equal("l.txt", o.LogFile);
        Assert.True(o.NoAds);
        Assert.Equal(2.5, o.MaxSeconds);
        Assert.Equal(0.25f, o.AdFill);
        Assert.Equal(1.5f, o.AdLatency);
        Assert.Equal(1f, o.AdOpenFail);
        Assert.Equal(0f, o.AdInterval);
        Assert.Equal(0, o.Fps);
        // The underscore form given above comes back with a hyphen.
        Assert.Equal("pt-BR", o.Language);
        Assert.True(o.Fxaa);
        Assert.True(o.Msaa);
        Assert.Equal("run.wav", o.RecordAudio);
        Assert.False(o.Help);
    }

    [Fact]
    public void TheCrossPromotionAddressAndTheInstalledPackagesAreRead()
    {
        // The package list is split at commas, trimmed and rid of empty entries, so this text
        // yields three names.
        var (o, err) = CommandLine.Parse(new[] { "--promo-url", "https://promo.example/list.json", "--installed-packages", "com.a.b, com.c_d,,e1" });
        Assert.Null(err);
        Assert.Equal("https://promo.example/list.json", o!.PromoUrl);
        Assert.Equal(new[] { "com.a.b", "com.c_d", "e1" }, o.InstalledPackages);

        // Without the options the address is null, but the package list is empty rather than null,
        // so it can be enumerated without a check.
        var (none, _) = CommandLine.Parse(Array.Empty<string>());
        Assert.Null(none!.PromoUrl);
        Assert.Empty(none.InstalledPackages);
    }

    [Fact]
    public void NoOptionsMeansAWindowedGame()
    {
        var (o, err) = CommandLine.Parse(Array.Empty<string>());
        Assert.Null(err);
        Assert.False(o!.Headless);
        Assert.Null(o.ScriptFile);
        Assert.Null(o.MaxSeconds);
        // From here on the numbers are defaults; changing one in the parser means changing it here
        // too.
        Assert.Equal(1f, o.AdFill);
        Assert.Equal(0.5f, o.AdLatency);
        Assert.Equal(0f, o.AdOpenFail);
        Assert.Equal(90f, o.AdInterval);
        Assert.Equal(60, o.Fps);
        Assert.False(o.Fxaa);
        Assert.False(o.BenchGame);
    }

    /// <summary>
    /// The cases fall into unknown options, missing or empty values, unreadable numbers, values out
    /// of range and options that exclude each other. A following option does not count as a value,
    /// so "--script --headless" fails. NaN has its own cases because it compares false with
    /// everything and slips through a plain "v &lt; 0 || v &gt; 1" test.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--seed")]
    [InlineData("--seed", "x")]
    [InlineData("--seed", "1.5")]
    [InlineData("--max-seconds", "0")]
    [InlineData("--max-seconds", "-3")]
    [InlineData("--max-seconds", "NaN")]
    [InlineData("--max-seconds", "Infinity")]
    [InlineData("--script")]
    [InlineData("--script", "--headless")]
    [InlineData("--data-dir")]
    [InlineData("--log", "")]
    [InlineData("--record-audio")]
    [InlineData("--record-audio", "--headless")]
    [InlineData("--bench-scene", "fancy")]
    [InlineData("--headless", "--bench-scene", "ours")]
    [InlineData("--fps")]
    [InlineData("--fps", "-1")]
    [InlineData("--fps", "1001")]
    [InlineData("--fps", "sixty")]
    [InlineData("--headless", "--bench-game")]
    [InlineData("--bench-game", "--bench-scene", "ours")]
    [InlineData("stray")]
    [InlineData("--promo-url")]
    [InlineData("--promo-url", "file:///etc/passwd")]
    [InlineData("--promo-url", "promo.example/list.json")]
    [InlineData("--lang")]
    [InlineData("--lang", "xx")]
    [InlineData("--lang", "ja_JP")]
    [InlineData("--installed-packages")]
    [InlineData("--installed-packages", "com.a;rm -rf ~")]
    [InlineData("--installed-packages", "../x")]
    [InlineData("--ad-fill", "1.5")]
    [InlineData("--ad-fill", "-0.1")]
    [InlineData("--ad-fill", "NaN")]
    [InlineData("--ad-fill")]
    [InlineData("--ad-open-fail", "2")]
    [InlineData("--ad-latency", "-1")]
    [InlineData("--ad-latency", "Infinity")]
    [InlineData("--ad-interval", "-5")]
    [InlineData("--ad-interval")]
    public void BadCommandLinesGiveOneLineReasons(params string[] args)
    {
        var (o, err) = CommandLine.Parse(args);
        Assert.Null(o);
        Assert.False(string.IsNullOrWhiteSpace(err));
        Assert.DoesNotContain('\n', err);
    }
}

/// <summary>
/// The expected number is read from Directory.Build.props at the repository root, so raising the
/// version needs no edit here. Single throws when that file holds no Version element or more than
/// one.
/// </summary>
public class VersionTests(Xunit.Abstractions.ITestOutputHelper output)
{
    // the one version number of the build
    private static string BuildVersion() =>
        System.Xml.Linq.XDocument.Load(Path.Combine(ProgramProcess.RepoRoot().FullName, "Directory.Build.props"))
            .Descendants("Version").Single().Value;

    [Fact]
    public void Version_prints_the_name_and_the_build_version_and_exits_0()
    {
        // A separate process is needed to see the exit code and both output streams. The error
        // stream must stay empty.
        var r = ProgramProcess.Run(output, Path.GetTempPath(), window: false, TimeSpan.FromSeconds(60), "--version");
        Assert.Equal(0, r.ExitCode);
        Assert.Equal("Slumbrio " + BuildVersion(), r.StdOut.TrimEnd());
        Assert.Equal("", r.StdErr);
    }

    [Fact]
    public void Help_starts_with_the_version_and_lists_the_version_option()
    {
        // The split is at a bare line feed, so a carriage return ending the first line would break
        // the exact comparison below.
        var lines = CommandLine.Usage.Split('\n');
        Assert.Equal("Slumbrio " + BuildVersion(), lines[0]);
        Assert.Contains(lines, l => l.TrimStart().StartsWith("--version", StringComparison.Ordinal));
        Assert.True(CommandLine.Parse(["--version"]).Options!.Version);
    }
}
