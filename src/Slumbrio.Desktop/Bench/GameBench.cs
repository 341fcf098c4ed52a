using System.Globalization;
using System.Text;
using Slumbrio.Runtime;

namespace Slumbrio.Desktop;

/// <summary>
/// The real game against a plain raylib path in one run: blocks of 16 frames alternate between the two,
/// so both see the same scene and the same machine load. Frame times are kept per scene label (the bed on
/// screen); the first frame of each block and frames that load a scene are left out.
/// </summary>
public sealed class GameBench
{
    public const int Block = 16;

    private sealed class Series
    {
        public readonly List<double> Real = new(4096), Plain = new(4096);
        // what each path drew: 3D draw calls, triangles and interface pieces, summed over the booked frames
        public long RealCalls, RealTriangles, RealPieces, PlainCalls, PlainTriangles, PlainPieces;
        public int RealKept;
    }

    private readonly Dictionary<string, Series> _series = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();
    private long _frame;
    private string? _lastLabel;
    private int _lastScene = -1;

    /// <summary>True when the frame being drawn is a plain one.</summary>
    public bool PlainNow => (_frame / Block) % 2 == 1;

    /// <summary>Books the frame that just ended (start to start) and what it drew, and moves on to the next.</summary>
    public void FrameEnded(double seconds, string label, int sceneLoads, in FrameWork work)
    {
        bool plain = PlainNow;
        bool firstOfBlock = _frame % Block == 0;
        bool sameScene = label == _lastLabel && sceneLoads == _lastScene;
        _lastLabel = label;
        _lastScene = sceneLoads;
        _frame++;
        if (firstOfBlock || !sameScene) return;
        if (!_series.TryGetValue(label, out var s)) { s = new Series(); _series[label] = s; _order.Add(label); }
        (plain ? s.Plain : s.Real).Add(seconds * 1000);
        if (plain) { s.PlainCalls += work.Calls; s.PlainTriangles += work.Triangles; s.PlainPieces += work.Pieces; }
        else { s.RealCalls += work.Calls; s.RealTriangles += work.Triangles; s.RealPieces += work.Pieces; if (work.Kept) s.RealKept++; }
    }

    /// <summary>One line per scene label: median frame times and rates of both paths, and their ratio.</summary>
    public IEnumerable<string> Report()
    {
        foreach (var label in _order)
        {
            var s = _series[label];
            if (s.Real.Count < 8 || s.Plain.Count < 8) continue;
            double real = Median(s.Real), plain = Median(s.Plain);
            int nr = s.Real.Count, np = s.Plain.Count;
            yield return string.Create(CultureInfo.InvariantCulture,
                $"Bench game {label}: real {1000 / real:0.0} fps ({real:0.00} ms), plain {1000 / plain:0.0} fps ({plain:0.00} ms), real / plain {plain / real:0.00} over {nr} + {np} frames; a frame draws real {s.RealCalls / (double)nr:0.0} calls {s.RealTriangles / nr} triangles {s.RealPieces / (double)nr:0.0} pieces ({100.0 * s.RealKept / nr:0}% kept), plain {s.PlainCalls / (double)np:0.0} calls {s.PlainTriangles / np} triangles {s.PlainPieces / (double)np:0.0} pieces");
        }
        var all = new Series();
        foreach (var s in _series.Values) { all.Real.AddRange(s.Real); all.Plain.AddRange(s.Plain); }
        if (all.Real.Count >= 8 && all.Plain.Count >= 8)
        {
            double real = Median(all.Real), plain = Median(all.Plain);
            yield return string.Create(CultureInfo.InvariantCulture,
                $"Bench game all: real {1000 / real:0.0} fps, plain {1000 / plain:0.0} fps, real / plain {plain / real:0.00}");
        }
    }

    /// <summary>What one frame drew: 3D draw calls and triangles, interface shapes and text lines, or nothing (kept).</summary>
    public readonly record struct FrameWork(int Calls, int Triangles, int Pieces, bool Kept);

    private static double Median(List<double> v)
    {
        var a = v.ToArray();
        Array.Sort(a);
        return a[a.Length / 2];
    }
}
