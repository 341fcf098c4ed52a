namespace Slumbrio.Runtime;

/// <summary>Why <see cref="BoundedFile.TryRead(string, long, out string?, out ReadRefusal)"/> gave nothing.</summary>
public enum ReadRefusal
{
    /// <summary>The file was read.</summary>
    None,
    /// <summary>Nothing is at the path (a link to nowhere counts as nothing: replacing it loses no data).</summary>
    Missing,
    /// <summary>Something is there but it holds no value we could use: empty, too large, a folder, a FIFO, a device, a link loop.</summary>
    NotAFile,
    /// <summary>A regular file that could not be opened or read (permissions, an I/O error): what it holds is unknown.</summary>
    Unreadable,
}

/// <summary>
/// Reads small files the game keeps (saves, preferences, scripts, pictures) without trusting what
/// sits at the path: a FIFO would block the open, a device like /dev/zero never ends.
/// </summary>
public static class BoundedFile
{
    /// <summary>
    /// The whole file when it is a non-empty regular file of at most <paramref name="maxBytes"/>; null when it is
    /// missing, empty, too large, not a regular file, or cannot be read (the reason in <paramref name="why"/>).
    /// </summary>
    public static byte[]? TryRead(string path, long maxBytes, out string? why) => TryRead(path, maxBytes, out why, out _);

    /// <summary>As the other overload, and also what kind of refusal it was.</summary>
    public static byte[]? TryRead(string path, long maxBytes, out string? why, out ReadRefusal refusal)
    {
        why = null;
        refusal = ReadRefusal.None;
        FileInfo? info;
        try
        {
            if (Directory.Exists(path)) { why = "a folder is in its place"; refusal = ReadRefusal.NotAFile; return null; }
            info = Target(new FileInfo(path));
            if (info == null || !info.Exists) { why = "there is no file"; refusal = ReadRefusal.Missing; return null; }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or System.Security.SecurityException)
        {
            // a link loop or a link that cannot be followed: no value lies behind it
            why = ex.Message;
            refusal = ReadRefusal.NotAFile;
            return null;
        }
        try
        {
            // FIFOs, sockets and devices report no size: refusing what looks empty keeps every open off them,
            // and an empty regular file holds nothing to read anyway.
            long length = info.Length;
            if (length == 0) { why = "the file is empty or not a regular file"; refusal = ReadRefusal.NotAFile; return null; }
            if (length > maxBytes) { why = $"the file is larger than {maxBytes} bytes"; refusal = ReadRefusal.NotAFile; return null; }
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
            // Read at most one byte past the bound, so a file that grew after the size check is still refused.
            var buf = new byte[length + 1];
            int total = 0, n;
            while (total < buf.Length && (n = fs.Read(buf, total, buf.Length - total)) > 0) total += n;
            if (total > maxBytes) { why = $"the file is larger than {maxBytes} bytes"; refusal = ReadRefusal.NotAFile; return null; }
            return total == buf.Length ? buf : buf.AsSpan(0, total).ToArray();
        }
        catch (FileNotFoundException ex)
        {
            why = ex.Message;
            refusal = ReadRefusal.Missing;   // gone between the look and the open
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or System.Security.SecurityException)
        {
            why = ex.Message;
            refusal = ReadRefusal.Unreadable;
            return null;
        }
    }

    // What the path finally names: a link reports its own size, not its target's, so it is followed to the end
    // (a loop or a dangling link throws an IOException or gives nothing).
    private static FileInfo? Target(FileInfo info)
    {
        if (info.LinkTarget == null) return info;
        return info.ResolveLinkTarget(returnFinalTarget: true) as FileInfo;
    }
}
