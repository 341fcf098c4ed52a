/*
 * Loads everything before the clock starts, then draws the same picture each turn until the time
 * is up or the window is closed, and logs one line with the rate. Meshes, transforms and colours
 * come from BenchScene and are uploaded through GpuResources, but the draw calls go directly to
 * raylib. The window must be open before anything is loaded and closed after everything is
 * released, because the GPU objects belong to its graphics context.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Slumbrio.Desktop.Hosting;
using Slumbrio.Desktop.Rendering;
using Slumbrio.Runtime;

namespace Slumbrio.Desktop;

/// <summary>
/// The yardstick for the host's frame rate: a plain raylib loop drawing the benchmark scene's meshes with
/// raylib's default shader and 40 rounded panels with labels, straight into the window.
/// </summary>
public static class PlainBenchmark
{
    public static int Run(double seconds, bool cubes)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(WindowHost.DefaultWidth, WindowHost.DefaultHeight, "Slumbrio bench");
        // A target of 0 turns raylib's own frame limiter off, so the loop runs as fast as drawing
        // and presenting allow.
        Raylib.SetTargetFPS(0);
        var log = new Logger(new LineLogSink(Console.Out, owns: false));
        var gpu = new GpuResources(log);
        var shapes = BenchScene.Shapes(cubes);
        var meshes = new Raylib_cs.Mesh[shapes.Length];
        for (int i = 0; i < shapes.Length; i++) gpu.TryGetMesh(shapes[i], out meshes[i]);
        var floor = Primitives.Plane(20, 20);
        gpu.TryGetMesh(floor, out var floorMesh);
        var material = Raylib.LoadMaterialDefault();
        var transforms = new Matrix4x4[BenchScene.MeshCount];
        var colors = new Color[BenchScene.MeshCount];
        for (int i = 0; i < transforms.Length; i++)
        {
            // System.Numerics keeps a translation in the fourth row and raylib reads it from the
            // fourth column, so without the transpose the meshes would be misplaced.
            transforms[i] = Matrix4x4.Transpose(BenchScene.Placement(i));
            colors[i] = UiRenderer.ToColor(BenchScene.Palette[i % BenchScene.Palette.Length]);
        }
        var cam = new Camera3D(BenchScene.CameraPosition, BenchScene.CameraTarget, Vector3.UnitY, 55, CameraProjection.Perspective);
        var font = Raylib.LoadFontEx(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "Comfortaa-Bold.ttf"), 20, null, 0);
        var labels = new string[40];
        for (int i = 0; i < labels.Length; i++) labels[i] = "Item " + (i + 1);

        // Started after loading, so load time does not eat into the seconds asked for.
        var clock = Stopwatch.StartNew();
        long frames = 0;
        double start = -1;
        while (!Raylib.WindowShouldClose() && clock.Elapsed.TotalSeconds < seconds)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(255, 244, 230, 255));
            Raylib.BeginMode3D(cam);
            unsafe
            {
                // Maps is a raw pointer, hence the unsafe block. The one material serves all the
                // meshes, so its colour has to be set before each draw.
                material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(243, 217, 177, 255);
                Raylib.DrawMesh(floorMesh, material, Matrix4x4.Identity);
                for (int i = 0; i < transforms.Length; i++)
                {
                    material.Maps[(int)MaterialMapIndex.Albedo].Color = colors[i];
                    Raylib.DrawMesh(meshes[i % meshes.Length], material, transforms[i]);
                }
            }
            Raylib.EndMode3D();
            // The panels are laid out on a screen 1080 units wide and scaled to the window. Item 6
            // (i = 5) is in column 1, row 1, so its corner is at (295, 160) times s.
            float s = WindowHost.DefaultWidth / 1080f;
            for (int i = 0; i < 40; i++)
            {
                int col = i % 4, row = i / 4;
                var r = new Rectangle((40 + col * 255) * s, (40 + row * 120) * s, 230 * s, 96 * s);
                Raylib.DrawRectangleRounded(r, 0.75f, 8, Raylib.Fade(colors[i % colors.Length], 0.92f));
                Raylib.DrawTextEx(font, labels[i], new Vector2(r.X + 20 * s, r.Y + 28 * s), 20, 0, new Color(107, 91, 149, 255));
            }
            Raylib.EndDrawing();
            double now = clock.Elapsed.TotalSeconds;
            // The first second is warm-up: the first frame to end after it sets start and is not
            // counted itself. With seconds = 6 the rate covers about 5 s, so 300 counted frames
            // print as 60.0 fps.
            if (start < 0 && now >= 1.0) { start = now; frames = 0; }
            else if (start >= 0) frames++;
        }
        double secs = clock.Elapsed.TotalSeconds - start;
        log.Info($"Bench plain: {frames / Math.Max(1e-6, secs):0.0} fps over {secs:0.0} s; peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024)} MB");
        // The font and the meshes are freed while the graphics context still exists; CloseWindow
        // destroys it.
        Raylib.UnloadFont(font);
        gpu.Dispose();
        Raylib.CloseWindow();
        return 0;
    }
}
