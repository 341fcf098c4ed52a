using System.Globalization;

namespace Slumbrio.Runtime;

/// <summary>
/// Moves a save or preference file that could not be read out of the way before anything new is written in its
/// place, so what it held is never lost: "Coins.save" becomes "Coins.save.unreadable-20261225T060102Z".
/// </summary>
public static class SetAside
{
    public const string Marker = ".unreadable-";
    /// <summary>Set-aside copies kept per file; older ones go when a new one is made.</summary>
    public const int Kept = 3;

    /// <summary>
    /// Renames whatever is at the path (a file, a folder, a FIFO, a link) to a free set-aside name; the new file
    /// name, or null when nothing could be moved (the reason in <paramref name="why"/>).
    /// </summary>
    public static string? Move(string path, DateTime utcNow, out string? why)
    {
        why = null;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
            var name = Path.GetFileName(path);
            Prune(dir, name, Kept - 1);
            var stamp = name + Marker + utcNow.ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
            var target = stamp;
            for (int n = 2; Exists(Path.Combine(dir, target)); n++) target = stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
            var info = new FileInfo(path);
            if (info.LinkTarget == null && Directory.Exists(path)) Directory.Move(path, Path.Combine(dir, target));
            else File.Move(path, Path.Combine(dir, target));
            return target;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            why = ex.Message;
            return null;
        }
    }

    /// <summary>The set-aside copies of a file, oldest first.</summary>
    public static string[] CopiesOf(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        try
        {
            return Directory.EnumerateFileSystemEntries(dir, Path.GetFileName(path) + Marker + "*")
                .Order(StringComparer.Ordinal).ToArray();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return []; }
    }

    // The stamps sort by time, so the first names are the oldest.
    private static void Prune(string dir, string name, int keep)
    {
        var copies = CopiesOf(Path.Combine(dir, name));
        for (int i = 0; i < copies.Length - keep; i++)
        {
            try
            {
                var info = new FileInfo(copies[i]);
                if (info.LinkTarget == null && Directory.Exists(copies[i])) Directory.Delete(copies[i], recursive: true);
                else File.Delete(copies[i]);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    private static bool Exists(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;
}

/// <summary>
/// What the player should be told about the data folder (a file that could not be read, a write that failed),
/// queued by folder until the game's notice shows it. Saves and preferences post here; the notice takes.
/// </summary>
public static class DataNotices
{
    /// <summary>The notice of a save or preference write that failed.</summary>
    public const string SaveFailed = "Progress could not be saved";

    private static readonly Dictionary<string, Queue<string>> s_queued = new(StringComparer.Ordinal);
    private static readonly object s_lock = new();

    public static void Post(string folder, string text)
    {
        lock (s_lock)
        {
            var key = Key(folder);
            if (!s_queued.TryGetValue(key, out var q)) s_queued[key] = q = new Queue<string>();
            // the same news twice in a row is said once
            if (q.Count > 0 && q.Last() == text) return;
            q.Enqueue(text);
        }
    }

    /// <summary>The oldest notice not shown yet, or null.</summary>
    public static string? Take(string folder)
    {
        lock (s_lock) return s_queued.TryGetValue(Key(folder), out var q) && q.Count > 0 ? q.Dequeue() : null;
    }

    private static string Key(string folder) => Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar);
}
