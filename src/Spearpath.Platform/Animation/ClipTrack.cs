namespace Spearpath.Platform;

/// <summary>
/// The keys a clip has for one object. Each key is a list of numbers starting with its time in
/// seconds: rotation [t, x, y, z] (Euler degrees, local), position [t, x, y, z] (local), scale
/// [t, x, y, z] or [t, s], anchored position [t, x, y] (UI rectangles) and colour [t, r, g, b] or
/// [t, r, g, b, a].
/// </summary>
[Serializable]
public sealed class ClipTrack
{
    /// <summary>"" for the animator's own object, a name found below it, or a path such as "Hips/Spine".</summary>
    public string Bone = "";
    [ContentRange(MaxItems = 10000)]
    public float[][] Rotation = [];
    [ContentRange(MaxItems = 10000)]
    public float[][] Position = [];
    [ContentRange(MaxItems = 10000)]
    public float[][] Scale = [];
    [ContentRange(MaxItems = 10000)]
    public float[][] AnchoredPosition = [];
    [ContentRange(MaxItems = 10000)]
    public float[][] Color = [];
}
