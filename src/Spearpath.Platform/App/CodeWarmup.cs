using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Spearpath.Platform;

/// <summary>
/// Compiles the game's code on a background thread while the first scene and the loading screen
/// come up, so the first spawn, ragdoll, thrown rock or cut limb does not wait for the compiler in
/// the middle of play. Code compiled ahead of time is only bound. Generic code is compiled for the
/// value types it is used with in these assemblies (a field, parameter, return value or local of a
/// closed generic type such as a pool of contact data, and every call to a generic method or a
/// method of such a type): such code is not shared between instantiations, so each one would
/// otherwise be compiled on the frame that first needs it.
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
        var work = Gather(assemblies);
        // A few threads share the list: the work is the JIT's, which compiles methods side by side.
        int workers = Math.Clamp(Environment.ProcessorCount / 4, 1, 3), next = -1, methods = 0;
        var threads = new Thread[workers];
        for (int w = 0; w < workers; w++)
        {
            threads[w] = new Thread(() =>
            {
                for (int i; (i = Interlocked.Increment(ref next)) < work.Count;)
                    if (Prepare(work[i])) Interlocked.Increment(ref methods);
            }) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "code warm-up" };
            threads[w].Start();
        }
        foreach (var t in threads) t.Join();
        Result = (methods, Stopwatch.GetElapsedTime(start));
    }

    /// <summary>
    /// Every method to compile: those of the libraries first (the physics runs on every frame from
    /// the first), then of the code that uses them; then the generic code instantiated over value types.
    /// </summary>
    private static List<MethodBase> Gather(Assembly[] assemblies)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var names = assemblies.Select(a => a.GetName().Name).ToHashSet();
        var ordered = assemblies.OrderBy(a => a.GetReferencedAssemblies().Count(r => names.Contains(r.Name))).ToList();
        var work = new List<MethodBase>();
        var closed = new HashSet<Type>();
        var called = new HashSet<MethodBase>();
        foreach (var assembly in ordered)
            foreach (var type in TypesOf(assembly))
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var method in type.GetMethods(all)) Note(method, work, closed, called);
                foreach (var constructor in type.GetConstructors(all)) Note(constructor, work, closed, called);
                foreach (var field in type.GetFields(all)) NoteClosedGeneric(field.FieldType, closed);
            }
        work.AddRange(called);
        foreach (var type in closed)
        {
            work.AddRange(type.GetMethods(all));
            work.AddRange(type.GetConstructors(all));
        }
        return work;
    }

    private static void Note(MethodBase method, List<MethodBase> work, HashSet<Type> closed, HashSet<MethodBase> called)
    {
        work.Add(method);
        if (method.IsAbstract || method.ContainsGenericParameters) return;
        try
        {
            foreach (var p in method.GetParameters()) NoteClosedGeneric(p.ParameterType, closed);
            if (method is MethodInfo info) NoteClosedGeneric(info.ReturnType, closed);
            if (method.GetMethodBody() is { } body)
            {
                foreach (var local in body.LocalVariables) NoteClosedGeneric(local.LocalType, closed);
                if (body.GetILAsByteArray() is { } il) NoteCalls(method, il, called, closed);
            }
        }
        // A signature naming a type that cannot be loaded here: the method is still compiled.
        catch (Exception e) when (e is TypeLoadException or FileNotFoundException or BadImageFormatException or NotSupportedException) { }
    }

    /// <summary>
    /// Notes a generic type closed over a value type (its code is the instantiation's own), with
    /// those its arguments are made of; one over reference types only shares code already compiled.
    /// </summary>
    private static void NoteClosedGeneric(Type type, HashSet<Type> closed)
    {
        while (type.HasElementType) type = type.GetElementType()!;
        if (!type.IsGenericType || type.ContainsGenericParameters) return;
        var arguments = type.GetGenericArguments();
        if (arguments.Any(a => a.IsValueType) && !closed.Add(type)) return;
        foreach (var a in arguments) NoteClosedGeneric(a, closed);
    }

    /// <summary>
    /// Notes the generic methods, and the methods of generic types, that <paramref name="method"/>
    /// calls with value types (read off its IL: call, callvirt, newobj and ldftn of a member
    /// reference or a generic method instance).
    /// </summary>
    private static void NoteCalls(MethodBase method, byte[] il, HashSet<MethodBase> called, HashSet<Type> closed)
    {
        var module = method.Module;
        for (int i = 0; i + 4 < il.Length; i++)
        {
            int at = il[i] is 0x28 or 0x6F or 0x73 ? i + 1 : il[i] == 0xFE && il[i + 1] == 0x06 && i + 5 < il.Length ? i + 2 : -1;
            if (at < 0) continue;
            int token = BitConverter.ToInt32(il, at);
            if ((token >> 24) is not (0x0A or 0x2B)) continue;
            try
            {
                if (module.ResolveMethod(token) is not { } target || target.ContainsGenericParameters) continue;
                bool own = target.IsGenericMethod && target.GetGenericArguments().Any(a => a.IsValueType);
                bool ofType = target.DeclaringType is { IsGenericType: true } t && t.GetGenericArguments().Any(a => a.IsValueType);
                if (own) called.Add(target);
                if (ofType) NoteClosedGeneric(target.DeclaringType!, closed);
            }
            // Bytes that only looked like a call's token, or a member of a library not loaded here.
            catch (Exception e) when (e is ArgumentException or TypeLoadException or FileNotFoundException or BadImageFormatException or MissingMemberException) { }
        }
    }

    private static bool Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return false;
        if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return false;
        if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) return false;
        try
        {
            if (method.IsGenericMethod)
            {
                var types = (method.DeclaringType?.GetGenericArguments() ?? []).Concat(method.GetGenericArguments()).Select(t => t.TypeHandle).ToArray();
                RuntimeHelpers.PrepareMethod(method.MethodHandle, types);
            }
            else RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return true;
        }
        // A method the runtime cannot prepare ahead (an odd signature) is compiled at its first call, as without this.
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or TypeLoadException or BadImageFormatException) { return false; }
    }

    private static IEnumerable<Type> TypesOf(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null)!; }
    }
}
