namespace Spearpath.Platform;

/// <summary>
/// A way out of a state (or out of any state): taken when all its conditions hold and, with an
/// exit time, once the state has played that far; then the layer cross-fades to <see cref="To"/>.
/// </summary>
[Serializable]
public sealed class ControllerTransition
{
    public string To = "";
    [ContentRange(MaxItems = 64)]
    public List<TransitionCondition> Conditions = new();
    public bool HasExitTime;
    /// <summary>Normalised time of the source state: 0.9 is nine tenths of a pass; values of 1 or more count whole passes.</summary>
    [ContentRange(0, 1000)]
    public float ExitTime = 1f;
    /// <summary>Seconds of cross-fade.</summary>
    [ContentRange(0, 600)]
    public float Duration = 0.2f;
    /// <summary>Normalised time at which the destination starts.</summary>
    [ContentRange(0, 1)]
    public float Offset;
    /// <summary>For transitions from any state: whether it may restart the state the layer is already in.</summary>
    public bool CanTransitionToSelf;

    [NonSerialized] internal int TargetIndex = -1;
}
