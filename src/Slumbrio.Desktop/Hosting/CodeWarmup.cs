using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Slumbrio.Desktop.Hosting;

/// <summary>
/// Compiles the game's own methods on worker threads at start, so the frame that first runs one does not
/// wait for the compiler: the first main-scene load, the first Play, the first painting stroke and the first
/// level end each spent 40–200 ms compiling code they had never run. Nothing is called: a method is only
/// prepared, its class is not initialised, and a method the runtime will not prepare ahead is skipped.
/// </summary>
public static class CodeWarmup
{
    /// <summary>Prepares every method of the assemblies given; returns how many were compiled.</summary>
    // a trimmed build lists only the types and methods it kept, which are all there is to compile
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only what the build kept is compiled ahead.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Only what the build kept is compiled ahead.")]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = "Only what the build kept is compiled ahead.")]
    public static int Run(IEnumerable<Assembly> assemblies, int workers = 2)
    {
        var methods = new List<RuntimeMethodHandle>();
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t != null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var m in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
                {
                    if (m.IsAbstract || m.ContainsGenericParameters || m.IsConstructor && m.IsStatic) continue;
                    // native entry points bind their library on first call: not ours to force early
                    if ((m.Attributes & MethodAttributes.PinvokeImpl) != 0) continue;
                    if ((m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) continue;
                    methods.Add(m.MethodHandle);
                }
            }
        }
        int done = 0;
        Parallel.ForEach(methods, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, workers) }, h =>
        {
            try
            {
                RuntimeHelpers.PrepareMethod(h);
                Interlocked.Increment(ref done);
            }
            // a method the runtime cannot prepare ahead is compiled when it is first called, as before
            catch (Exception ex) when (ex is ArgumentException or NotSupportedException or TypeLoadException or BadImageFormatException or MissingMethodException or FileNotFoundException or InvalidProgramException) { }
        });
        return done;
    }
}
