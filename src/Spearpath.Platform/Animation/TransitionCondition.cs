namespace Spearpath.Platform;

/// <summary>One test of a transition: a parameter, a mode and, for numbers, a threshold.</summary>
[Serializable]
public sealed class TransitionCondition
{
    public string Parameter = "";
    public ConditionMode Mode = ConditionMode.If;
    public float Threshold;

    [NonSerialized] internal int ParameterIndex = -1;
    [NonSerialized] internal ParameterKind Kind;
}
