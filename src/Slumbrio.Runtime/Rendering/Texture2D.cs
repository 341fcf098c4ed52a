using StbImageSharp;

namespace Slumbrio.Runtime;

public enum TextureFormat { Rgba32, Rgb24 }

/// <summary>A texture kept on the CPU; the host uploads it again when <see cref="Version"/> changes.</summary>
public sealed class Texture2D
{
    public int Width { get; }
    public int Height { get; }
    public TextureFormat Format { get; }
    /// <summary>Row-major pixels, top row first, 3 or 4 bytes a pixel.</summary>
    public byte[] Pixels { get; }
    public int Version { get; private set; }
    public string Name { get; set; } = "";
    /// <summary>Repeat instead of clamping at the edges.</summary>
    public bool Repeat { get; set; }
    /// <summary>Nearest-pixel sampling instead of smoothing.</summary>
    public bool Point { get; set; }

    public int Channels => Format == TextureFormat.Rgb24 ? 3 : 4;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.Rgba32)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width; Height = height; Format = format;
        Pixels = new byte[width * height * Channels];
    }

    public Texture2D(int width, int height, TextureFormat format, byte[] pixels)
    {
        Width = width; Height = height; Format = format;
        if (pixels.Length != width * height * (format == TextureFormat.Rgb24 ? 3 : 4)) throw new ArgumentException("Pixel data does not match the size.", nameof(pixels));
        Pixels = pixels;
    }

    public void SetPixel(int x, int y, ColorF c)
    {
        if ((uint)x >= Width || (uint)y >= Height) return;
        int i = (y * Width + x) * Channels;
        Pixels[i] = ToByte(c.R); Pixels[i + 1] = ToByte(c.G); Pixels[i + 2] = ToByte(c.B);
        if (Channels == 4) Pixels[i + 3] = ToByte(c.A);
    }

    public ColorF GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1); y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * Channels;
        return new ColorF(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Channels == 4 ? Pixels[i + 3] / 255f : 1f);
    }

    public void Fill(ColorF c)
    {
        for (int y = 0; y < Height; y++) for (int x = 0; x < Width; x++) SetPixel(x, y, c);
    }

    // Union of the pixels changed since the host last took them; "all" after a whole-texture change.
    private int _dirtyX0 = int.MaxValue, _dirtyY0 = int.MaxValue, _dirtyX1 = -1, _dirtyY1 = -1;
    private bool _dirtyAll;

    /// <summary>Marks the pixels changed so the host uploads them.</summary>
    public void Apply()
    {
        _dirtyAll = true;
        Version++;
    }

    /// <summary>Marks only a rectangle changed (clipped to the texture), so the host uploads just that part.</summary>
    public void MarkChanged(int x, int y, int width, int height)
    {
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y), x1 = Math.Min(Width, x + width) - 1, y1 = Math.Min(Height, y + height) - 1;
        if (x1 < x0 || y1 < y0) return;
        if (x0 < _dirtyX0) _dirtyX0 = x0;
        if (y0 < _dirtyY0) _dirtyY0 = y0;
        if (x1 > _dirtyX1) _dirtyX1 = x1;
        if (y1 > _dirtyY1) _dirtyY1 = y1;
        Version++;
    }

    /// <summary>
    /// The rectangle changed since the last call (the whole texture after <see cref="Apply"/>, empty when nothing
    /// changed), and forgets it: the uploader calls this once per upload.
    /// </summary>
    public PixelRect TakeChangedRect()
    {
        PixelRect r = _dirtyAll ? new PixelRect(0, 0, Width, Height)
            : _dirtyX1 < 0 ? default
            : new PixelRect(_dirtyX0, _dirtyY0, _dirtyX1 - _dirtyX0 + 1, _dirtyY1 - _dirtyY0 + 1);
        _dirtyAll = false;
        _dirtyX0 = _dirtyY0 = int.MaxValue;
        _dirtyX1 = _dirtyY1 = -1;
        return r;
    }

    /// <summary>Copies a rectangle's pixels, rows packed one after another, into <paramref name="destination"/>.</summary>
    public void CopyRect(PixelRect r, Span<byte> destination)
    {
        if (r.X < 0 || r.Y < 0 || r.X + r.Width > Width || r.Y + r.Height > Height) throw new ArgumentOutOfRangeException(nameof(r), "The rectangle reaches past the texture.");
        int c = Channels, row = r.Width * c;
        if (destination.Length < row * r.Height) throw new ArgumentException("The destination is too small for the rectangle.", nameof(destination));
        var src = Pixels.AsSpan();
        for (int y = 0; y < r.Height; y++)
            src.Slice(((r.Y + y) * Width + r.X) * c, row).CopyTo(destination.Slice(y * row, row));
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>PNG bytes of the texture.</summary>
    public byte[] EncodeToPng() => ImageCodec.EncodePng(this);
}

/// <summary>A rectangle of whole pixels, top-left origin.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;
}

