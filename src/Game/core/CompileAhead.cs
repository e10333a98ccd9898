using System.Reflection;
using System.Runtime.CompilerServices;
using QuorlaneStudio.Scripts.Scene;

namespace QuorlaneStudio.Scripts.Core;

/// <summary>
/// The code of a level's components compiled on a worker while its win panel shows, so the
/// first build of a mechanic and its first frame do not wait for the JIT on the main thread.
/// </summary>
public static class CompileAhead
{
    private static readonly HashSet<Type> s_done = new();
    private const BindingFlags All = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Whether a type's methods have been compiled ahead (for tests).</summary>
    public static bool IsDone(Type type)
    {
        lock (s_done) return s_done.Contains(type);
    }

    /// <summary>Compiles the game's component types among <paramref name="names"/> (any texts of a level file), their bases and nested types; safe on any thread.</summary>
    public static void Types(IEnumerable<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        foreach (var name in names)
            if (ComponentRegistry.TryGet(name, out var t))
                for (var x = t; x is not null && x.Assembly == typeof(CompileAhead).Assembly; x = x.BaseType) Type(x);
    }

    private static int s_assembliesAsked, s_methods;

    /// <summary>
    /// Once a run, on a worker: the engine's, the window's and the game's code, which a level's
    /// features (masks, erasable surfaces, the builder's parts for them) first reach on its load.
    /// </summary>
    public static Task Assemblies(params Assembly[] assemblies)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        if (Interlocked.Exchange(ref s_assembliesAsked, 1) != 0) return Task.CompletedTask;
        return Task.Run(() =>
        {
            try
            {
                var clock = System.Diagnostics.Stopwatch.StartNew();
                int before = s_methods;
                foreach (var a in assemblies)
                {
                    System.Type[] types;
                    try { types = a.GetTypes(); }
                    catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
                    foreach (var t in types) if (!t.IsNested) Type(t);
                }
                Engine.Log.Info($"code compiled ahead: {s_methods - before} methods in {clock.ElapsedMilliseconds} ms");
            }
            catch (Exception e) { Engine.Log.Warning($"code not compiled ahead: {e.Message}"); }
        });
    }

    private static void Type(Type t)
    {
        if (t.ContainsGenericParameters) return;
        lock (s_done) if (!s_done.Add(t)) return;
        foreach (var m in t.GetMethods(All)) Method(m);
        foreach (var c in t.GetConstructors(All)) Method(c);
        // lambdas' closures and coroutines' state machines
        foreach (var n in t.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic)) Type(n);
    }

    private static void Method(MethodBase m)
    {
        // native entry points (window callbacks) are not called from managed code
        if (m.IsAbstract || m.ContainsGenericParameters || (m.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0
            || (m.Attributes & MethodAttributes.PinvokeImpl) != 0 || m.IsDefined(typeof(System.Runtime.InteropServices.UnmanagedCallersOnlyAttribute), false)) return;
        try
        {
            RuntimeHelpers.PrepareMethod(m.MethodHandle);
            Interlocked.Increment(ref s_methods);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or InvalidProgramException
                                      or TypeLoadException or MissingMemberException or BadImageFormatException)
        { }
    }
}
