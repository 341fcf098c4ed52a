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
