namespace Spearpath.Platform;

/// <summary>
/// Plays an animator controller on the object's bones (or UI properties). Parameters are addressed
/// by identifiers from <see cref="AnimatorHash.Of"/>. A disabled animator leaves the bones alone.
/// </summary>
public sealed class Animator : Behaviour
{
    [NonSerialized] private readonly Dictionary<int, float> _floats = new();
    [NonSerialized] private readonly Dictionary<int, int> _ints = new();
    [NonSerialized] private readonly Dictionary<int, bool> _bools = new();
    [NonSerialized] private readonly HashSet<int> _triggers = new();

    public bool ApplyRootMotion;

    public static int StringToHash(string name) => AnimatorHash.Of(name);

    public void SetBool(int id, bool value) => _bools[id] = value;
    public bool GetBool(int id) => _bools.TryGetValue(id, out var v) && v;
    public void SetFloat(int id, float value) => _floats[id] = value;
    public float GetFloat(int id) => _floats.TryGetValue(id, out var v) ? v : 0f;
    public void SetInteger(int id, int value) => _ints[id] = value;
    public int GetInteger(int id) => _ints.TryGetValue(id, out var v) ? v : 0;
    public void SetTrigger(int id) => _triggers.Add(id);
    public void ResetTrigger(int id) => _triggers.Remove(id);
    public bool IsTriggerSet(int id) => _triggers.Contains(id);
}
