using System.Numerics;

namespace Slumbrio.Runtime;

/// <summary>
/// Pixel size of the game view the 3D cameras and the interface draw into, and the interface's reference frame
/// for it. The interface is laid out in reference pixels: a portrait view is 1080 across (1920 down at 9 : 16, the
/// frame the portrait layouts are drawn for; wider portrait views keep 1920 down and gain width), a landscape view
/// (4 : 3 and wider) is 1440 down and as wide as its aspect makes it (1920 at 4 : 3, 2560 at 16 : 9). Text and buttons therefore keep one size on
/// screen for a given window height, and anchors follow the window's shape.
/// </summary>
public sealed class ScreenInfo
{
    /// <summary>The portrait design frame: 1080 × 1920 reference pixels at 9 : 16.</summary>
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;
    /// <summary>Reference height of every landscape view.</summary>
    public const float LandscapeReferenceHeight = 1440f;
    /// <summary>The narrowest aspect whose height stays 1920 reference pixels; narrower views keep 1080 across.</summary>
    public const float PortraitAspect = 9f / 16f;

    public int Width { get; set; } = 1080;
    public int Height { get; set; } = 1920;
    public float Aspect => Height <= 0 || Width <= 0 ? PortraitAspect : (float)Width / Height;

    /// <summary>The narrowest aspect laid out in landscape: 1920 reference pixels across, room for a side column.</summary>
    public const float LandscapeAspect = 4f / 3f;

    /// <summary>Wide enough for the screens' landscape arrangements.</summary>
    public bool Landscape => Aspect >= LandscapeAspect - 1e-4f;

    /// <summary>The interface's reference frame for this view, in reference pixels.</summary>
    public Vector2 Reference => ReferenceFor(Aspect);

    /// <summary>Screen pixels per interface reference pixel.</summary>
    public float UiScale => Height <= 0 ? Width / ReferenceWidth : Height / Reference.Y;

    /// <summary>The reference frame of a view of this aspect (width over height).</summary>
    public static Vector2 ReferenceFor(float aspect)
    {
        if (!(aspect > 0) || !float.IsFinite(aspect)) aspect = PortraitAspect;
        if (aspect >= LandscapeAspect - 1e-4f) return new Vector2(LandscapeReferenceHeight * aspect, LandscapeReferenceHeight);
        if (aspect >= PortraitAspect) return new Vector2(ReferenceHeight * aspect, ReferenceHeight);
        return new Vector2(ReferenceWidth, ReferenceWidth / aspect);
    }

    /// <summary>A repeating picture the host may tile where the game does not draw; none: a plain colour.</summary>
    public Texture2D? Surround { get; set; }
}
