using System.Text.Json;
using System.Text.Json.Serialization;
using Slumbrio.Runtime;

namespace Slumbrio.Desktop.Hosting;

/// <summary>
/// The window's size, place and full-screen state between runs, in "Window.json" of the data folder (a file of
/// its own: the saves and preferences do not change). A missing, damaged or absurd file reads as the default.
/// </summary>
public sealed record WindowPlacement(int Width, int Height, int? X = null, int? Y = null, bool FullScreen = false)
{
    public const string FileName = "Window.json";
    public const int DefaultWidth = 1280, DefaultHeight = 720;
    public const int MinWidth = 270, MinHeight = 270;
    private const int MaxSide = 16384;
    private const long MaxFileBytes = 4096;

    public static readonly WindowPlacement Default = new(DefaultWidth, DefaultHeight);

    public static WindowPlacement Load(string dataFolder, Logger? log = null)
    {
        var path = Path.Combine(dataFolder, FileName);
        if (!File.Exists(path)) return Default;
        var bytes = BoundedFile.TryRead(path, MaxFileBytes, out var why);
        if (bytes == null)
        {
            log?.Error($"The window's placement could not be read ({why}); the window opens at its default size");
            return Default;
        }
        try
        {
            var p = JsonSerializer.Deserialize(bytes, WindowPlacementJson.Default.WindowPlacement);
            if (p != null && Sane(p.Width, MinWidth) && Sane(p.Height, MinHeight)) return p;
        }
        catch (JsonException) { }
        log?.Error("The window's placement is damaged; the window opens at its default size");
        return Default;
    }

    /// <summary>Writes the placement whole; a failure costs only the remembered placement.</summary>
    public void Save(string dataFolder, Logger? log = null)
    {
        try { AtomicFile.Write(Path.Combine(dataFolder, FileName), JsonSerializer.SerializeToUtf8Bytes(this, WindowPlacementJson.Default.WindowPlacement)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log?.Error("The window's placement could not be saved: " + ex.Message);
        }
    }

    /// <summary>
    /// The size to open at on a screen of this size (0: unknown): as saved, or, where that is larger than the
    /// screen, nine tenths of the screen at the same shape.
    /// </summary>
    public (int Width, int Height) FitTo(int screenWidth, int screenHeight)
    {
        bool wider = screenWidth > 0 && Width > screenWidth, taller = screenHeight > 0 && Height > screenHeight;
        if (!wider && !taller) return (Width, Height);
        float k = MathF.Min(screenWidth > 0 ? 0.9f * screenWidth / Width : 1f, screenHeight > 0 ? 0.9f * screenHeight / Height : 1f);
        return (Math.Max(MinWidth, (int)(Width * k)), Math.Max(MinHeight, (int)(Height * k)));
    }

    private static bool Sane(int v, int min) => v >= min && v <= MaxSide;
}

// The file read and written without reflection (the player's build is trimmed).
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(WindowPlacement))]
internal sealed partial class WindowPlacementJson : JsonSerializerContext;
