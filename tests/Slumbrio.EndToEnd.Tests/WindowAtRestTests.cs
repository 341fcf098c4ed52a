using System.Buffers.Binary;
using Slumbrio.Runtime;
using Xunit.Abstractions;

namespace Slumbrio.EndToEnd.Tests;

/// <summary>
/// A screen at rest is not drawn again, so the window itself must still show it: read back from the X server
/// (xwd), it equals the frame drawn in full, also after another window covered part of it and went away.
/// </summary>
public sealed class WindowAtRestTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "slumbrio-rest-" + Guid.NewGuid().ToString("N"));

    public WindowAtRestTests(ITestOutputHelper output)
    {
        _out = output;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void The_window_at_rest_shows_the_full_frame_also_after_another_window_covered_it()
    {
        if (XSession.ToolsMissing(_out) || ProgramProcess.Which("xwd") == null) { _out.WriteLine("SKIPPED: Xvfb, xdotool or xwd missing (tools/setup.sh installs them)."); return; }
        using var x = XSession.Start(_out);
        var data = Path.Combine(_dir, "data");
        var script = Path.Combine(_dir, "rest.txt");
        // the menu comes to rest once its bed has swung and the focus ring has stopped breathing
        File.WriteAllText(script, """
            wait 4.5
            close-ads 10
            wait 18
            screenshot "rest.png"
            wait 60
            quit
            """);
        x.Launch(Path.Combine(_dir, "game.log"), "--script", script, "--data-dir", data, "--window", "1280x720", "--no-ads", "--seed", "3");
        var window = x.Window();
        x.WaitForLog("Script screenshot saved", 120);
        var full = ImageCodec.Decode(File.ReadAllBytes(Path.Combine(data, "rest.png")));
        Thread.Sleep(500);
        AssertShows(x, window, full, "at rest");

        // covered in part and uncovered again, without the focus moving (no window manager here)
        var other = x.OtherWindow();
        x.XDo("windowraise", other);
        Thread.Sleep(700);
        x.XDo("windowunmap", "--sync", other);
        Thread.Sleep(1000);
        AssertShows(x, window, full, "after being covered");
        x.Signal(XSession.SIGTERM);
        Assert.Equal(0, x.WaitForExit(20).Code);
    }

    private void AssertShows(XSession x, string window, Texture2D full, string when)
    {
        var shown = ReadWindow(x, window);
        Assert.Equal((full.Width, full.Height), (shown.Width, shown.Height));
        int off = 0;
        for (int y = 0; y < full.Height; y++)
            for (int i = 0; i < full.Width; i++)
            {
                var a = full.GetPixel(i, y);
                var (r, g, b) = shown.Pixel(i, y);
                if (Math.Abs(a.R * 255 - r) > 6 || Math.Abs(a.G * 255 - g) > 6 || Math.Abs(a.B * 255 - b) > 6) off++;
            }
        _out.WriteLine($"{when}: {off} pixels differ");
        Assert.True(off < full.Width * full.Height / 2000, $"{when}: the window differs from the full frame in {off} pixels");
    }

    private sealed record Dump(int Width, int Height, byte[] Data, int Offset, int Stride, bool LittleEndian)
    {
        public (int R, int G, int B) Pixel(int x, int y)
        {
            var span = Data.AsSpan(Offset + y * Stride + x * 4, 4);
            uint v = LittleEndian ? BinaryPrimitives.ReadUInt32LittleEndian(span) : BinaryPrimitives.ReadUInt32BigEndian(span);
            return ((int)(v >> 16 & 0xFF), (int)(v >> 8 & 0xFF), (int)(v & 0xFF));
        }
    }

    // xwd's dump of a 24-bit window: a big-endian header, a colour table, then 32-bit pixels in rows
    private Dump ReadWindow(XSession x, string window)
    {
        var file = Path.Combine(_dir, "window.xwd");
        var psi = new System.Diagnostics.ProcessStartInfo(ProgramProcess.Which("xwd")!) { UseShellExecute = false };
        psi.Environment["DISPLAY"] = x.Display;
        foreach (var a in new[] { "-silent", "-id", window, "-out", file }) psi.ArgumentList.Add(a);
        using (var p = System.Diagnostics.Process.Start(psi)!) p.WaitForExit();
        var d = File.ReadAllBytes(file);
        uint F(int i) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(i * 4, 4));
        int header = (int)F(0), width = (int)F(4), height = (int)F(5), byteOrder = (int)F(7), bpp = (int)F(11), stride = (int)F(12), colours = (int)F(19);
        Assert.Equal(32, bpp);
        return new Dump(width, height, d, header + colours * 12, stride, byteOrder == 0);
    }
}
