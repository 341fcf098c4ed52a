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
        foreach (var file in Pictures(dataFolder)) if (Delete(file)) removed++;
        return removed;
    }

    /// <summary>Every leftover <see cref="Clean"/> would remove (the fault suite checks that none stays).</summary>
    public static List<string> Find(string dataFolder)
    {
        // ".name.PID.tmp" (the name may hold dots); other names are not ours
        var found = Files(dataFolder, ".*.tmp")
            .Where(f => Path.GetFileName(f).Split('.') is { Length: >= 4 } parts && int.TryParse(parts[^2], NumberStyles.None, CultureInfo.InvariantCulture, out _) && WriterGone(parts[^2]))
            .ToList();
        found.AddRange(Pictures(dataFolder));
        return found;
    }

    // temporary pictures whose writer is gone, and the reserved names of captures never filled
    private static IEnumerable<string> Pictures(string dataFolder)
    {
        foreach (var file in Files(dataFolder, PictureWrite.TempPrefix + "*.png"))
        {
            // ".writing-PID-ID.png"; a name without a process id comes from a build that wrote none
            var rest = Path.GetFileName(file)[PictureWrite.TempPrefix.Length..];
            int dash = rest.IndexOf('-');
            if (WriterGone(dash > 0 ? rest[..dash] : "")) yield return file;
        }
        // a capture takes its name with an empty file at once and fills it when the picture is written
        foreach (var file in Files(Path.Combine(dataFolder, GalleryPaths.FolderName), "Image*.png"))
            if (IsEmptyRegularFile(file)) yield return file;
    }

    private static bool WriterGone(string pidText) =>
        !int.TryParse(pidText, NumberStyles.None, CultureInfo.InvariantCulture, out int pid)
        || (pid != Environment.ProcessId && !AtomicFile.IsRunning(pid));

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
