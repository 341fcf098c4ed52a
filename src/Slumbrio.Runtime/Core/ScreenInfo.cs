namespace Slumbrio.Runtime;

/// <summary>Pixel size of the game view the 3D cameras and the interface draw into.</summary>
public sealed class ScreenInfo
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    public int Width { get; set; } = 1080;
    public int Height { get; set; } = 1920;
    /// <summary>Screen pixels per interface reference pixel.</summary>
    public float UiScale => Width / ReferenceWidth;
    public float Aspect => Height == 0 ? 1 : (float)Width / Height;
    /// <summary>A repeating picture the host tiles around the game view when the window has room to spare; none: a plain colour.</summary>
    public Texture2D? Surround { get; set; }
}
