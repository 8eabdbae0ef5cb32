using System.Collections.Concurrent;
using System.Reflection;

namespace Spearpath.Platform;

/// <summary>One settable member of a class as content sees it: a field or a property with a setter.</summary>
public sealed class ContentMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    public ContentMember(FieldInfo field)
    {
        _field = field;
        Name = field.Name;
        Type = field.FieldType;
        Range = RangeOf(field);
        IsAssetFile = IsMarkedAssetFile(field);
    }

    public ContentMember(PropertyInfo property)
    {
        _property = property;
        Name = property.Name;
        Type = property.PropertyType;
        Range = RangeOf(property);
        IsAssetFile = IsMarkedAssetFile(property);
    }

    public string Name { get; }
    public Type Type { get; }
    public bool IsField => _field != null;
    /// <summary>The values content may give this member, when it is limited.</summary>
    public ContentRangeAttribute? Range { get; }
    /// <summary>The member names a file under content/assets that the loader checks but does not read.</summary>
    public bool IsAssetFile { get; }

    public object? Get(object target) => _field != null ? _field.GetValue(target) : _property!.GetValue(target);
    public void Set(object target, object? value)
    {
        if (_field != null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }

    // Content names either a private field or the property over it ("speed" or "Speed"), so the
    // two share whichever range is written on one of them.
    private static ContentRangeAttribute? RangeOf(MemberInfo member)
        => member.GetCustomAttribute<ContentRangeAttribute>() ?? Counterpart(member)?.GetCustomAttribute<ContentRangeAttribute>();

    private static bool IsMarkedAssetFile(MemberInfo member)
        => member.IsDefined(typeof(AssetFileAttribute)) || Counterpart(member)?.IsDefined(typeof(AssetFileAttribute)) == true;

    private static MemberInfo? Counterpart(MemberInfo member)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly | BindingFlags.IgnoreCase;
        var type = member.DeclaringType;
        if (type == null) return null;
        try
        {
            return member is FieldInfo ? type.GetProperty(member.Name, flags) : type.GetField(member.Name, flags);
        }
        catch (AmbiguousMatchException) { return null; }
    }
}

/// <summary>The authorable members of each class, looked up once per class.</summary>
public static class MemberTable
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, ContentMember>> ByName = new();
    private static readonly ConcurrentDictionary<Type, ContentMember[]> CopyFields = new();
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>Members by exact name: fields (public or private, inherited too) and settable properties.</summary>
    public static IReadOnlyDictionary<string, ContentMember> For(Type type) => ByName.GetOrAdd(type, Build);

    /// <summary>The fields a copy carries over, base classes first.</summary>
    public static ContentMember[] FieldsToCopy(Type type) => CopyFields.GetOrAdd(type, BuildCopyFields);

    /// <summary>Why a member of that name cannot be set, or null when it can.</summary>
    public static string? Refusal(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, Instance);
            if (f != null)
            {
                if (f.IsDefined(typeof(NonSerializedAttribute))) return $"'{name}' is runtime state of {type.Name} and cannot be authored";
                if (f.IsInitOnly) return $"'{name}' of {type.Name} is read-only";
                if (!ContentTypes.IsAuthorable(f.FieldType)) return $"'{name}' of {type.Name} has type {f.FieldType.Name}, which content cannot set";
            }
        }
        return null;
    }

    private static Dictionary<string, ContentMember> Build(Type type)
    {
        var result = new Dictionary<string, ContentMember>(StringComparer.Ordinal);
        for (var t = type; t != null && t != typeof(object) && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(Instance))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute)) || f.IsInitOnly || f.Name.Contains('<')) continue;
                if (!ContentTypes.IsAuthorable(f.FieldType)) continue;
                result.TryAdd(f.Name, new ContentMember(f));
            }
            foreach (var p in t.GetProperties(Instance))
            {
                if (p.GetIndexParameters().Length > 0 || p.SetMethod == null || !ContentTypes.IsAuthorable(p.PropertyType)) continue;
                result.TryAdd(p.Name, new ContentMember(p));
            }
        }
        return result;
    }

    private static ContentMember[] BuildCopyFields(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object) && t != typeof(Component); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var list = new List<ContentMember>();
        foreach (var t in chain)
            foreach (var f in t.GetFields(Instance))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute)) || f.IsInitOnly) continue;
                if (!ContentTypes.IsAuthorable(f.FieldType)) continue;
                list.Add(new ContentMember(f));
            }
        return list.ToArray();
    }
}
