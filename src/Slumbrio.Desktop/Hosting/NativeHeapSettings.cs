using System.Runtime.InteropServices;

namespace Slumbrio.Desktop.Hosting;

/// <summary>
/// Sets the C allocator up at start, before the window opens (glibc only; elsewhere nothing happens). Left to
/// itself, glibc raises the size from which a block gets pages of its own each time such a block is freed: after
/// the first render target or texture went, blocks of megabytes (textures, read-back pictures, the software
/// renderer's buffers) were cut from the heap, and the holes they left between smaller blocks stayed resident.
/// A fixed threshold gives every large block its own pages, back to the system as soon as it is freed. The
/// renderer's threads each took an arena of their own, each holding its freed pages; two arenas serve them.
/// </summary>
public static partial class NativeHeapSettings
{
    private const int TrimThreshold = -1, MmapThreshold = -3, ArenaMax = -8;

    /// <summary>Blocks from this size up get pages of their own (glibc's own starting value).</summary>
    public const int LargeBlock = 128 * 1024;
    /// <summary>Arenas the C heap keeps at most.</summary>
    public const int Arenas = 2;

    /// <summary>Whether the settings were taken (false off glibc, or when the environment already sets them).</summary>
    public static bool Applied { get; private set; }

    public static void Apply()
    {
        if (!OperatingSystem.IsLinux()) return;
        // a player or a test that tunes glibc through its own variables keeps its settings
        if (Environment.GetEnvironmentVariable("MALLOC_MMAP_THRESHOLD_") != null || Environment.GetEnvironmentVariable("SLUMBRIO_NO_MALLOC_SETTINGS") == "1") return;
        try
        {
            Applied = mallopt(MmapThreshold, LargeBlock) == 1
                & mallopt(TrimThreshold, LargeBlock) == 1
                & mallopt(ArenaMax, Arenas) == 1;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // another C library: its own defaults
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
