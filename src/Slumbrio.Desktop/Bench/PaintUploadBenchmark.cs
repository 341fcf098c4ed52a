using System.Diagnostics;
using Raylib_cs;
using Slumbrio.Desktop.Hosting;
using Slumbrio.Desktop.Rendering;
using Slumbrio.Runtime;
using Texture2D = Slumbrio.Runtime.Texture2D;

namespace Slumbrio.Desktop;

/// <summary>
/// What sending paint to the GPU costs: a 512 x 512 canvas whose brush-sized rectangle changes every frame, uploaded
/// as that rectangle, against uploading the whole canvas each time.
/// </summary>
public static class PaintUploadBenchmark
{
    public static int Run(int frames = 2000)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(WindowHost.DefaultWidth, WindowHost.DefaultHeight, "Slumbrio paint upload");
        var log = new Logger(new LineLogSink(Console.Out, owns: false));
        var gpu = new GpuResources(log);
        var canvas = new Texture2D(512, 512);
        gpu.GetTexture(canvas);
        const int rect = 80; // about one frame of a wall brush
        double partial = Measure(gpu, canvas, frames, i => canvas.MarkChanged((i * 7) % (512 - rect), (i * 13) % (512 - rect), rect, rect));
        double whole = Measure(gpu, canvas, frames, _ => canvas.Apply());
        Console.WriteLine($"paint upload: {rect}x{rect} rectangle {partial * 1000:F1} us a frame, whole 512x512 canvas {whole * 1000:F1} us a frame ({frames} frames each)");
        gpu.Dispose();
        Raylib.CloseWindow();
        return 0;
    }

    private static double Measure(GpuResources gpu, Texture2D canvas, int frames, Action<int> change)
    {
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            canvas.Pixels[(i * 4) % canvas.Pixels.Length] ^= 0x55;
            change(i);
            sw.Start();
            gpu.GetTexture(canvas);
            sw.Stop();
            // draw and present, so uploads queue up as they do in the game
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.White);
            Raylib.DrawTexture(gpu.GetTexture(canvas), 0, 0, Color.White);
            Raylib.EndDrawing();
        }
        return sw.Elapsed.TotalMilliseconds / frames;
    }
}
