namespace Spearpath.Platform;

/// <summary>
/// A layer of a controller: its own state machine, blended over the layers below it by its
/// weight, on the bones of its mask only (each mask entry names a bone together with everything below it).
/// </summary>
[Serializable]
public sealed class ControllerLayer
{
    public string Name = "";
    [ContentRange(0, 1)]
    public float Weight = 1f;
    public List<string> Mask = new();
    /// <summary>The state the layer starts in; "" for the first one.</summary>
    public string DefaultState = "";
    [ContentRange(MaxItems = 256)]
    public List<ControllerState> States = new();
    /// <summary>Transitions tried from whatever state the layer is in, before the state's own.</summary>
    [ContentRange(MaxItems = 256)]
    public List<ControllerTransition> AnyState = new();

    [NonSerialized] internal int DefaultStateIndex;
    [NonSerialized] internal Dictionary<string, int> StateIndex = new(StringComparer.Ordinal);
}
