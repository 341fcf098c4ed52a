namespace Slumbrio.Desktop.Hosting;

/// <summary>
/// Where the game view sits in a window: the whole window at every aspect from 9 : 21 to 21 : 9; a window more
/// extreme than that gets bars on its long sides, so the interface never stretches into a sliver.
/// </summary>
public readonly record struct GameView(int X, int Y, int Width, int Height)
{
    public const float MinAspect = 9f / 21f, MaxAspect = 21f / 9f;

    public static GameView Fit(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        float aspect = windowWidth / (float)windowHeight;
        int w = windowWidth, h = windowHeight;
        // a hair of rounding slack: a 21 : 9 window of odd size is still whole
        if (aspect > MaxAspect * 1.001f) w = Math.Max(1, (int)MathF.Round(h * MaxAspect));
        else if (aspect < MinAspect / 1.001f) h = Math.Max(1, (int)MathF.Round(w / MinAspect));
        return new GameView((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }
}
