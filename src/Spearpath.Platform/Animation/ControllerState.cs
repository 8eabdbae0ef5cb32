namespace Spearpath.Platform;

/// <summary>A state of a controller layer: a clip played at a speed, and its transitions out.</summary>
[Serializable]
public sealed class ControllerState
{
    public string Name = "";
    /// <summary>The clip; a state without one leaves the bones to the layers below it.</summary>
    public AnimationClip? Clip;
    [ContentRange(-100, 100)]
    public float Speed = 1f;
    /// <summary>A float parameter that multiplies <see cref="Speed"/>, or "".</summary>
    public string SpeedParameter = "";
    [ContentRange(MaxItems = 256)]
    public List<ControllerTransition> Transitions = new();

    [NonSerialized] internal int ClipIndex = -1;
    [NonSerialized] internal int SpeedParameterIndex = -1;

    /// <summary>Seconds of one pass at speed 1 (a state without a clip counts one second).</summary>
    internal float ClipLength => Clip?.Length ?? 1f;
    internal bool Loops => Clip?.Loop ?? false;
}
