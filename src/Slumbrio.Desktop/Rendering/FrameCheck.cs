using Raylib_cs;
using Slumbrio.Runtime;

namespace Slumbrio.Desktop.Rendering;

/// <summary>
/// The check of the window's shortcuts (SLUMBRIO_CHECK_FRAMES=1): every frame put together from the cached
/// layer or the kept picture is compared with the same frame drawn in full, and a frame that differs is logged.
/// Slow; for tests and for hunting a stale picture.
/// </summary>
public sealed class FrameCheck
{
    /// <summary>A pixel differs when a channel is off by more than this (the blend of a smoothed edge may round either way).</summary>
    public const int Tolerance = 6;
    /// <summary>A frame differs when more than this share of its pixels do.</summary>
    public const double AllowedShare = 0.0005;

    private readonly Logger _log;
    public int Compared, Differed;

    public FrameCheck(Logger log) => _log = log;

    /// <summary>Compares two view-sized targets; logs one line when they differ.</summary>
    public unsafe void Compare(RenderTexture2D shortcut, RenderTexture2D full, string what)
    {
        int w = shortcut.Texture.Width, h = shortcut.Texture.Height;
        var a = (byte*)Rlgl.ReadTexturePixels(shortcut.Texture.Id, w, h, PixelFormat.UncompressedR8G8B8A8);
        var b = (byte*)Rlgl.ReadTexturePixels(full.Texture.Id, w, h, PixelFormat.UncompressedR8G8B8A8);
        try
        {
            if (a == null || b == null) return;
            long off = 0, n = (long)w * h;
            int firstX = -1, firstY = -1;
            for (long i = 0; i < n; i++)
            {
                byte* p = a + i * 4, q = b + i * 4;
                if (Math.Abs(p[0] - q[0]) > Tolerance || Math.Abs(p[1] - q[1]) > Tolerance || Math.Abs(p[2] - q[2]) > Tolerance)
                {
                    if (off++ == 0) { firstX = (int)(i % w); firstY = h - 1 - (int)(i / w); }
                }
            }
            Compared++;
            if (off > AllowedShare * n)
            {
                Differed++;
                _log.Error($"Frame check: the {what} differs from a full redraw in {off} of {n} pixels (first at {firstX}, {firstY})");
            }
        }
        finally
        {
            if (a != null) Raylib.MemFree(a);
            if (b != null) Raylib.MemFree(b);
        }
    }
}
