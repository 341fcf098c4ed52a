using System.Diagnostics;
using Slumbrio.Runtime;

namespace Slumbrio.Desktop.Hosting;

/// <summary>The parts of a frame the timing report splits it into.</summary>
public enum FramePhase { Update, Scene3D, Post, Interface, Present }

/// <summary>
/// Per-phase frame times (SLUMBRIO_TIMING=1): the GPU is waited for at the end of each phase, so a phase's
/// figure includes the drawing it queued. Every few seconds the medians, the 95th percentile and the worst
/// frame go to the log. Off, every call returns at once.
/// </summary>
public sealed class FrameTimer
{
    public const int Window = 600;
    private static readonly string[] s_names = { "update", "3D", "post", "interface", "present" };

    private readonly Logger _log;
    private readonly double[][] _samples;
    private readonly double[] _totals = new double[Window];
    private readonly double[] _sort = new double[Window];
    private int _count;
    private long _phaseStart, _frameStart;
    private readonly double[] _current = new double[5], _last = new double[5], _worstSplit = new double[5];
    private readonly Action? _sync;
    private readonly double _reportEvery;
    private double _sinceReport;

    public bool On { get; }

    /// <summary>Where the game is (the bed, the activity), for the run's worst frames.</summary>
    public Func<string>? Where { get; set; }

    // the run's worst frames, start to start, kept for the report at the end
    private const int WorstKept = 6;
    private readonly List<(double Ms, long Frame, string Where, string Split)> _runWorst = new();
    private long _frames;
    private TimeSpan _pausedBefore, _compiledBefore;
    private double _gcInFrame, _jitInFrame;

    public FrameTimer(Logger log, bool on, double reportEverySeconds = 5)
    {
        _log = log;
        On = on;
        _reportEvery = reportEverySeconds;
        _samples = new double[5][];
        for (int i = 0; i < 5; i++) _samples[i] = new double[Window];
        if (on) _sync = GlFinish.TryLoad();
    }

    private int _loads = -1;
    private const int Recent = 240;
    private readonly double[] _recent = new double[Recent];
    private int _recentNext, _recentCount;
    private double _beforeWorst;
    private double _reloadLeft, _reloadWorst;
    private int _reloadFrames;

    /// <summary>
    /// The whole frame that just ended (start to start). After a scene load the worst frame of the next
    /// second is logged: the load's own frame and the hitches that follow it.
    /// </summary>
    public void FrameEnded(double seconds, int sceneLoads)
    {
        if (!On) return;
        bool loaded = _loads >= 0 && sceneLoads != _loads;
        if (loaded)
        {
            // what led up to the load (the level end's Next waits half a second before it)
            _beforeWorst = 0;
            double back = 0;
            for (int i = 1; i <= Math.Min(_recentCount, Recent) && back < 1.0; i++)
            {
                double r = _recent[(_recentNext - i + Recent) % Recent];
                _beforeWorst = Math.Max(_beforeWorst, r);
                back += r / 1000;
            }
            _reloadLeft = 1.0;
            _reloadWorst = 0;
            _reloadFrames = 0;
        }
        else
        {
            _recent[_recentNext] = seconds * 1000;
            _recentNext = (_recentNext + 1) % Recent;
            _recentCount++;
        }
        _loads = sceneLoads;
        var paused = GC.GetTotalPauseDuration();
        _gcInFrame = (paused - _pausedBefore).TotalMilliseconds;
        _pausedBefore = paused;
        // compiling on this thread (the frame's own thread): code the warm-up did not reach
        var compiled = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        _jitInFrame = (compiled - _compiledBefore).TotalMilliseconds;
        _compiledBefore = compiled;
        KeepIfWorst(seconds * 1000, _frames - 1, _last);
        if (_reloadLeft <= 0) return;
        if (seconds * 1000 > _reloadWorst)
        {
            _reloadWorst = seconds * 1000;
            Array.Copy(_last, _worstSplit, 5);
        }
        _reloadFrames++;
        _reloadLeft -= seconds;
        if (_reloadLeft <= 0)
            _log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Scene load {sceneLoads}: worst frame {_reloadWorst:0.0} ms over the first second ({_reloadFrames} frames; the second before the load: {_beforeWorst:0.0} ms); it spent update {_worstSplit[0]:0.0}, 3D {_worstSplit[1]:0.0}, post {_worstSplit[2]:0.0}, interface {_worstSplit[3]:0.0}, present {_worstSplit[4]:0.0} ms; resident {Resident()} MB (peak {Peak()} MB), managed heap {GC.GetGCMemoryInfo().HeapSizeBytes / (1024 * 1024)} MB ({GC.GetGCMemoryInfo().TotalCommittedBytes / (1024 * 1024)} MB committed)"));
    }

