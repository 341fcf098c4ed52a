using System.Runtime.InteropServices;

namespace Slumbrio.Desktop.Hosting;

/// <summary>
/// Asks the X server for a connection before raylib tries: when raylib cannot open its window it ends the
/// process (or crashes) without a word, so a display that is not there is found and named first.
/// </summary>
public static partial class DisplayProbe
{
    /// <summary>Null when a window can be opened (or the platform needs no X server); else why not.</summary>
    public static string? WhyNoWindow()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return Line(display) + " (no display is set: run under X, or use --headless)";
        try
        {
            var connection = XOpenDisplay(IntPtr.Zero);
            if (connection == IntPtr.Zero) return Line(display) + " (no X server answers there; use --headless to play without a window)";
            _ = XCloseDisplay(connection);
            return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return Line(display) + " (the X library libX11 could not be loaded)";
        }
    }

    /// <summary>"cannot open a window on DISPLAY=…", the one line every window failure starts with.</summary>
    public static string Line(string? display) => "cannot open a window on DISPLAY=" + (display ?? "");

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr displayName);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
