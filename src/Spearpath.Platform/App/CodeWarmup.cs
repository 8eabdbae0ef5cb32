using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Spearpath.Platform;

/// <summary>
/// Compiles the game's code on a background thread while the first scene and the loading screen
/// come up, so the first spawn, ragdoll, thrown rock or cut limb does not wait for the compiler in
/// the middle of play. Code compiled ahead of time is only bound; generic code waits for its first use.
/// </summary>
public static class CodeWarmup
{
    private static Task? s_running;

    /// <summary>Starts compiling every method of the assemblies once per process; later calls return the same task.</summary>
    public static Task Start(params Assembly[] assemblies)
    {
        lock (typeof(CodeWarmup))
        {
            return s_running ??= Task.Factory.StartNew(() => Compile(assemblies), CancellationToken.None,
                TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
    }

    /// <summary>Methods compiled and the time taken, once done (for the log and the benches).</summary>
    public static (int Methods, TimeSpan Took)? Result { get; private set; }

    private static void Compile(Assembly[] assemblies)
    {
        // Play comes first: the main thread keeps its core.
        Thread.CurrentThread.Priority = ThreadPriority.BelowNormal;
        long start = Stopwatch.GetTimestamp();
        int methods = 0;
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var assembly in assemblies)
            foreach (var type in TypesOf(assembly))
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var method in type.GetMethods(all)) if (Prepare(method)) methods++;
                foreach (var constructor in type.GetConstructors(all)) if (Prepare(constructor)) methods++;
            }
        Result = (methods, Stopwatch.GetElapsedTime(start));
    }

    private static bool Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return false;
        if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return false;
        if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) return false;
        try { RuntimeHelpers.PrepareMethod(method.MethodHandle); return true; }
        // A method the runtime cannot prepare ahead (an odd signature) is compiled at its first call, as without this.
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or TypeLoadException or BadImageFormatException) { return false; }
    }

    private static IEnumerable<Type> TypesOf(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null)!; }
    }
}
