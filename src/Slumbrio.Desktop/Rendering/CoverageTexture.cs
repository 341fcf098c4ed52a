using Raylib_cs;

namespace Slumbrio.Desktop.Rendering;

/// <summary>
/// A one-channel texture that samples as white with the channel for its alpha, as raylib's grey-and-alpha font
/// atlases do, at half their memory. raylib uploads a one-channel image as grey (its channel in red, green and
/// blue, alpha one); the texture's swizzle is changed to one, one, one, red. raylib has no call for that, so
/// glTexParameteri comes from the system's OpenGL library; where it cannot be found, text stays grey-and-alpha.
/// </summary>
internal static unsafe class CoverageTexture
{
    private const int Texture2D = 0x0DE1;
    private const int SwizzleR = 0x8E42, SwizzleG = 0x8E43, SwizzleB = 0x8E44, SwizzleA = 0x8E45;
    private const int One = 1, Red = 0x1903;

    private static readonly delegate* unmanaged<int, int, int, void> s_texParameteri = (delegate* unmanaged<int, int, int, void>)GlLibrary.Get("glTexParameteri");

    /// <summary>Whether one-channel coverage textures can be made here.</summary>
    public static bool Available => s_texParameteri != null;

    /// <summary>Uploads a one-channel image as a coverage texture (on the window's thread).</summary>
    public static Texture2D Load(Image oneChannel)
    {
        var tex = Raylib.LoadTextureFromImage(oneChannel);
        if (tex.Id == 0 || s_texParameteri == null) return tex;
        Rlgl.EnableTexture(tex.Id);
        s_texParameteri(Texture2D, SwizzleR, One);
        s_texParameteri(Texture2D, SwizzleG, One);
        s_texParameteri(Texture2D, SwizzleB, One);
        s_texParameteri(Texture2D, SwizzleA, Red);
        Rlgl.DisableTexture();
        return tex;
    }
}
