using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Spearpath.Platform;

/// <summary>Finds, once per class and name, the public parameterless method a key-frame event calls.</summary>
internal static class ClipEventMethods
{
    private static readonly ConcurrentDictionary<(Type, string), Action<Behaviour>?> Cache = new();

    public static Action<Behaviour>? Find(Type type, string name) => Cache.GetOrAdd((type, name), static k => Build(k.Item1, k.Item2));

    /// <summary>True when <paramref name="type"/> is the class named <paramref name="receiver"/> or derives from it.</summary>
    public static bool IsReceiver(Type type, string receiver)
    {
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
            if (t.Name == receiver || t.FullName == receiver) return true;
        return false;
    }

    private static Action<Behaviour>? Build(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        if (method == null || method.IsGenericMethodDefinition) return null;
        // A method returning nothing is bound as a delegate: no reflection when the event fires, and
        // nothing compiled on the frame of the first event (an expression's compile took milliseconds).
        if (method.ReturnType == typeof(void) && !type.IsValueType)
            return (Action<Behaviour>)BindVoid.MakeGenericMethod(type).Invoke(null, [method])!;
        // A compiled call otherwise; the result is dropped.
        var b = Expression.Parameter(typeof(Behaviour), "b");
        var call = Expression.Call(Expression.Convert(b, type), method);
        return Expression.Lambda<Action<Behaviour>>(call, b).Compile();
    }

    private static readonly MethodInfo BindVoid = typeof(ClipEventMethods).GetMethod(nameof(Bind), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static Action<Behaviour> Bind<T>(MethodInfo method) where T : Behaviour
    {
        var call = method.CreateDelegate<Action<T>>();
        return b => call((T)b);
    }
}
