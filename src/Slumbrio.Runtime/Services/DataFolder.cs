namespace Slumbrio.Runtime;

/// <summary>The game's per-user data folder; created on first use.</summary>
public sealed class DataFolder
{
    public const string GameFolderName = "Slumbrio";
    private readonly string _path;
    private bool _created;

    /// <param name="overridePath">A folder chosen by the host (--data-dir); null for the platform's default.</param>
    public DataFolder(string? overridePath = null) => _path = System.IO.Path.GetFullPath(overridePath ?? DefaultPath());

    public string Path
    {
        get
        {
            if (!_created) { Directory.CreateDirectory(_path); _created = true; }
            return _path;
        }
    }

    /// <summary>XDG_DATA_HOME (or ~/.local/share) on Linux, Application Support on macOS, %LOCALAPPDATA% on Windows.</summary>
    public static string DefaultPath()
    {
        string baseDir;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            baseDir = !string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)
                ? xdg
                : System.IO.Path.Combine(Home(), ".local", "share");
        }
        // DoNotVerify: the folder may not exist yet (we create it); verifying would give "" and a path relative to the working folder
        else baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (!System.IO.Path.IsPathRooted(baseDir)) baseDir = System.IO.Path.GetTempPath();
        return System.IO.Path.Combine(baseDir, GameFolderName);
    }

    private static string Home() =>
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
}

/// <summary>
/// One game per data folder: an exclusive lock on a file in it (an OS lock, flock on Unix, a share mode on
/// Windows), held for the life of the process. A killed process's lock goes with it, so nothing stale blocks a start.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "Slumbrio.lock";
    public const string InUseLine = "Slumbrio is already running with this data folder";
    private readonly FileStream? _file;

    private DataFolderLock(FileStream? file) => _file = file;

    /// <summary>False when the folder could not hold a lock file (a read-only folder): nothing can be written there either.</summary>
    public bool IsHeld => _file != null;

    /// <summary>The lock, or null: <paramref name="inUse"/> tells another process holds it, else <paramref name="why"/> says what failed.</summary>
    public static DataFolderLock? TryTake(string folder, out bool inUse, out string? why)
    {
        inUse = false;
        why = null;
        var path = System.IO.Path.Combine(folder, FileName);
        try
        {
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            try
            {
                // who holds it, for a person looking; the lock itself is what counts
                var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
                file.SetLength(0);
                file.Write(pid);
                file.Flush();
            }
            catch (IOException) { }
            return new DataFolderLock(file);
        }
        // the lock is taken (flock's EWOULDBLOCK, a sharing violation on Windows): a plain IOException on a file that is there
        catch (IOException ex) when (ex.GetType() == typeof(IOException) && File.Exists(path) && !Directory.Exists(path))
        {
            inUse = true;
            why = ex.Message;
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // a read-only folder: an existing lock file still takes a lock opened for reading; without one there is
            // nothing to lock, and nothing a second game could overwrite either
            why = ex.Message;
            if (!File.Exists(path)) return Directory.Exists(folder) ? new DataFolderLock(null) : null;
            try { return new DataFolderLock(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None, 1, FileOptions.None)); }
            catch (IOException again) when (again.GetType() == typeof(IOException)) { inUse = true; why = again.Message; return null; }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { return new DataFolderLock(null); }
        }
    }

    public void Dispose() => _file?.Dispose();
}

/// <summary>Paths the game must not take as a data folder.</summary>
public static class SystemFolders
{
    private static readonly string[] s_kernel = ["/proc", "/sys", "/dev"];

    /// <summary>Why the folder cannot hold the game's data (inside /proc, /sys or /dev, after links), or null.</summary>
    public static string? WhyNotData(string folder)
    {
        if (OperatingSystem.IsWindows()) return null;
        var full = System.IO.Path.GetFullPath(folder);
        foreach (var path in new[] { full, Resolved(full) })
            foreach (var k in s_kernel)
                if (path == k || path.StartsWith(k + "/", StringComparison.Ordinal))
                    return $"'{folder}' is inside {k}, which holds no files of ours";
        return null;
    }

    // The path with its nearest existing part's links followed, so a link into /proc is caught too.
    private static string Resolved(string full)
    {
        try
        {
            var rest = new List<string>();
            var at = full;
            while (!Directory.Exists(at) && System.IO.Path.GetDirectoryName(at) is { } parent)
            {
                rest.Insert(0, System.IO.Path.GetFileName(at));
                at = parent;
            }
            var real = RealPath(at);
            return rest.Count == 0 ? real : System.IO.Path.Combine([real, .. rest]);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException) { return full; }
    }

    private static string RealPath(string dir)
    {
        var root = System.IO.Path.GetPathRoot(dir)!;
        var result = root;
        foreach (var part in dir[root.Length..].Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            var next = System.IO.Path.Combine(result, part);
            for (int hops = 0; hops < 40 && new DirectoryInfo(next).LinkTarget is { } target; hops++)
                next = System.IO.Path.GetFullPath(target, System.IO.Path.GetDirectoryName(next) ?? root);
            result = next;
        }
        return result;
    }
}
