namespace Slumbrio.Runtime;

/// <summary>How a brush changes the texels it covers.</summary>
public enum PaintMode
{
    /// <summary>The texels take the brush's colour.</summary>
    ReplaceColor,
    /// <summary>The texels take the brush's texture, sampled at the texel's place on the surface, tinted by the colour.</summary>
    ReplaceCustomTexture,
}

/// <summary>
/// A brush's painting settings, copied as a whole: mode, colour, texture, kernel (how soft the rim is: 0 a hard edge,
/// 1 soft from the centre out) and channel mask (a channel is written where its mask is above a half).
/// </summary>
public struct PaintBlendMode
{
    public PaintMode mode;
    public ColorF color;
    public Texture2D? texture;
    public float kernel;
    public ColorF channelMask;

    public PaintBlendMode()
    {
        mode = PaintMode.ReplaceColor;
        color = ColorF.White;
        texture = null;
        kernel = 0.2f;
        channelMask = new ColorF(1, 1, 1, 1);
    }
}
