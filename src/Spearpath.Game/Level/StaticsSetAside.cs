using System.Reflection;

namespace Spearpath.Game;

/// <summary>
/// The game's static state (its managers' instances, static events' handlers, flags and the like:
/// every static field that is not read-only) kept while something runs apart from the game, and put
/// back as it was after. While set aside, the managers and handlers read as absent, so what runs
/// meanwhile reaches none of them (no sound, analytics line, save or handler of the real game).
/// </summary>
internal sealed class StaticsSetAside : IDisposable
{
    private readonly List<(FieldInfo Field, object? Value)> _kept = new();

    public StaticsSetAside(Assembly assembly)
    {
        const BindingFlags statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        try
        {
            foreach (var type in assembly.GetTypes())
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var field in type.GetFields(statics))
                {
                    if (field.IsLiteral || field.IsInitOnly) continue;
                    _kept.Add((field, field.GetValue(null)));
                    // Instances and handlers go; numbers and flags stay as they are and are put back after.
                    if (!field.FieldType.IsValueType) field.SetValue(null, null);
                }
            }
        }
        catch
        {
            // Half set aside is worse than not at all.
            Dispose();
            throw;
        }
    }

    /// <summary>How many fields are kept (for tests).</summary>
    public int Count => _kept.Count;

    public void Dispose()
    {
        foreach (var (field, value) in _kept) field.SetValue(null, value);
        _kept.Clear();
    }
}
