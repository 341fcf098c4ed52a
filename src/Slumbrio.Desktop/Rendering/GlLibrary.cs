using System.Runtime.InteropServices;

namespace Slumbrio.Desktop.Rendering;

/// <summary>
/// Entry points of the system's OpenGL library that raylib has no call for. Core OpenGL 1.x functions are
/// exported by the library itself and reach the current context; null where there is none of that name.
/// </summary>
internal static class GlLibrary
{
    private static readonly IntPtr s_lib = Open();

    private static IntPtr Open()
    {
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so" };
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib)) return lib;
        return IntPtr.Zero;
    }

    public static IntPtr Get(string name) =>
        s_lib != IntPtr.Zero && NativeLibrary.TryGetExport(s_lib, name, out var fn) ? fn : IntPtr.Zero;
}
