/*
 * Indexes the types of the given assemblies once, by short and by full name, and answers lookups
 * from that index. Find narrows the types under a name to concrete ones that fit the wanted base
 * type.
 */
using System.Reflection;

namespace Spearpath.Platform;

/// <summary>Finds component, asset and data classes by their class name in the content assemblies.</summary>
public sealed class TypeResolver
{
    private readonly Dictionary<string, List<Type>> _byName = new(StringComparer.Ordinal);

    public TypeResolver(IEnumerable<Assembly> assemblies)
    {
        foreach (var a in assemblies)
            foreach (var t in SafeTypes(a))
            {
                // Leaves out abstract classes and interfaces, open generic types and nested types
                // that aren't public.
                if (t.IsAbstract && !t.IsSealed || t.IsGenericTypeDefinition || t.IsNested && !t.IsNestedPublic) continue;
                Add(t.Name, t);
                if (t.FullName != null) Add(t.FullName, t);
            }
    }

    private void Add(string name, Type t)
    {
        if (!_byName.TryGetValue(name, out var list)) _byName[name] = list = new List<Type>();
        // A type without a namespace has equal short and full names and is added twice; this check
        // keeps it from being listed twice.
        if (!list.Contains(t)) list.Add(t);
    }

    /// <summary>The one type named <paramref name="name"/> that derives from <paramref name="baseType"/>; null with a reason otherwise.</summary>
    public Type? Find(string name, Type baseType, out string? problem)
    {
        problem = null;
        if (!_byName.TryGetValue(name, out var list))
        {
            problem = $"there is no {Describe(baseType)} named '{name}'";
            return null;
        }
        Type? found = null;
        // Only types fitting baseType compete, so an asset and a component may share a short name
        // without being ambiguous.
        foreach (var t in list)
        {
            if (!baseType.IsAssignableFrom(t) || t.IsAbstract) continue;
            if (found != null && found != t)
            {
                problem = $"'{name}' is ambiguous ({found.FullName}, {t.FullName}); use the full name";
                return null;
            }
            found = t;
        }
        if (found == null) problem = $"'{name}' is not a {Describe(baseType)}";
        return found;
    }

    private static string Describe(Type baseType)
        => baseType == typeof(Component) ? "component" : baseType == typeof(Asset) ? "asset type" : baseType.Name;

    private static IEnumerable<Type> SafeTypes(Assembly a)
    {
        // If some types fail to load, the exception still carries the others, with null in place
        // of the failures.
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null)!; }
    }
}
