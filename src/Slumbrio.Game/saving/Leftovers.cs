using System.Globalization;
using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>
/// What a killed run leaves behind, removed when the game starts: temporary files of saves and of pictures whose
/// writer is gone, and the empty files a capture reserves its name with, when the capture never finished. Nothing
/// else is touched: no picture with content, no link, no folder, no file of another name.
/// </summary>
public static class Leftovers
{
    /// <summary>Removes the leftovers in the data folder; returns how many went.</summary>
    public static int Clean(string dataFolder)
    {
        int removed = AtomicFile.CleanStale(dataFolder);
        foreach (var file in Files(dataFolder, PictureWrite.TempPrefix + "*.png"))
        {
            // ".writing-PID-ID.png"; a name without a process id comes from a build that wrote none
            var rest = Path.GetFileName(file)[PictureWrite.TempPrefix.Length..];
            int dash = rest.IndexOf('-');
            if (dash > 0 && int.TryParse(rest.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out int pid)
                && (pid == Environment.ProcessId || AtomicFile.IsRunning(pid))) continue;
            if (Delete(file)) removed++;
        }
        // a capture takes its name with an empty file at once and fills it when the picture is written
        foreach (var file in Files(Path.Combine(dataFolder, GalleryPaths.FolderName), "Image*.png"))
            if (IsEmptyRegularFile(file) && Delete(file)) removed++;
        return removed;
    }

    /// <summary>Every leftover <see cref="Clean"/> would remove, by name (the fault suite checks that none stays).</summary>
    public static List<string> Find(string dataFolder)
    {
        var found = new List<string>();
        found.AddRange(Files(dataFolder, ".*.tmp"));
        found.AddRange(Files(dataFolder, PictureWrite.TempPrefix + "*.png"));
        found.AddRange(Files(Path.Combine(dataFolder, GalleryPaths.FolderName), "Image*.png").Where(IsEmptyRegularFile));
        return found;
    }

    private static IEnumerable<string> Files(string folder, string pattern)
    {
        try { return Directory.GetFiles(folder, pattern); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return []; }
    }

    private static bool IsEmptyRegularFile(string path)
    {
        try
        {
            var info = new FileInfo(path);
            // a link reports its own size; links are never ours to remove
            return info.Exists && info.LinkTarget == null && info.Length == 0 && !Directory.Exists(path) && IsRegular(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    // FIFOs and devices report no size either; only a file that opens and seeks is a placeholder
    private static bool IsRegular(string path)
    {
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, 1, FileOptions.None);
            return fs.CanSeek;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    private static bool Delete(string file)
    {
        try { File.Delete(file); return true; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }
}
