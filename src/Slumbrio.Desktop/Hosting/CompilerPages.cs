using System.Globalization;
using System.Runtime.InteropServices;

namespace Slumbrio.Desktop.Hosting;

/// <summary>
/// Lets go of the shader compiler's code pages once the drawing is warmed up. The software renderer compiles its
/// shaders with LLVM, whose code (some 50 MB of it touched) stays resident for the whole run although it only runs
/// while a shader is compiled, which after the warm-up is seldom. Its executable mappings are clean copies of the
/// library file, so dropping them loses nothing: a later compile reads them back from the page cache. Only
/// executable mappings are dropped; a library's writable or relocated data is left alone.
/// </summary>
public static partial class CompilerPages
{
    private const int DontNeed = 4;

    /// <summary>The libraries whose code is let go (by file name).</summary>
    internal static readonly string[] Libraries = ["libLLVM"];

    /// <summary>Bytes of mappings handed back by the last call (tests read it).</summary>
    public static long LastReleased { get; private set; }

    private static bool s_unavailable = !OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("SLUMBRIO_KEEP_COMPILER_PAGES") == "1";

    /// <summary>Drops the compiler's code pages from the resident set; safe from any thread.</summary>
    public static void Release()
    {
        if (s_unavailable) return;
        long released = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                if (!TryParse(line, out ulong start, out ulong end)) continue;
                if (madvise((nint)start, (nuint)(end - start), DontNeed) == 0) released += (long)(end - start);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            s_unavailable = true;   // no process map or no madvise here: nothing to drop this way
        }
        LastReleased = released;
    }

    /// <summary>Whether a line of the process map is an executable, private, file-backed mapping of a listed library.</summary>
    internal static bool TryParse(string line, out ulong start, out ulong end)
    {
        start = end = 0;
        // "start-end perms offset dev inode path"
        var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 6 || parts[1] != "r-xp") return false;
        string file = Path.GetFileName(parts[5].Trim());
        if (!Array.Exists(Libraries, l => file.StartsWith(l, StringComparison.Ordinal))) return false;
        int dash = parts[0].IndexOf('-');
        return dash > 0
            && ulong.TryParse(parts[0].AsSpan(0, dash), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out start)
            && ulong.TryParse(parts[0].AsSpan(dash + 1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out end)
            && end > start;
    }

    [LibraryImport("libc", EntryPoint = "madvise")]
    private static partial int madvise(nint addr, nuint length, int advice);
}
