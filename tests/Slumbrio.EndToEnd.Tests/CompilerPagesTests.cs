/*
 * Tests CompilerPages, which finds the executable mappings of the LLVM library in the Linux memory
 * map and drops their resident pages. TryParse is tried on single map lines, while Release runs
 * against a really loaded library, with the resident size measured before and after. That
 * measurement picks its mappings with TryParse as well, so a mistake there affects both tests.
 */
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Slumbrio.Desktop.Hosting;

namespace Slumbrio.EndToEnd.Tests;

public class CompilerPagesTests
{
    /// <summary>
    /// Apart from permissions and library name, the cases cover a mapping without a path, a path
    /// with spaces, and a range whose end lies below its start, which is refused.
    /// </summary>
    [Theory]
    [InlineData("7f7417200000-7f741d97c000 r-xp 00000000 08:01 1234 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", true)]
    // relocated or writable data would lose its changes if dropped
    [InlineData("7f741d97d000-7f741e19b000 r--p 0677c000 08:01 1234 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", false)]
    [InlineData("7f741e19b000-7f741e1e1000 rw-p 06f9a000 08:01 1234 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", false)]
    [InlineData("7f7400000000-7f7400021000 r-xp 00000000 08:01 99 /usr/lib/x86_64-linux-gnu/libc.so.6", false)]
    [InlineData("7f7400000000-7f7400021000 r-xp 00000000 00:00 0", false)]
    [InlineData("7f7400000000-7f7400021000 r-xp 00000000 08:01 99 /opt/my libLLVM copy/libLLVM.so", true)]
    [InlineData("7f7400021000-7f7400000000 r-xp 00000000 08:01 99 /usr/lib/libLLVM.so", false)]
    [InlineData("not a map line", false)]
    public void Only_the_compilers_executable_mappings_are_picked(string line, bool picked)
    {
        Assert.Equal(picked, CompilerPages.TryParse(line, out _, out _));
    }

    [Fact]
    public void Dropped_compiler_code_leaves_the_resident_set_and_still_runs_afterwards()
    {
        const string libs = "/usr/lib/x86_64-linux-gnu";
        string? path = OperatingSystem.IsLinux() && Directory.Exists(libs)
            ? Directory.EnumerateFiles(libs, "libLLVM*.so*").FirstOrDefault()
            : null;
        if (path == null) return;   // no LLVM on this machine: the software renderer here uses none either
        // The library is not freed, since the delegates and both measurements need its mapping.
        var lib = NativeLibrary.Load(path);
        var create = Marshal.GetDelegateForFunctionPointer<ContextCreate>(NativeLibrary.GetExport(lib, "LLVMContextCreate"));
        var dispose = Marshal.GetDelegateForFunctionPointer<ContextDispose>(NativeLibrary.GetExport(lib, "LLVMContextDispose"));
        // Runs some library code so that its pages are resident before the first measurement.
        dispose(create());
        long before = ResidentCodeKb();
        Assert.True(before > 0);

        CompilerPages.Release();

        Assert.True(ResidentCodeKb() < before, $"{ResidentCodeKb()} kB resident after, {before} kB before");
        Assert.True(CompilerPages.LastReleased > 0);
        // the code reads back from the file on the next call
        dispose(create());
    }

    /// <summary>
    /// The context is an opaque pointer, handed back to the library unchanged.
    /// </summary>
    private delegate nint ContextCreate();
    private delegate void ContextDispose(nint context);

    /// <summary>
    /// Matches the address range that opens a mapping's header line, but not the attribute lines
    /// below it, such as "Rss:".
    /// </summary>
    private static readonly Regex MapLine = new("^[0-9a-f]+-[0-9a-f]+ ", RegexOptions.CultureInvariant);

    /// <summary>
    /// Sums the Rss lines of the mappings TryParse accepts. inCode is set at each header line and
    /// holds until the next, so "Rss: 120 kB" adds 120 only under an accepted header.
    /// </summary>
    private static long ResidentCodeKb()
    {
        long kb = 0;
        bool inCode = false;
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            if (MapLine.IsMatch(line))
                inCode = CompilerPages.TryParse(line, out _, out _);
            else if (inCode && line.StartsWith("Rss:", StringComparison.Ordinal))
                kb += long.Parse(line.AsSpan(4).Trim().TrimEnd("kB").Trim());
        }
        return kb;
    }
}