    private void KeepIfWorst(double ms, long frame, double[] split)
    {
        if (_runWorst.Count == WorstKept && ms <= _runWorst[^1].Ms) return;
        var where = Where?.Invoke() ?? "";
        var parts = string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"update {split[0]:0.0}, 3D {split[1]:0.0}, post {split[2]:0.0}, interface {split[3]:0.0}, present {split[4]:0.0}, collector {_gcInFrame:0.0}, compiler {_jitInFrame:0.0}");
        int at = _runWorst.FindIndex(w => w.Ms < ms);
        _runWorst.Insert(at < 0 ? _runWorst.Count : at, (ms, frame, where, parts));
        if (_runWorst.Count > WorstKept) _runWorst.RemoveAt(WorstKept);
    }

    /// <summary>The worst frames of the whole run (start to start), with where they were; once, at the end.</summary>
    public void ReportRun()
    {
        if (!On || _runWorst.Count == 0) return;
        var sb = new System.Text.StringBuilder("Worst frames of the run:");
        foreach (var w in _runWorst)
            sb.Append(System.Globalization.CultureInfo.InvariantCulture, $" {w.Ms:0.0} ms (frame {w.Frame}, {w.Where}; {w.Split});");
        _log.Info(sb.ToString());
    }

    private static long Resident()
    {
        using var p = Process.GetCurrentProcess();
        return p.WorkingSet64 / (1024 * 1024);
    }

    private static long Peak()
    {
        using var p = Process.GetCurrentProcess();
        return p.PeakWorkingSet64 / (1024 * 1024);
    }

    public void BeginFrame()
    {
        if (!On) return;
        if (_frames == 0 && _frameStart == 0)
        {
            // the first frame's collector and compiler figures are its own, not the whole start's before it
            _pausedBefore = GC.GetTotalPauseDuration();
            _compiledBefore = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        }
        _frameStart = _phaseStart = Stopwatch.GetTimestamp();
    }

    /// <summary>Ends a phase: waits for the GPU, then books the time since the previous mark.</summary>
    public void Mark(FramePhase phase)
    {
        if (!On) return;
        if (phase != FramePhase.Update)
        {
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            _sync?.Invoke();
        }
        long now = Stopwatch.GetTimestamp();
        _current[(int)phase] += Stopwatch.GetElapsedTime(_phaseStart, now).TotalMilliseconds;
        _phaseStart = now;
    }

    public void EndFrame(float realDt)
    {
        if (!On) return;
        double total = Stopwatch.GetElapsedTime(_frameStart).TotalMilliseconds;
        int slot = _count % Window;
        for (int i = 0; i < 5; i++) { _samples[i][slot] = _last[i] = _current[i]; _current[i] = 0; }
        _totals[slot] = total;
        _frames++;
        _count++;
        _sinceReport += realDt;
        if (_sinceReport >= _reportEvery) { _sinceReport = 0; Report(); }
    }

    /// <summary>Writes the report for the frames since the last one (at most <see cref="Window"/>).</summary>
    public void Report()
    {
        int n = Math.Min(_count, Window);
        if (n == 0) return;
        var sb = new System.Text.StringBuilder("Frame times over ");
        sb.Append(n).Append(" frames, ms (median / 95th / worst):");
        for (int i = 0; i < 5; i++) Append(sb, s_names[i], _samples[i], n);
        Append(sb, "whole", _totals, n);
        if (_sync == null) sb.Append(" (no GPU sync available)");
        _log.Info(sb.ToString());
        _count = 0;
    }

    private void Append(System.Text.StringBuilder sb, string name, double[] src, int n)
    {
        Array.Copy(src, _sort, n);
        Array.Sort(_sort, 0, n);
        double median = _sort[n / 2], p95 = _sort[Math.Min(n - 1, (int)(n * 0.95))], worst = _sort[n - 1];
        sb.Append(' ').Append(name).Append(' ')
          .Append(median.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)).Append(" / ")
          .Append(p95.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)).Append(" / ")
          .Append(worst.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)).Append(';');
    }
}

/// <summary>glFinish from the system's OpenGL library, when it can be found (only used for timing).</summary>
internal static unsafe class GlFinish
{
    public static Action? TryLoad()
    {
        var fn = Rendering.GlLibrary.Get("glFinish");
        return fn == IntPtr.Zero ? null : () => ((delegate* unmanaged<void>)fn)();
    }
}
