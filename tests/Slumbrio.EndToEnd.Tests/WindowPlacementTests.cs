/*
 * Checks how the window size is chosen: parsed from the --window argument, loaded from Window.json
 * in the data folder, or defaulted, and then fitted to the screen. The tests call CommandLine and
 * WindowPlacement directly and open no window. Each test instance has its own temporary folder, so
 * a placement saved by one cannot be loaded by another.
 */
using Slumbrio.Desktop.Hosting;
using Slumbrio.Runtime;

namespace Slumbrio.EndToEnd.Tests;

/// <summary>The window's size for a run and the placement remembered between runs.</summary>
public sealed class WindowPlacementTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "slumbrio-window-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The damaged-file test writes straight into this folder, so it must exist beforehand.
    /// </summary>
    public WindowPlacementTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("1280x720", 1280, 720)]
    [InlineData("540X960", 540, 960)]
    [InlineData("270x270", 270, 270)]
    public void A_window_size_is_read(string arg, int w, int h)
    {
        var (o, err) = CommandLine.Parse(new[] { "--window", arg });
        Assert.Null(err);
        Assert.Equal((w, h), o!.Window);
    }

    /// <summary>
    /// The refusals cover malformed text and well-formed sizes out of range, such as 100x100; both
    /// must give no options and the same start of message.
    /// </summary>
    [Theory]
    [InlineData("1280")]
    [InlineData("1280x")]
    [InlineData("x720")]
    [InlineData("-1280x720")]
    [InlineData("1280x720x3")]
    [InlineData("100x100")]
    [InlineData("99999x720")]
    [InlineData("1280 x 720")]
    public void A_window_size_out_of_shape_or_range_is_refused(string arg)
    {
        var (o, err) = CommandLine.Parse(new[] { "--window", arg });
        Assert.Null(o);
        Assert.StartsWith("--window needs a size", err);
    }

    [Fact]
    public void Without_a_file_the_window_opens_at_1280_by_720()
    {
        Assert.Null(CommandLine.Parse(Array.Empty<string>()).Options!.Window);
        Assert.Equal(new WindowPlacement(1280, 720), WindowPlacement.Load(_dir));
    }

    [Fact]
    public void Size_place_and_full_screen_come_back_as_saved()
    {
        var saved = new WindowPlacement(1600, 900, 40, 60, FullScreen: true);
        saved.Save(_dir);
        Assert.Equal(saved, WindowPlacement.Load(_dir));
        Assert.True(File.Exists(Path.Combine(_dir, "Window.json")));
    }

    /// <summary>
    /// The cases fail at different stages: text that does not parse, numbers that parse but are out
    /// of range, and valid JSON that holds no object.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"Width\": 10, \"Height\": 720}")]
    [InlineData("{\"Width\": 1280, \"Height\": 99999999}")]
    [InlineData("null")]
    public void A_damaged_or_absurd_file_reads_as_the_default_with_one_error(string text)
    {
        File.WriteAllText(Path.Combine(_dir, "Window.json"), text);
        var sink = new MemorySink();
        var log = new Logger(sink);
        Assert.Equal(WindowPlacement.Default, WindowPlacement.Load(_dir, log));
        // Counts only error lines, so entries at other levels would not fail the test.
        Assert.Single(sink.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// On a 1024x768 screen the width is the tighter limit: 90% of 1024 is 921.6, a scale of 0.72,
    /// and 720 * 0.72 is 518.4, cut to 921x518. A screen of exactly the window's size causes no
    /// shrinking, and neither does one reported as 0x0.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1920, 1080, 1280, 720)]
    [InlineData(1280, 720, 1280, 720, 1280, 720)]
    [InlineData(1280, 720, 1024, 768, 921, 518)]
    [InlineData(1280, 720, 0, 0, 1280, 720)]
    public void The_window_shrinks_only_to_a_smaller_screen_keeping_its_shape(int w, int h, int sw, int sh, int ew, int eh) =>
        Assert.Equal((ew, eh), new WindowPlacement(w, h).FitTo(sw, sh));

    private sealed class MemorySink : ILogSink
    {
        public readonly List<(LogLevel Level, string Text)> Lines = new();
        public void Write(LogLevel level, string text) => Lines.Add((level, text));
    }
}
