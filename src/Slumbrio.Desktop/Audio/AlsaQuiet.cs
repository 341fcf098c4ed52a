using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Slumbrio.Desktop.Audio;

/// <summary>
/// The sound library probes ALSA's devices when it opens one; on a machine without a sound card ALSA prints
/// some thirty lines of its configuration errors to standard error before the game can say, in one line,
/// that it runs silent. Its error handler is replaced by one that says nothing (the outcome is what counts).
/// </summary>
internal static unsafe class AlsaQuiet
{
    private static bool s_done;

    public static void Apply()
    {
        if (s_done || !OperatingSystem.IsLinux()) return;
        s_done = true;
        // the same library instance the sound library opens later by this name
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>, int>)set)(&Silent);
    }

    // ALSA passes a format and its arguments after these; they are not read
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Silent(IntPtr file, int line, IntPtr function, int error, IntPtr format) { }
}
