using System.Numerics;

namespace Spearpath.Platform;

/// <summary>A pointer press or release as the UI event system reports it; positions are pixels from the bottom-left.</summary>
public sealed class PointerEventData
{
    /// <summary>0 or more for a finger (its id), negative for the mouse (-1 for its left button).</summary>
    public int PointerId { get; set; }
    public Vector2 Position { get; set; }
    public Vector2 PressPosition { get; set; }
    /// <summary>The object under the pointer that the event was found on (the handler may sit on an ancestor).</summary>
    public SceneObject? HitObject { get; set; }
}
