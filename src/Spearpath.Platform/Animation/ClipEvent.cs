namespace Spearpath.Platform;

/// <summary>
/// A named moment of a clip: when playback passes <see cref="Time"/>, the public parameterless
/// method called <see cref="Function"/> runs on the behaviours of the animator's object (only on
/// those of class <see cref="Receiver"/>, or a class derived from it, when that is set).
/// </summary>
[Serializable]
public sealed class ClipEvent
{
    public float Time;
    public string Function = "";
    public string Receiver = "";
}
