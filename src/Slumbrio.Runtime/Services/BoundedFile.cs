namespace Slumbrio.Runtime;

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
    public static byte[]? TryRead(string path, long maxBytes, out string? why)
    {
        why = null;
        try
        {
            var info = Target(path);
            if (info == null || !info.Exists) { why = "there is no file"; return null; }
            // FIFOs, sockets and devices report no size: refusing what looks empty keeps every open off them,
            // and an empty regular file holds nothing to read anyway.
            long length = info.Length;
            if (length == 0) { why = "the file is empty or not a regular file"; return null; }
            if (length > maxBytes) { why = $"the file is larger than {maxBytes} bytes"; return null; }
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
            // Read at most one byte past the bound, so a file that grew after the size check is still refused.
            var buf = new byte[length + 1];
            int total = 0, n;
            while (total < buf.Length && (n = fs.Read(buf, total, buf.Length - total)) > 0) total += n;
            if (total > maxBytes) { why = $"the file is larger than {maxBytes} bytes"; return null; }
            return total == buf.Length ? buf : buf.AsSpan(0, total).ToArray();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or System.Security.SecurityException)
        {
            why = ex.Message;
            return null;
        }
    }

    // What the path finally names: a link reports its own size, not its target's, so it is followed to the end
    // (a loop or a dangling link throws an IOException or gives nothing).
    private static FileInfo? Target(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget == null) return info;
        return info.ResolveLinkTarget(returnFinalTarget: true) as FileInfo;
    }
}
