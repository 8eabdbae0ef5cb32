using System.Collections.Concurrent;
using System.Numerics;

namespace Spearpath.Platform;

/// <summary>
/// Which field types content may set and copies carry over: numbers, text, flags, enums, vectors,
/// colours, objects, components, assets, authored data classes, and arrays, lists and
/// string-keyed dictionaries of those. Anything else is runtime state.
/// </summary>
public static class ContentTypes
{
    private static readonly ConcurrentDictionary<Type, bool> Cache = new();

    public static bool IsAuthorable(Type t) => Cache.GetOrAdd(t, Compute);

    public static bool IsReference(Type t) => t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t);

    public static bool IsValueLike(Type t)
        => t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(Vector2) || t == typeof(Vector3)
           || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Color) || t == typeof(decimal);

    /// <summary>A plain [Serializable] class or struct of the game's own, copied field by field.</summary>
    public static bool IsDataClass(Type t)
        => (t.IsClass || t.IsValueType) && !t.IsPrimitive && !t.IsEnum && t.IsDefined(typeof(SerializableAttribute), false) && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true
           && !typeof(Delegate).IsAssignableFrom(t) && !IsReference(t) && !typeof(Asset).IsAssignableFrom(t)
           && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null);

    public static Type? ElementType(Type t)
    {
        if (t.IsArray && t.GetArrayRank() == 1) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

    public static Type? DictionaryValueType(Type t)
        => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>) && t.GetGenericArguments()[0] == typeof(string)
            ? t.GetGenericArguments()[1] : null;

    private static bool Compute(Type t)
    {
        if (IsValueLike(t) || IsReference(t) || typeof(Asset).IsAssignableFrom(t)) return true;
        if (typeof(Delegate).IsAssignableFrom(t)) return false;
        var element = ElementType(t);
        if (element != null) return element != t && IsAuthorable(element);
        var value = DictionaryValueType(t);
        if (value != null) return IsAuthorable(value);
        if (Nullable.GetUnderlyingType(t) is { } inner) return IsAuthorable(inner);
        return IsDataClass(t);
    }
}
