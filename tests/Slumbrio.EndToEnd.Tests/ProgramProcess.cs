using System.Diagnostics;
using Xunit.Abstractions;

namespace Slumbrio.EndToEnd.Tests;

/// <summary>Finds the desktop build and starts it, in a real window under Xvfb or headless, writing what it printed to the test output.</summary>
internal static class ProgramProcess
{
    public sealed record Result(int ExitCode, string StdOut, string StdErr);

    public static DirectoryInfo RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Slumbrio.slnx"))) dir = dir.Parent;
        return dir ?? throw new InvalidOperationException("The repository root was not found above the test build.");
    }

    /// <summary>The desktop build next to this test build (same configuration).</summary>
    public static string ProgramPath()
    {
        // tests/Slumbrio.EndToEnd.Tests/bin/<Configuration>/<tfm>/
        var tfm = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var built = Path.Combine(RepoRoot().FullName, "src", "Slumbrio.Desktop", "bin", tfm.Parent!.Name, tfm.Name, "Slumbrio.dll");
        return File.Exists(built) ? built : Path.Combine(AppContext.BaseDirectory, "Slumbrio.dll");
    }

    /// <summary>A packaged build to test instead (its own launcher, no dotnet), from SLUMBRIO_PROGRAM.</summary>
    public static string? PackagedProgram() =>
        Environment.GetEnvironmentVariable("SLUMBRIO_PROGRAM") is { Length: > 0 } p ? Path.GetFullPath(p) : null;

    public static string? Which(string name)
    {
        foreach (var p in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var f = Path.Combine(p, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    /// <summary>True (and says so in the output) when there is no Xvfb to host the window.</summary>
    public static bool XvfbMissing(ITestOutputHelper output)
    {
        if (Which("xvfb-run") != null && Which("Xvfb") != null) return false;
        output.WriteLine("SKIPPED: Xvfb (xvfb-run) is not installed; the windowed run was not tested.");
        return true;
    }

    // xvfb-run -a takes the first display number without a lock file, searching up from the one given: two
    // started at once from the same number can pick the same display and the second fails. Each windowed run
    // therefore searches from its own number, spaced apart per run and per test process, so runs go in parallel.
    private static int s_windowRuns;

    private static int DisplaySearchStart() =>
        1000 + Environment.ProcessId % 400 * 64 + Interlocked.Increment(ref s_windowRuns) % 32 * 2;

    public static Result Run(ITestOutputHelper output, string workDir, bool window, TimeSpan limit, params string[] args)
    {
        if (!window) return Finish(StartInfo(workDir, args), limit, output);
        var psi = new ProcessStartInfo { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = workDir };
        psi.FileName = Which("xvfb-run") ?? throw new InvalidOperationException("xvfb-run is not installed");
        foreach (var a in new[] { "-a", "-n", DisplaySearchStart().ToString(System.Globalization.CultureInfo.InvariantCulture), "-s", "-screen 0 1280x1024x24" }) psi.ArgumentList.Add(a);
        var packaged = PackagedProgram();
        psi.ArgumentList.Add(packaged ?? "dotnet");
        if (packaged == null) psi.ArgumentList.Add(ProgramPath());
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Finish(psi, limit, output);
    }

    /// <summary>A run with no X server of its own: environment changes (null removes a variable) and a command to start it through (setpriv).</summary>
    public static Result Run(ITestOutputHelper output, string workDir, TimeSpan limit, IDictionary<string, string?>? env, string[] prefix, params string[] args) =>
        Finish(StartInfo(workDir, args, env, prefix), limit, output);

    /// <summary>
    /// How every run starts the game without a window server of its own: the packaged build when one is given,
    /// the desktop build through dotnet otherwise; both streams redirected.
    /// </summary>
    public static ProcessStartInfo StartInfo(string workDir, IEnumerable<string> args, IDictionary<string, string?>? env = null, string[]? prefix = null)
    {
        var packaged = PackagedProgram();
        string program = packaged ?? "dotnet";
        var psi = new ProcessStartInfo(prefix is { Length: > 0 } ? prefix[0] : program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workDir,
        };
        if (prefix is { Length: > 0 })
        {
            foreach (var a in prefix.Skip(1)) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add(program);
        }
        if (packaged == null) psi.ArgumentList.Add(ProgramPath());
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        return psi;
    }

    // Starts the process, reads both streams to their end, and fails the test if it outlives the limit.
    private static Result Finish(ProcessStartInfo psi, TimeSpan limit, ITestOutputHelper output)
    {
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            output.WriteLine($"--- stdout\n{stdout.Result}\n--- stderr\n{stderr.Result}");
            Assert.Fail($"The program did not finish within {limit.TotalSeconds:0} s.");
        }
        p.WaitForExit();
        var r = new Result(p.ExitCode, stdout.Result, stderr.Result);
        output.WriteLine($"exit {r.ExitCode} after {watch.Elapsed.TotalSeconds:0.0} s\n--- stdout\n{r.StdOut}\n--- stderr\n{WithoutSoundNoise(r.StdErr)}");
        return r;
    }

    /// <summary>
    /// Runs a bash script on its own Xvfb display, with the program's command line as its arguments ("$@": dotnet,
    /// the program, then <paramref name="args"/>), so it can start the game and drive its window with xdotool.
    /// </summary>
    public static Result RunWithDriver(ITestOutputHelper output, string workDir, TimeSpan limit, string driver, params string[] args)
    {
        var psi = new ProcessStartInfo { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = workDir };
        psi.FileName = Which("xvfb-run") ?? throw new InvalidOperationException("xvfb-run is not installed");
        foreach (var a in new[] { "-a", "-n", DisplaySearchStart().ToString(System.Globalization.CultureInfo.InvariantCulture), "-s", "-screen 0 1920x1080x24", "bash", "-c", driver, "driver", "dotnet", ProgramPath() })
            psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Finish(psi, limit, output);
    }

    // Xvfb machines have no sound card; the sound library's complaints about it hide the lines that matter.
    private static string WithoutSoundNoise(string text) =>
        string.Join('\n', text.Split('\n').Where(l => !l.StartsWith("ALSA lib ", StringComparison.Ordinal)));
}
