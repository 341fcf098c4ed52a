using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>
/// A promotion picture made ready off the main thread: checked against the size bounds from its header
/// before any pixel is decoded, decoded, and (for the cache) encoded again as PNG.
/// </summary>
public sealed class PromoImage
{
    /// <summary>Largest image file we take, downloaded or cached.</summary>
    public const long MaxBytes = 8L * 1024 * 1024;
    /// <summary>Longest side in pixels.</summary>
    public const int MaxSide = 4096;
    /// <summary>Most pixels in all (a 1440 × 2560 portrait picture fits; each one is kept decoded in memory).</summary>
    public const long MaxPixels = 4L * 1024 * 1024;

    public Texture2D? Texture { get; private init; }
    /// <summary>PNG bytes of <see cref="Texture"/>, when asked for.</summary>
    public byte[]? Png { get; private init; }
    /// <summary>Why the bytes were not taken, or null.</summary>
    public string? Refusal { get; private init; }

    /// <summary>Checks and decodes; never throws.</summary>
    public static PromoImage Prepare(byte[] bytes, bool encodePng)
    {
        if (bytes.Length > MaxBytes) return Refuse($"{bytes.Length} bytes is over the limit of {MaxBytes}");
        // only the two formats we promote with reach the decoder
        if (!IsPng(bytes) && !IsJpeg(bytes)) return Refuse("not a PNG or JPEG image");
        try
        {
            // the size from the header alone; a JPEG whose segments run past its end is refused here too
            if (ImageCodec.ReadSize(bytes) is not var (width, height)) return Refuse("not a PNG or JPEG image");
            if (width > MaxSide || height > MaxSide || (long)width * height > MaxPixels)
                return Refuse($"{width} × {height} pixels is over the limit");
            var tex = ImageCodec.Decode(bytes);
            return new PromoImage { Texture = tex, Png = encodePng ? ImageCodec.EncodePng(tex) : null };
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return Refuse(ex.Message);
        }
    }

    private static bool IsPng(byte[] b) =>
        b.Length >= 8 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G' && b[4] == 0x0D && b[5] == 0x0A && b[6] == 0x1A && b[7] == 0x0A;

    private static bool IsJpeg(byte[] b) => b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF;

    private static PromoImage Refuse(string why) => new() { Refusal = why };
}
