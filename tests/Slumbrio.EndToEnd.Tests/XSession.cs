using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Slumbrio.EndToEnd.Tests;

/// <summary>
/// An X server of the test's own (optionally with a small window manager), the game running in it, and real X
/// events sent to it with xdotool: clicks, keys, minimising and focus, as a player's desktop would send them.
/// </summary>
internal sealed partial class XSession : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly Process _server;
    private Process? _manager, _game;
    private Task<string>? _stdout, _stderr;
    public string Display { get; }
    public string LogFile { get; private set; } = "";

    private XSession(ITestOutputHelper output, Process server, string display)
    {
        _out = output;
        _server = server;
        Display = display;
    }

    /// <summary>True (and says so) when Xvfb or xdotool is missing; tools/setup.sh installs them.</summary>
    public static bool ToolsMissing(ITestOutputHelper output, bool windowManager = false)
    {
        foreach (var tool in windowManager ? new[] { "Xvfb", "xdotool", "openbox" } : new[] { "Xvfb", "xdotool" })
            if (ProgramProcess.Which(tool) == null)
            {
                output.WriteLine($"SKIPPED: {tool} is not installed (tools/setup.sh installs it).");
                return true;
            }
        return false;
    }

    private static int s_next;

    public static XSession Start(ITestOutputHelper output, bool windowManager = false)
    {
        for (int attempt = 0; attempt < 20; attempt++)
        {
            int n = 30000 + Environment.ProcessId % 1000 * 20 + Interlocked.Increment(ref s_next) % 20;
            if (File.Exists($"/tmp/.X{n}-lock")) continue;
            var psi = new ProcessStartInfo(ProgramProcess.Which("Xvfb")!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            // -noreset: the server otherwise resets when its last client goes (the readiness probe below), and a
            // game connecting during the reset is refused
            foreach (var a in new[] { ":" + n, "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
            var server = Process.Start(psi)!;
            _ = server.StandardError.ReadToEndAsync();
            var socket = $"/tmp/.X11-unix/X{n}";
            var until = DateTime.UtcNow.AddSeconds(10);
            while (!File.Exists(socket) && !server.HasExited && DateTime.UtcNow < until) Thread.Sleep(50);
            // the display must be ours: another run may have taken the number between the look and the start
            if (server.HasExited || !File.Exists(socket) || LockOwner(n) != server.Id) { if (!server.HasExited) server.Kill(); continue; }
            // the socket may still be a dead server's, left behind until this one replaces it: ready is when it answers
            if (!Answers(":" + n, server, until)) { if (!server.HasExited) server.Kill(); continue; }
            var s = new XSession(output, server, ":" + n);
            if (windowManager) s.StartManager();
            return s;
        }
        throw new InvalidOperationException("No X server could be started.");
    }

    private static bool Answers(string display, Process server, DateTime until)
    {
        while (!server.HasExited && DateTime.UtcNow < until)
        {
            var d = XOpenDisplay(display);
            if (d != IntPtr.Zero) { _ = XCloseDisplay(d); return true; }
            Thread.Sleep(50);
        }
        return false;
    }

    private static int LockOwner(int display)
    {
        try { return int.TryParse(File.ReadAllText($"/tmp/.X{display}-lock").Trim(), out var pid) ? pid : -1; }
        catch (IOException) { return -1; }
    }

    private void StartManager()
    {
        var psi = new ProcessStartInfo(ProgramProcess.Which("openbox")!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.Environment["DISPLAY"] = Display;
        _manager = Process.Start(psi)!;
        _ = _manager.StandardError.ReadToEndAsync();
        _ = _manager.StandardOutput.ReadToEndAsync();
        Thread.Sleep(500);
    }

    /// <summary>Starts the game in this display, its log in <paramref name="logFile"/>, clicks logged.</summary>
    public void Launch(string logFile, params string[] args) => Launch(logFile, null, args);

    /// <summary>As <see cref="Launch(string, string[])"/>, with more environment variables for the game.</summary>
    public void Launch(string logFile, IDictionary<string, string>? env, params string[] args)
    {
        LogFile = logFile;
        // A test run started in the background (as CI starts it) hands its children SIGINT ignored, and the game
        // keeps a signal it was started ignoring, as a background job should. The game is started as from a
        // terminal, where Ctrl+C reaches it: env puts SIGINT back to its default and then becomes the game.
        var psi = new ProcessStartInfo(SignalsReset.Value ? "env" : "dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        if (SignalsReset.Value) { psi.ArgumentList.Add("--default-signal=INT"); psi.ArgumentList.Add("dotnet"); }
        psi.Environment["DISPLAY"] = Display;
        psi.Environment["SLUMBRIO_LOG_CLICKS"] = "1";
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        psi.ArgumentList.Add(ProgramProcess.ProgramPath());
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--log");
        psi.ArgumentList.Add(logFile);
        _game = Process.Start(psi)!;
        _stdout = _game.StandardOutput.ReadToEndAsync();
        _stderr = _game.StandardError.ReadToEndAsync();
    }

    // coreutils' env has --default-signal from 8.31 on
    private static readonly Lazy<bool> SignalsReset = new(() =>
    {
        try
        {
            var psi = new ProcessStartInfo("env") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "--default-signal=INT", "true" }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.WaitForExit(5000);
            return p.HasExited && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    });

    public int GamePid => _game!.Id;

    public bool Exited => _game!.HasExited;

    public string[] LogLines()
    {
        try
        {
            using var f = new FileStream(LogFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(f).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        }
        catch (FileNotFoundException) { return []; }
    }

    public int Count(string text) => LogLines().Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Waits until the log holds <paramref name="times"/> lines with the text; the line itself.</summary>
    public string WaitForLog(string text, double seconds, int times = 1)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var hits = LogLines().Where(l => l.Contains(text, StringComparison.Ordinal)).ToList();
            if (hits.Count >= times) return hits[times - 1];
            if (_game!.HasExited) Assert.Fail($"the game ended (exit {_game.ExitCode}) before the log read \"{text}\"\n{Output()}");
            if (DateTime.UtcNow > until) Assert.Fail($"no{(times > 1 ? $" {times}" : "")} log line \"{text}\" within {seconds} s (found {hits.Count})\n{Output()}");
            Thread.Sleep(50);
        }
    }

    /// <summary>The window pixel at the centre of an interface element the script logged with log-rect.</summary>
    public (int X, int Y) CentreOf(string element)
    {
        var origin = OriginLine().Match(WaitForLog("Real pointer on", 30));
        var rect = RectLine().Match(WaitForLog("Rect of " + element + ":", 30));
        float F(Match m, int g) => float.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        return ((int)(F(origin, 1) + F(rect, 1) + F(rect, 3) / 2), (int)(F(origin, 2) + F(rect, 2) + F(rect, 4) / 2));
    }

    public string XDo(params string[] args)
    {
        var psi = new ProcessStartInfo(ProgramProcess.Which("xdotool")!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.Environment["DISPLAY"] = Display;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return text.Trim();
    }

    /// <summary>The game's window id, waiting for it to be mapped.</summary>
    public string Window()
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            var id = XDo("search", "--onlyvisible", "--pid", _game!.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0];
            if (id.Length > 0) return id;
            if (DateTime.UtcNow > until || _game.HasExited)
                Assert.Fail("the game's window did not appear" + (_game.HasExited ? $" (the game ended with {_game.ExitCode})" : "") + "\n" + Output());
            Thread.Sleep(100);
        }
    }

    /// <summary>A key as X sends it: press and release at once (xdotool's zero-length key).</summary>
    public void Key(string key) => XDo("key", "--delay", "0", key);

    /// <summary>Sends the key every <paramref name="pauseMs"/> until a log line contains the text, failing with the message after the time.</summary>
    public void KeyUntil(string key, string text, double seconds, int pauseMs, string failure)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (Count(text) == 0)
        {
            Assert.True(DateTime.UtcNow < until, failure);
            Key(key);
            Thread.Sleep(pauseMs);
        }
    }

    /// <summary>The start's app-open card: waits for it and closes it with Enter (its Continue has the focus).</summary>
    public void CloseStartCardByEnter()
    {
        WaitForLog("App open ad full screen content opened.", 60);
        Thread.Sleep(300);
        // a press that came before the card took keys is lost: pressed again if the card is still up 2 s later
        KeyUntil("Return", "App open ad full screen content closed.", 20, 2000, "Enter did not close the start's card within 20 s");
    }

    public void Signal(int signal) => _ = kill(_game!.Id, signal);

    /// <summary>Seconds of CPU the game has used so far (user and system), from /proc.</summary>
    public double CpuSeconds()
    {
        var fields = File.ReadAllText($"/proc/{_game!.Id}/stat").Split(')')[^1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // utime and stime in clock ticks, 100 a second on Linux
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }

    private IntPtr _other;
    private nuint _otherWindow;

    /// <summary>Opens a plain window of the test's own (somewhere else to put the focus); its id for xdotool.</summary>
    public string OtherWindow()
    {
        if (_other == IntPtr.Zero)
        {
            _other = XOpenDisplay(Display);
            var root = XDefaultRootWindow(_other);
            _otherWindow = XCreateSimpleWindow(_other, root, 700, 100, 300, 300, 0, 0, 0xFFFFFF);
            _ = XMapWindow(_other, _otherWindow);
            _ = XFlush(_other);
            Thread.Sleep(300);
        }
        return _otherWindow.ToString(CultureInfo.InvariantCulture);
    }

    // Where a game that does not end is stuck: each thread's name, scheduler state and kernel wait, the main
    // thread's kernel stack first.
    private static string ThreadStates(int pid)
    {
        var sb = new System.Text.StringBuilder();
        try
        {
            sb.AppendLine(File.ReadAllText($"/proc/{pid}/stack").Trim());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        try
        {
            foreach (var t in Directory.GetDirectories($"/proc/{pid}/task"))
            {
                string Read(string f) { try { return File.ReadAllText(Path.Combine(t, f)).Trim(); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return "?"; } }
                var stat = Read("stat");
                int close = stat.LastIndexOf(')');
                var state = close > 0 && close + 2 < stat.Length ? stat[(close + 2)..].Split(' ')[0] : "?";
                sb.AppendLine($"{Path.GetFileName(t)} {Read("comm")} {state} {Read("wchan")}");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { sb.AppendLine("(no threads: " + ex.Message + ")"); }
        // the main thread's own frames, where a debugger is installed
        try
        {
            var gdb = new ProcessStartInfo("gdb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-p", pid.ToString(CultureInfo.InvariantCulture), "-batch", "-ex", "thread apply 1 bt 30" }) gdb.ArgumentList.Add(a);
            using var p = Process.Start(gdb)!;
            var text = p.StandardOutput.ReadToEndAsync();
            if (p.WaitForExit(15000)) sb.AppendLine(text.Result);
            else p.Kill();
        }
        catch (System.ComponentModel.Win32Exception) { }
        return sb.ToString();
    }

    /// <summary>Waits for the game to end: its exit code and how long it took.</summary>
    public (int Code, TimeSpan Took) WaitForExit(double seconds)
    {
        var watch = Stopwatch.StartNew();
        if (!_game!.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            var threads = ThreadStates(_game.Id);
            _game.Kill(entireProcessTree: true);
            // ended, so what it wrote to its standard streams (a signal's arrival) comes with the failure
            _game.WaitForExit(5000);
            Assert.Fail($"the game did not end within {seconds} s\n--- its threads (name, state, wait)\n{threads}\n{Output()}");
        }
        _game.WaitForExit();
        var took = watch.Elapsed;
        _out.WriteLine($"exit {_game.ExitCode} {took.TotalMilliseconds:0} ms after asked\n{Output()}");
        return (_game.ExitCode, took);
    }

    public string StdErr() => _game != null && _game.HasExited ? _stderr!.Result : "";

    private string Output() => _game != null && _game.HasExited
        ? $"--- stdout\n{_stdout!.Result}\n--- stderr\n{_stderr!.Result}" : "--- log\n" + string.Join('\n', LogLines().TakeLast(40));

    public void Dispose()
    {
        if (_other != IntPtr.Zero) { _ = XCloseDisplay(_other); _other = IntPtr.Zero; }
        foreach (var p in new[] { _game, _manager, _server })
        {
            if (p == null) continue;
            try
            {
                // the X server is asked first, so it takes its lock file and socket with it
                if (p == _server && !p.HasExited) { _ = kill(p.Id, SIGTERM); p.WaitForExit(2000); }
                if (!p.HasExited) { p.Kill(entireProcessTree: true); p.WaitForExit(5000); }
            }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
    }

    public const int SIGINT = 2, SIGTERM = 15;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern nuint XCreateSimpleWindow(IntPtr display, nuint parent, int x, int y, uint w, uint h, uint border, nuint borderColour, nuint background);
    [DllImport("libX11.so.6")] private static extern int XMapWindow(IntPtr display, nuint window);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);

    [GeneratedRegex(@"view starts at (-?\d+) (-?\d+)")]
    private static partial Regex OriginLine();

    [GeneratedRegex(@"Rect of .*: (-?[\d.]+) (-?[\d.]+) ([\d.]+) ([\d.]+)")]
    private static partial Regex RectLine();
}
