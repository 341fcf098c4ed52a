namespace Slumbrio.Runtime;

public enum HapticStrength { Light, Medium, Heavy }

public interface IHaptics
{
    void Impact(HapticStrength strength);
}

/// <summary>Reads what was drawn; both calls deliver on the main thread.</summary>
public interface IScreenCapture
{
    /// <summary>The last drawn frame of the game view as a three-channel texture (call after the end-of-frame wait).</summary>
    Texture2D ReadScreen();
    /// <summary>Says that this frame's picture is read at its end, so the host can draw it where it reads from.</summary>
    void ReadingThisFrame() { }
    /// <summary>Renders one camera's view into a texture of the given size and calls back on the main thread.</summary>
    void RenderCamera(Camera camera, int width, int height, Action<Texture2D> done);
}

public interface ILinkOpener
{
    /// <summary>Opens a link with the system; false when it was refused.</summary>
    bool Open(string url);
}

public interface IShareSheet
{
    void Share(string? filePath, string subject, string text);
}

/// <summary>Plays the runtime's audio sources through a real device (the host) or not at all.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source, AudioClip clip, bool oneShot);
    void Stop(AudioSource source);
}

/// <summary>Identity and per-build settings of the application.</summary>
public sealed class AppInfo
{
    public string Identifier { get; set; } = "com.brindlewick.slumbrio";
    public string ProductName { get; set; } = "Slumbrio";
    /// <summary>Web address of the store's listing pages (scheme and host).</summary>
    public string StoreWebBase { get; set; } = "https://play.google.com";
    public bool AdsDisabled { get; set; }
    /// <summary>Address of the catalogue of our other games to promote; none means no cross-promotion is downloaded.</summary>
    public string? CrossPromotionUrl { get; set; }
    /// <summary>The system's language (the host reads it from the environment); English when unknown.</summary>
    public string SystemLanguage { get; set; } = Strings.English;
    /// <summary>The language for this run only (<c>--lang</c>), over the chosen one; null for none.</summary>
    public string? LanguageForRun { get; set; }
    /// <summary>The game may offer Quit (a desktop window; a phone's apps are never quit from inside).</summary>
    public bool CanQuit { get; set; }
}

/// <summary>Every outside facility the game reaches, each with a headless default.</summary>
public sealed class PlatformServices
{
    public required DataFolder DataFolder { get; init; }
    public required IPreferenceStore Prefs { get; init; }
    /// <summary>How saves and preferences reach the disk: at once unless the host writes them in the background.</summary>
    public OrderedWriter Writes { get; init; } = new();
    public IHaptics Haptics { get; set; } = new RecordingHaptics();
    public IScreenCapture Capture { get; set; } = new HeadlessCapture();
    public ILinkOpener Links { get; set; } = new RecordingLinks();
    public IShareSheet Share { get; set; } = new RecordingShare();
    public IAudioBackend Audio { get; set; } = new SilentAudio();
    /// <summary>The web, made on first use: a game without the cross-promotion never loads the HTTP stack.</summary>
    public IWebRequests Web { get => _web ??= HttpWebRequests.Default; set => _web = value; }
    private IWebRequests? _web;
    public IInstalledPackages Packages { get; set; } = new InstalledPackageList();
    public AppInfo App { get; } = new();
    /// <summary>How the simulated ad network fills, delays and fails.</summary>
    public AdNetworkSettings AdNetwork { get; } = new();
    /// <summary>Makes the ad network's client for an engine; the simulated network when null.</summary>
    public Func<Engine, IAdNetwork>? AdNetworkFactory { get; set; }
    /// <summary>
    /// Seconds on the wall clock. Waits on the outside world (a download's retry) follow it, not the frames' clock,
    /// which a fixed-step or headless run drives far faster than real time.
    /// </summary>
    public Func<double> WallClock { get; set; } = StopwatchSeconds;
    /// <summary>Set by the game when it has an autoplay player.</summary>
    public IAutoPlayer? AutoPlayer { get; set; }
    /// <summary>Where the string tables are (one JSON file per language).</summary>
    public string StringsFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets", "strings");

    private static readonly long s_start = System.Diagnostics.Stopwatch.GetTimestamp();
    private static double StopwatchSeconds() => System.Diagnostics.Stopwatch.GetElapsedTime(s_start).TotalSeconds;

    public static PlatformServices Headless(string dataFolder, Logger log, OrderedWriter? writes = null)
    {
        writes ??= new OrderedWriter();
        return new() { DataFolder = new DataFolder(dataFolder), Prefs = new FilePreferenceStore(dataFolder, log, writes), Writes = writes };
    }
}

public sealed class RecordingHaptics : IHaptics
{
    public List<HapticStrength> Impacts { get; } = new();
    public void Impact(HapticStrength strength) => Impacts.Add(strength);
}

public sealed class RecordingLinks : ILinkOpener
{
    public List<string> Opened { get; } = new();
    public bool Open(string url) { Opened.Add(url); return true; }
}

public sealed class RecordingShare : IShareSheet
{
    public List<(string? File, string Subject, string Text)> Shared { get; } = new();
    public void Share(string? filePath, string subject, string text) => Shared.Add((filePath, subject, text));
}

public sealed class SilentAudio : IAudioBackend
{
    public void Play(AudioSource source, AudioClip clip, bool oneShot) { }
    public void Stop(AudioSource source) { }
}

/// <summary>Without a window there is nothing drawn: captures are a soft gradient of the main camera's background.</summary>
public sealed class HeadlessCapture : IScreenCapture
{
    public int Width { get; set; } = 270;
    public int Height { get; set; } = 480;

    /// <summary>The engine whose main camera gives the colour; the engine sets itself here when it is built.</summary>
    public Engine? Engine { get; set; }

    /// <summary>The screen's picture, in a buffer from the engine's pool (the gallery hands it back once it lets go).</summary>
    public Texture2D ReadScreen() => Make(Width, Height, Engine?.MainCamera?.Background ?? ColorF.White, Engine?.Buffers);

    public void RenderCamera(Camera camera, int width, int height, Action<Texture2D> done) =>
        done(Make(width, height, camera.Background, null));

    private static Texture2D Make(int w, int h, ColorF bg, BufferPool? pool)
    {
        var tex = pool == null ? new Texture2D(w, h, TextureFormat.Rgb24) : new Texture2D(w, h, TextureFormat.Rgb24, pool.Rent<byte>(w * h * 3, clear: false));
        for (int y = 0; y < h; y++)
        {
            var c = ColorF.Lerp(bg, bg.Scale(0.8f), y / (float)Math.Max(1, h - 1));
            for (int x = 0; x < w; x++) tex.SetPixel(x, y, c);
        }
        tex.Apply();
        return tex;
    }
}
