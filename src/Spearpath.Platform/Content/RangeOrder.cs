/*
 * Checks the members marked ContentNotAbove once an object's JSON has been applied;
 * ValueReader.ApplyMembers calls Check as its last step. Find collects the marked pairs of a class
 * by reflection, and Ends keeps them per runtime type. Check reads the target's current values, so
 * an end that the file leaves out is compared with the value it already had.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace Spearpath.Platform;

/// <summary>Holds content to the ends of its ranges: a lower end marked <see cref="ContentNotAboveAttribute"/> is not above its upper end.</summary>
internal static class RangeOrder
{
    private static readonly ConcurrentDictionary<Type, (ContentMember Lower, ContentMember Upper)[]> Ends = new();

    /// <summary>Throws the content error for the first range of <paramref name="target"/> whose ends are the wrong way round.</summary>
    public static void Check(object target, BuildContext ctx, string? objectPath, string fieldPrefix)
    {
        foreach (var (lower, upper) in Ends.GetOrAdd(target.GetType(), Find))
        {
            object low = lower.Get(target)!, high = upper.Get(target)!;
            // Equal ends pass: 5 and 5 is allowed, 6 and 5 is not. Going through double lets an
            // int be compared with a float.
            if (Convert.ToDouble(low, CultureInfo.InvariantCulture) <= Convert.ToDouble(high, CultureInfo.InvariantCulture)) continue;
            throw ctx.Error(objectPath, fieldPrefix + lower.Name,
                string.Format(CultureInfo.InvariantCulture, "{0} is above {1} ({2}): a range's lower end must not be above its upper end", low, upper.Name, high));
        }
    }

    private static (ContentMember, ContentMember)[] Find(Type type)
    {
        var members = MemberTable.For(type);
        var ends = new List<(ContentMember, ContentMember)>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var member in t.GetMembers(flags))
            {
                if (member.GetCustomAttribute<ContentNotAboveAttribute>() is not { } mark) continue;
                // A bad mark is a mistake in the class, not in the content, so this is no content
                // error. Nullable numbers fail here too.
                if (!members.TryGetValue(member.Name, out var lower) || !members.TryGetValue(mark.UpperEnd, out var upper) || !IsNumber(lower.Type) || !IsNumber(upper.Type))
                    throw new InvalidOperationException($"{type.Name}.{member.Name}: [ContentNotAbove(\"{mark.UpperEnd}\")] needs two numbers content can set");
                ends.Add((lower, upper));
            }
        return ends.ToArray();
    }

    private static bool IsNumber(Type t) => t == typeof(float) || t == typeof(double) || t == typeof(int) || t == typeof(long);
}
