using System.Numerics;
using System.Runtime.CompilerServices;

namespace Slumbrio.Desktop.Rendering;

/// <summary>
/// A 64-bit running hash of what a frame would draw. Two frames with the same hash draw the same picture, so
/// the second need not be drawn; a collision would at worst keep one stale frame until something else moves.
/// </summary>
public struct FrameHash
{
    private const ulong Prime = 0x9E3779B97F4A7C15UL;
    private ulong _h;

    public FrameHash(ulong seed) => _h = seed ^ 0xCBF29CE484222325UL;

    public readonly ulong Value => Finish(_h);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(ulong v) => _h = (BitOperations.RotateLeft(_h ^ (v * Prime), 27) + 0x52DCE729UL) * Prime;

    public void Add(int v) => Add((ulong)(uint)v);
    public void Add(bool v) => Add(v ? 1UL : 2UL);
    public void Add(float v) => Add((ulong)BitConverter.SingleToUInt32Bits(v));
    public void Add(Vector2 v) { Add(v.X); Add(v.Y); }
    public void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }

    /// <summary>Who the object is, not what it holds (a mesh or texture's contents go in through its version).</summary>
    public void AddRef(object? o) => Add(o == null ? 0UL : (ulong)(uint)RuntimeHelpers.GetHashCode(o) | 0x1_0000_0000UL);

    public void Add(string? s)
    {
        if (s == null) { Add(3UL); return; }
        Add((ulong)(uint)string.GetHashCode(s, StringComparison.Ordinal) | ((ulong)(uint)s.Length << 32));
    }

    public void Add(in Matrix4x4 m)
    {
        Add(m.M11); Add(m.M12); Add(m.M13);
        Add(m.M21); Add(m.M22); Add(m.M23);
        Add(m.M31); Add(m.M32); Add(m.M33);
        Add(m.M41); Add(m.M42); Add(m.M43);
    }

    public void Add(Slumbrio.Runtime.ColorF c) { Add(c.R); Add(c.G); Add(c.B); Add(c.A); }

    public void Add(Raylib_cs.Color c) => Add((ulong)(c.R | (c.G << 8) | (c.B << 16) | (c.A << 24)));

    public void Add(Raylib_cs.Rectangle r) { Add(r.X); Add(r.Y); Add(r.Width); Add(r.Height); }

    private static ulong Finish(ulong h)
    {
        h ^= h >> 33;
        h *= 0xFF51AFD7ED558CCDUL;
        h ^= h >> 33;
        return h;
    }
}
