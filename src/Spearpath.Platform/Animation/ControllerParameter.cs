namespace Spearpath.Platform;

/// <summary>A named value that transitions test; game code sets it by <see cref="AnimatorHash.Of"/> of the name.</summary>
[Serializable]
public sealed class ControllerParameter
{
    public string Name = "";
    public ParameterKind Kind = ParameterKind.Bool;
    /// <summary>Starting value; for bools and triggers anything but 0 means set.</summary>
    public float Default;
}
