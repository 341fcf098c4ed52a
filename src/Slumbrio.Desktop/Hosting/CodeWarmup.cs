using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Slumbrio.Desktop.Hosting;

/// <summary>
/// Compiles the game's own methods on worker threads at start, so the frame that first runs one does not
/// wait for the compiler: the first main-scene load, the first Play, the first painting stroke and the first
/// level end each spent 40–200 ms compiling code they had never run. Nothing is called: a method is only
/// prepared, its class is not initialised, and a method the runtime will not prepare ahead is skipped.
/// Besides the game's methods, the generic code they call with their own type arguments (a dictionary keyed by
/// a tuple, a list of vectors and its enumerator, a sort by a float key) is compiled too, a few calls deep:
/// each such instantiation is compiled apart, on first use.
/// </summary>
public static class CodeWarmup
{
    /// <summary>How many calls deep the generic code reached from the game's is followed.</summary>
    public const int GenericDepth = 3;

    /// <summary>Prepares every method of the assemblies given and the generic code they call; returns how many were compiled.</summary>
    // a trimmed build lists only the types and methods it kept, which are all there is to compile
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only what the build kept is compiled ahead.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Only what the build kept is compiled ahead.")]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = "Only what the build kept is compiled ahead.")]
    public static int Run(IEnumerable<Assembly> assemblies, int workers = 2)
    {
        var methods = new List<MethodBase>();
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
                    if (Compilable(m)) methods.Add(m);
            }
        }
        int done = 0;
        var seen = new HashSet<MethodBase>();
        var level = methods;
        for (int depth = 0; level.Count > 0; depth++)
        {
            bool scan = depth < GenericDepth;
            var found = new System.Collections.Concurrent.ConcurrentBag<MethodBase>();
            Parallel.ForEach(level, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, workers) }, () => new List<MethodBase>(), (m, _, calls) =>
            {
                if (Prepare(m)) Interlocked.Increment(ref done);
                if (scan) GenericCalls(m, calls);
                return calls;
            }, calls => { foreach (var c in calls) found.Add(c); });
            // the next level: what this one calls that no level had yet
            level = found.Where(seen.Add).ToList();
        }
        return done;
    }

    private static bool Compilable(MethodBase m) =>
        !m.IsAbstract && !m.ContainsGenericParameters && !(m.IsConstructor && m.IsStatic)
        // native entry points bind their library on first call: not ours to force early
        && (m.Attributes & MethodAttributes.PinvokeImpl) == 0
        && (m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) == 0;

    private static bool Prepare(MethodBase m)
    {
        try
        {
            var h = m.MethodHandle;
            // the runtime gives a method its entry point lazily, and prepares none without one (interface
            // methods and routines' steps were skipped)
            h.GetFunctionPointer();
            var typeArgs = m.DeclaringType is { IsGenericType: true } dt ? dt.GetGenericArguments() : Type.EmptyTypes;
            var methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : Type.EmptyTypes;
            if (typeArgs.Length + methodArgs.Length == 0) RuntimeHelpers.PrepareMethod(h);
            else RuntimeHelpers.PrepareMethod(h, typeArgs.Concat(methodArgs).Select(t => t.TypeHandle).ToArray());
            return true;
        }
        // a method the runtime cannot prepare ahead is compiled when it is first called, as before
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or TypeLoadException or BadImageFormatException
            or MissingMethodException or FileNotFoundException or InvalidProgramException or InvalidOperationException or MemberAccessException)
        {
            return false;
        }
    }

    private static readonly OpCode[] s_oneByte = new OpCode[256], s_twoByte = new OpCode[256];

    static CodeWarmup()
    {
        foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (f.GetValue(null) is not OpCode op) continue;
            ushort v = (ushort)op.Value;
            if (op.Size == 1) s_oneByte[v] = op;
            else if ((v >> 8) == 0xFE) s_twoByte[v & 0xFF] = op;
        }
    }

    /// <summary>The closed generic methods <paramref name="m"/>'s body calls or makes delegates of.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only what the build kept is compiled ahead.")]
    private static void GenericCalls(MethodBase m, List<MethodBase> calls)
    {
        byte[]? il;
        try { il = m.GetMethodBody()?.GetILAsByteArray(); }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or BadImageFormatException) { return; }
        if (il == null) return;
        var typeArgs = m.DeclaringType is { IsGenericType: true } dt ? dt.GetGenericArguments() : null;
        var methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        int i = 0;
        while (i < il.Length)
        {
            OpCode op;
            byte b = il[i++];
            if (b == 0xFE)
            {
                if (i >= il.Length) return;
                op = s_twoByte[il[i++]];
            }
            else op = s_oneByte[b];
            int operand = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => i + 4 <= il.Length ? 4 + 4 * BitConverter.ToInt32(il, i) : 4,
                _ => 4,
            };
            if (op.OperandType == OperandType.InlineMethod && i + 4 <= il.Length)
            {
                try
                {
                    var target = m.Module.ResolveMethod(BitConverter.ToInt32(il, i), typeArgs, methodArgs);
                    if (target != null && (target.IsGenericMethod || target.DeclaringType is { IsGenericType: true })
                        && Compilable(target)) calls.Add(target);
                }
                catch (Exception ex) when (ex is ArgumentException or TypeLoadException or MissingMethodException or BadImageFormatException
                    or FileNotFoundException or NotSupportedException or InvalidOperationException)
                { }
            }
            i += operand;
        }
    }
}
