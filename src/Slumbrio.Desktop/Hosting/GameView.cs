namespace Slumbrio.Desktop.Hosting;

/// <summary>The portrait game view letterboxed into a window: its pixel size and where it sits.</summary>
public readonly record struct GameView(int X, int Y, int Width, int Height)
{
    public const float Aspect = 9f / 16f;

    public static GameView Fit(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        int w = windowWidth, h = (int)MathF.Round(w / Aspect);
        if (h > windowHeight)
        {
            h = windowHeight;
            w = Math.Max(1, (int)MathF.Round(h * Aspect));
        }
        return new GameView((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }
}