/// <summary>PNG writing (our own streaming writer) and PNG/JPEG reading through the managed stb port.</summary>
public static class ImageCodec
{
    public static byte[] EncodePng(Texture2D tex)
    {
        using var ms = new MemoryStream();
        WritePng(tex, ms);
        return ms.ToArray();
    }

    /// <summary>Writes the texture as PNG into the stream as it is encoded.</summary>
    public static void WritePng(Texture2D tex, Stream output) => PngWriter.Write(output, tex.Pixels, tex.Width, tex.Height, tex.Channels);

    /// <summary>
    /// The picture's width and height read from its PNG or JPEG header alone, without decoding any pixel;
    /// null when the bytes start no picture the decoder knows.
    /// </summary>
    public static (int Width, int Height)? ReadSize(byte[] data)
    {
        // a PNG names its size in the fixed place of its first chunk: no need to wake the library's probe, which
        // tries every format it knows (and is compiled on first use, inside a level load's frame)
        if (data.Length >= 24 && data.AsSpan(0, 8).SequenceEqual(PngWriter.Signature) && data.AsSpan(12, 4).SequenceEqual("IHDR"u8))
        {
            int w = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(16)), h = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(20));
            return w > 0 && h > 0 ? (w, h) : null;
        }
        if (!JpegSegmentsFit(data)) return null;
        try
        {
            using var ms = new MemoryStream(data, writable: false);
            var info = ImageInfo.FromStream(ms);
            return info is { Width: > 0, Height: > 0 } i ? (i.Width, i.Height) : null;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return null;
        }
    }

    /// <summary>A copy no larger than <paramref name="maxSide"/> on its long side (box-averaged, RGB), or the texture itself when it fits.</summary>
    public static Texture2D Shrink(Texture2D source, int maxSide)
    {
        int longSide = Math.Max(source.Width, source.Height);
        if (longSide <= maxSide) return source;
        int w = Math.Max(1, (int)((long)source.Width * maxSide / longSide));
        int h = Math.Max(1, (int)((long)source.Height * maxSide / longSide));
        var result = new Texture2D(w, h, TextureFormat.Rgb24);
        int ch = source.Channels;
        var src = source.Pixels;
        var dst = result.Pixels;
        for (int y = 0; y < h; y++)
        {
            int y0 = (int)((long)y * source.Height / h), y1 = Math.Max(y0 + 1, (int)((long)(y + 1) * source.Height / h));
            for (int x = 0; x < w; x++)
            {
                int x0 = (int)((long)x * source.Width / w), x1 = Math.Max(x0 + 1, (int)((long)(x + 1) * source.Width / w));
                long r = 0, g = 0, b = 0;
                for (int sy = y0; sy < y1; sy++)
                {
                    int row = sy * source.Width;
                    for (int sx = x0; sx < x1; sx++)
                    {
                        int i = (row + sx) * ch;
                        r += src[i]; g += src[i + 1]; b += src[i + 2];
                    }
                }
                long n = (long)(y1 - y0) * (x1 - x0);
                int o = (y * w + x) * 3;
                dst[o] = (byte)(r / n); dst[o + 1] = (byte)(g / n); dst[o + 2] = (byte)(b / n);
            }
        }
        result.Name = source.Name;
        result.Apply();
        return result;
    }

    /// <summary>
    /// False for a JPEG whose marker segments run past the end of the data: the decoder's reader spins for ever
    /// trying to skip them. Anything that is not a JPEG passes.
    /// </summary>
    public static bool JpegSegmentsFit(ReadOnlySpan<byte> data)
    {
        if (data.Length < 2 || data[0] != 0xFF || data[1] != 0xD8) return true;
        int i = 2;
        while (i < data.Length)
        {
            if (data[i] != 0xFF) return false;
            while (i < data.Length && data[i] == 0xFF) i++;          // fill bytes
            if (i >= data.Length) return true;
            byte marker = data[i++];
            if (marker == 0xD9) return true;                          // end of image
            if (marker is >= 0xD0 and <= 0xD7 or 0x01) continue;      // no length
            if (i + 2 > data.Length) return false;
            int length = data[i] << 8 | data[i + 1];
            if (length < 2 || i + length > data.Length) return false;
            i += length;
            if (marker != 0xDA) continue;
            // entropy-coded data of a scan: up to the next marker that is not a stuffed zero or a restart
            while (i + 1 < data.Length && !(data[i] == 0xFF && data[i + 1] != 0 && data[i + 1] is not (>= 0xD0 and <= 0xD7))) i++;
            if (i + 1 >= data.Length) return true;                    // cut short: the decoder copes
        }
        return true;
    }

    /// <summary>Decodes PNG or JPEG bytes into an RGBA texture; throws <see cref="InvalidDataException"/> on damaged data.</summary>
    public static Texture2D Decode(byte[] data)
    {
        if (!JpegSegmentsFit(data)) throw new InvalidDataException("The image could not be decoded: a JPEG segment runs past the end of the file.");
        try
        {
            var img = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return new Texture2D(img.Width, img.Height, TextureFormat.Rgba32, img.Data);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new InvalidDataException("The image could not be decoded: " + ex.Message, ex);
        }
    }
}
