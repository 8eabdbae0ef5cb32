using System.Numerics;

namespace Spearpath.Platform;

/// <summary>
/// A UI rectangle placed relative to its parent rectangle (or the canvas): anchors as fractions of
/// the parent (0,0 bottom-left to 1,1 top-right), a pivot inside the rectangle, a position of the
/// pivot from the anchor point and a size, in reference pixels. The local scale comes from the
/// object's transform.
/// </summary>
public sealed class RectTransform : Behaviour
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);

    public Vector3 LocalScale
    {
        get => Transform.LocalScale;
        set => Transform.LocalScale = value;
    }
}
