namespace Slumbrio.Desktop.Hosting;

/// <summary>
/// Checks a file the player names for the game to write (--log, --record-audio) before it is opened: opening a
/// FIFO for writing waits for a reader that never comes, a device swallows or refuses everything, and a folder
/// the player did not make is not ours to create.
/// </summary>
public static class OutputPaths
{
    /// <summary>Why the game cannot write this file, or null when it may.</summary>
    public static string? WhyNot(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException) { return ex.Message; }
        var dir = Path.GetDirectoryName(full);
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return $"the folder '{dir}' does not exist";
        if (Directory.Exists(full)) return "it is a folder";
        var info = new FileInfo(full);
        if (info.LinkTarget == null && !info.Exists) return null;   // a new file
        try
        {
            var target = info.LinkTarget == null ? info : info.ResolveLinkTarget(returnFinalTarget: true);
            if (target == null || !target.Exists)
                return Directory.Exists(Path.GetDirectoryName(Path.GetFullPath(target?.FullName ?? full))) ? null : "it is a link into a folder that does not exist";
            if (target is DirectoryInfo) return "it is a folder";
            var name = target.FullName;
            if (name.StartsWith("/dev/", StringComparison.Ordinal) || name.StartsWith("/proc/", StringComparison.Ordinal) || name.StartsWith("/sys/", StringComparison.Ordinal))
                return "it is a device or a system file, not a regular file";
            if (((FileInfo)target).Length == 0 && OperatingSystem.IsLinux())
            {
                // FIFOs and sockets report no size; opened both ways, a FIFO does not wait on Linux
                using var fs = new FileStream(name, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, 1, FileOptions.None);
                if (!fs.CanSeek) return "it is a FIFO or a device, not a regular file";
            }
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ex.Message;
        }
    }
}
