using System.Numerics;

namespace Spearpath.Platform;

/// <summary>A pointer press or release as the UI event system reports it; positions are pixels from the bottom-left.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; set; }
    public Vector2 Position { get; set; }
    public Vector2 PressPosition { get; set; }
}
