using Raylib_cs;

namespace Slumbrio.Desktop.Rendering;

/// <summary>
/// Reads a colour texture as RGB straight into the caller's buffer, the right way up. raylib's call for it
/// returns a buffer of its own (2.7 MB for a 1280 × 720 photo, at the level end, the busiest moment for memory)
/// that was then copied; this reads once into the destination and turns the rows round in place.
/// </summary>
internal static unsafe class GlReadBack
{
    private const int Texture2D = 0x0DE1, Rgb = 0x1907, UnsignedByte = 0x1401, PackAlignment = 0x0D05;

    private static readonly delegate* unmanaged<int, int, int, int, void*, void> s_getTexImage =
        (delegate* unmanaged<int, int, int, int, void*, void>)GlLibrary.Get("glGetTexImage");
    private static readonly delegate* unmanaged<int, int, void> s_pixelStore =
        (delegate* unmanaged<int, int, void>)GlLibrary.Get("glPixelStorei");

    /// <summary>False (and nothing read) where the system's library lacks the calls: the caller reads another way.</summary>
    public static bool TryReadRgb(uint texture, int width, int height, Span<byte> into)
    {
        int row = width * 3;
        if (s_getTexImage == null || s_pixelStore == null || width <= 0 || height <= 0 || into.Length < row * height) return false;
        Rlgl.EnableTexture(texture);
        s_pixelStore(PackAlignment, 1);   // rows packed tight, whatever the width
        fixed (byte* p = into) s_getTexImage(Texture2D, 0, Rgb, UnsignedByte, p);
        Rlgl.DisableTexture();
        // GL's first row is the bottom one
        var swap = row <= 16384 ? stackalloc byte[row] : new byte[row];
        for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
        {
            var a = into.Slice(top * row, row);
            var b = into.Slice(bottom * row, row);
            a.CopyTo(swap);
            b.CopyTo(a);
            swap.CopyTo(b);
        }
        return true;
    }
}
