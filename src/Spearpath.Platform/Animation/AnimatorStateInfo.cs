namespace Spearpath.Platform;

/// <summary>The state a layer of an animator is in: its name, length in seconds and progress.</summary>
public readonly struct AnimatorStateInfo
{
    private readonly string _name;
    private readonly string _layerName;

    public AnimatorStateInfo(string name, string layerName, float length, float normalizedTime)
    {
        _name = name;
        _layerName = layerName;
        Length = length;
        NormalizedTime = normalizedTime;
    }

    public string Name => _name ?? "";
    /// <summary>Length of one pass of the state's clip in seconds (at the state's speed).</summary>
    public float Length { get; }
    /// <summary>Passes played so far: 0.5 is half way through the first pass, 2.25 a quarter into the third.</summary>
    public float NormalizedTime { get; }

    /// <summary>True for the state's own name or its layer-qualified name ("Base Layer.Walk").</summary>
    public bool IsName(string name)
        => name == _name || (_layerName != null && name.Length == _layerName.Length + 1 + (_name?.Length ?? 0)
                             && name.StartsWith(_layerName, StringComparison.Ordinal) && name[_layerName.Length] == '.'
                             && name.EndsWith(_name ?? "", StringComparison.Ordinal));
}
