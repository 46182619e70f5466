using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Compiles code ahead of its first use, on a worker thread, where the program is compiled as it runs
/// (a natively compiled build has nothing to do). The first call of a method compiles it on the calling
/// thread: a path that runs first in the middle of play (a scene loading from a bundle) stalled its
/// frame for tens of milliseconds. Compiled code serves every thread; nothing is run.
/// </summary>
public static class CodeWarmUp
{
    /// <summary>Compiles every method the types declare (nested types, iterators and lambdas included), on a pool thread.</summary>
    public static Task Compile(IEnumerable<Type> types)
    {
        if (!RuntimeFeature.IsDynamicCodeCompiled) return Task.CompletedTask;
        // The list is walked there too (it may look through assemblies).
        return Task.Run(() =>
        {
            foreach (var t in types)
                if (t != null) CompileType(t);
        });
    }

    const BindingFlags All = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    static void CompileType(Type t)
    {
        if (t.ContainsGenericParameters) return;
        foreach (var m in t.GetMethods(All)) Prepare(m);
        foreach (var c in t.GetConstructors(All)) Prepare(c);
        foreach (var n in t.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic)) CompileType(n);
    }

    static void Prepare(MethodBase m)
    {
        // No body of its own to compile: abstract, native or provided by the runtime.
        if (m.IsAbstract || m.ContainsGenericParameters || (m.Attributes & MethodAttributes.PinvokeImpl) != 0
            || (m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return;
        try { RuntimeHelpers.PrepareMethod(m.MethodHandle); }
        // A method that cannot be compiled ahead is compiled when first called, as before.
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or BadImageFormatException or TypeLoadException or MissingMethodException) { }
    }
}
