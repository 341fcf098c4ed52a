using Raylib_cs;
using Slumbrio.Desktop.Hosting;

namespace Slumbrio.Desktop;

/// <summary>
/// The yardstick for what the window costs by itself: a raylib window of the game's first size that clears and
/// shows each frame at the given rate and nothing more (bench/window-cpu.sh sets the game beside it).
/// </summary>
public static class EmptyWindow
{
    public static int Run(int fps, double? seconds)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(WindowPlacement.Default.Width, WindowPlacement.Default.Height, $"Slumbrio bench: empty window at {fps} fps");
        Raylib.SetTargetFPS(fps);
        using var signals = new QuitSignals();
        var start = DateTime.UtcNow;
        while (!Raylib.WindowShouldClose() && signals.Received == null && (seconds == null || (DateTime.UtcNow - start).TotalSeconds < seconds))
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(238, 228, 240, 255));
            Raylib.EndDrawing();
        }
        Raylib.CloseWindow();
        return 0;
    }
}
