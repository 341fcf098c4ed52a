using System.Globalization;
using Slumbrio.Runtime;
using Xunit.Abstractions;

namespace Slumbrio.EndToEnd.Tests;

/// <summary>
/// Pictures are drawn as they are on disk: the gallery's large view and thumbnail, the photo preview and the
/// level-end card, read back from the real window under Xvfb and compared with the files they show.
/// </summary>
public sealed class PhotoColourTests : IDisposable
{
    // mean colour difference of a cell, and the bias a tint leaves across all cells (levels of 255)
    private const double CellTolerance = 14, BiasTolerance = 5;

    private readonly ITestOutputHelper _out;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "slumbrio-photo-" + Guid.NewGuid().ToString("N"));

    public PhotoColourTests(ITestOutputHelper output)
    {
        _out = output;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Four bands a tint would change: the wall's pink, the floor's khaki, a strong blue and a green.</summary>
    private static Texture2D Bands()
    {
        var colours = new[] { ColorF.Hex("#F7A8BE"), ColorF.Hex("#DEC896"), ColorF.Hex("#3C6EDC"), ColorF.Hex("#50BE5A") };
        var t = new Texture2D(270, 480, TextureFormat.Rgb24);
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
                t.SetPixel(x, y, colours[y * 4 / t.Height]);
        t.Apply();
        return t;
    }

    private static (float X, float Y, float W, float H) RectFromLog(string[] log, string name)
    {
        var line = log.Last(l => l.StartsWith("I Rect of " + name + ": ", StringComparison.Ordinal));
        var v = line[(line.IndexOf(": ", StringComparison.Ordinal) + 2)..].Split(' ').Select(p => float.Parse(p, CultureInfo.InvariantCulture)).ToArray();
        return (v[0], v[1], v[2], v[3]);
    }

    private static (byte R, byte G, byte B) Pixel(Texture2D t, int x, int y)
    {
        int i = (y * t.Width + x) * t.Channels;
        return (t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2]);
    }

    /// <summary>Mean colour of a part of an image given in fractions of a rectangle inside it.</summary>
    private static double[] Mean(Texture2D t, (float X, float Y, float W, float H) r, double u0, double v0, double u1, double v1)
    {
        var sum = new double[3];
        int n = 0;
        int x0 = (int)Math.Ceiling(r.X + u0 * r.W), x1 = (int)Math.Floor(r.X + u1 * r.W);
        int y0 = (int)Math.Ceiling(r.Y + v0 * r.H), y1 = (int)Math.Floor(r.Y + v1 * r.H);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (R, G, B) = Pixel(t, x, y);
                sum[0] += R; sum[1] += G; sum[2] += B;
                n++;
            }
        Assert.True(n > 0, "an empty cell");
        return sum.Select(s => s / n).ToArray();
    }

    /// <summary>The picture drawn in the rectangle matches the file, cell by cell, with no colour cast.</summary>
    private static void AssertDrawnAsFile(Texture2D screen, (float X, float Y, float W, float H) rect, Texture2D file, string what,
        (float X, float Y, float W, float H)? covered = null)
    {
        const int cols = 6, rows = 10;
        var bias = new double[3];
        int used = 0;
        var whole = (0f, 0f, (float)file.Width, (float)file.Height);
        for (int j = 0; j < rows; j++)
            for (int i = 0; i < cols; i++)
            {
                // the middle half of each cell: away from rounded corners, band edges and resampling seams
                double u0 = (i + 0.25) / cols, u1 = (i + 0.75) / cols, v0 = (j + 0.25) / rows, v1 = (j + 0.75) / rows;
                // a cell under a sticker the card puts over the picture shows the sticker, not the picture
                if (covered is { } c0 && rect.X + u1 * rect.W > c0.X && rect.X + u0 * rect.W < c0.X + c0.W
                    && rect.Y + v1 * rect.H > c0.Y && rect.Y + v0 * rect.H < c0.Y + c0.H) continue;
                used++;
                var drawn = Mean(screen, rect, u0, v0, u1, v1);
                var stored = Mean(file, whole, u0, v0, u1, v1);
                for (int c = 0; c < 3; c++)
                {
                    double d = drawn[c] - stored[c];
                    bias[c] += d;
                    Assert.True(Math.Abs(d) <= CellTolerance,
                        $"{what}: cell ({i}, {j}) channel {"RGB"[c]} drawn {drawn[c]:0} where the file has {stored[c]:0}");
                }
            }
        for (int c = 0; c < 3; c++) bias[c] /= Math.Max(1, used);
        Assert.True(bias.All(b => Math.Abs(b) <= BiasTolerance), $"{what}: colour cast {string.Join(" ", bias.Select(b => b.ToString("+0.0;-0.0", CultureInfo.InvariantCulture)))}");
    }

    // One "autoplay activity" for each activity the first bed plays (each ends as the next begins), the last being
    // the finale: the script stops on the level-end card instead of playing on past it.
    private static string PlayFirstBed() => string.Join("\n" + new string(' ', 12),
        Slumbrio.Game.Scenes.BedContent.Styles[0].Activities.Where(a => Slumbrio.Game.Scenes.ActivityKinds.For(a) != null).Select(_ => "autoplay activity"));

    [Fact]
    public void Every_picture_is_drawn_in_the_colours_of_its_file()
    {
        if (ProgramProcess.XvfbMissing(_out)) return;
        var data = Path.Combine(_dir, "data");
        var nail = Path.Combine(data, "Nail");
        Directory.CreateDirectory(nail);
        var bands = Path.Combine(nail, "ImageBands.png");
        File.WriteAllBytes(bands, Bands().EncodeToPng());
        File.SetLastWriteTimeUtc(bands, DateTime.UtcNow.AddDays(-1));
        var shots = Path.Combine(data, "shots");
        var log = Path.Combine(_dir, "game.log");
        var script = Path.Combine(_dir, "script.txt");
        File.WriteAllText(script, $"""
            wait 5.5
            tap-text "Gallery"
            wait 1.5
            log-rect "Picture"
            log-rect "Thumbnail"
            screenshot "shots/gallery.png"
            tap-text "Back"
            wait 0.8
            tap-text "Play"
            wait-until-log "CurrentLvel0" 5
            wait 2.5
            tap-text "Photo"
            wait 3
            log-rect "Photo"
            screenshot "shots/preview.png"
            tap-object "Close Preview"
            wait 0.5
            set-time-scale 3
            {PlayFirstBed()}
            wait-until-log "LevelComplete" 5
            # the card pops in 2 s after the finale and the coins fly off it; let them land
            wait 4.5
            expect-active ScreenShotPanel
            log-rect "Screenshot"
            log-rect "Reward"
            screenshot "shots/end.png"
            quit
            """);
        // no advertisement loads: nothing covers the pictures this run reads back
        var r = ProgramProcess.Run(_out, _dir, window: true, TimeSpan.FromSeconds(240),
            "--script", script, "--data-dir", data, "--log", log, "--fixed-step", "--fps", "0", "--seed", "4", "--ad-fill", "0", "--window", "540x960");
        Assert.Equal(0, r.ExitCode);
        var lines = File.ReadAllLines(log);
        Texture2D Load(string path) => ImageCodec.Decode(File.ReadAllBytes(path));

        var gallery = Load(Path.Combine(shots, "gallery.png"));
        var file = Load(bands);
        AssertDrawnAsFile(gallery, RectFromLog(lines, "Picture"), file, "the gallery's large view");
        AssertDrawnAsFile(gallery, RectFromLog(lines, "Thumbnail"), file, "the gallery's thumbnail");

        var preview = Directory.GetFiles(Path.Combine(nail, "Preview"), "*.png").Single();
        AssertDrawnAsFile(Load(Path.Combine(shots, "preview.png")), RectFromLog(lines, "Photo"), Load(preview), "the photo preview");

        var capture = Directory.GetFiles(nail, "Image*.png").Where(f => f != bands).Single();
        AssertDrawnAsFile(Load(Path.Combine(shots, "end.png")), RectFromLog(lines, "Screenshot"), Load(capture), "the level-end card", RectFromLog(lines, "Reward"));
    }
}
