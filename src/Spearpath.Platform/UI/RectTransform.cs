using System.Numerics;

namespace Spearpath.Platform;

/// <summary>
/// A UI rectangle placed relative to its parent rectangle (or the canvas): anchors as fractions of
/// the parent (0,0 bottom-left to 1,1 top-right), a pivot inside the rectangle, a position of the
/// pivot from the anchor point and a size, in reference pixels. The local scale comes from the
/// object's transform. Anchors spread apart stretch the rectangle with its parent; <see cref="SizeDelta"/>
/// is then added to the stretched size.
/// </summary>
public sealed class RectTransform : Behaviour
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 sizeDelta = new(100, 100);

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set { if (anchorMin != value) { anchorMin = value; LayoutChanged(); } }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set { if (anchorMax != value) { anchorMax = value; LayoutChanged(); } }
    }

    public Vector2 Pivot
    {
        get => pivot;
        set { if (pivot != value) { pivot = value; LayoutChanged(); } }
    }

    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set { if (sizeDelta != value) { sizeDelta = value; LayoutChanged(); } }
    }

    // Where the anchor point sat in the parent's space at the last layout. The transform's local
    // position holds anchor point + anchored position, so this is copied along with it.
    private Vector2 _layoutOffset;
    [NonSerialized] private Vector2 _size = new(float.NaN, float.NaN);

    /// <summary>
    /// The pivot's offset from the anchor point. Stored in the transform's local position, so moving
    /// the transform (a tween, game code) moves this too, and a window resize keeps it.
    /// </summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            var p = Transform.LocalPosition;
            return new Vector2(p.X, p.Y) - _layoutOffset;
        }
        set
        {
            var p = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(value + _layoutOffset, p.Z);
        }
    }

    public Vector3 LocalScale
    {
        get => Transform.LocalScale;
        set => Transform.LocalScale = value;
    }

    /// <summary>The rectangle's size in canvas units at the last layout (the authored size before one).</summary>
    public Vector2 Size => float.IsNaN(_size.X) ? SizeDelta : _size;

    /// <summary>The rectangle in the object's own units, relative to its pivot.</summary>
    public Vector2 LocalMin => -Pivot * Size;
    public Vector2 LocalMax => (Vector2.One - Pivot) * Size;

    /// <summary>The rectangle's bounds in window pixels (bottom-left origin), laid out for the current window.</summary>
    public UiRect ScreenRect => UiLayout.GetScreenRect(this);

    /// <summary>Lays out this rectangle's canvas now, so its world position is right before the next frame's layout.</summary>
    public void LayoutNow()
    {
        var canvas = UiLayout.FindCanvas(SceneObject);
        if (canvas == null) return;
        var engine = Platform.Engine.CurrentOrNull;
        UiLayout.LayoutCanvas(canvas, engine?.ScreenWidth ?? 1280, engine?.ScreenHeight ?? 720);
    }

    /// <summary>Lays out this rectangle's canvas if anything changed since the frame's layout.</summary>
    internal void EnsureLaidOut()
    {
        var canvas = UiLayout.FindCanvas(SceneObject);
        if (canvas == null) return;
        var ui = Platform.Engine.CurrentOrNull?.FindSystem<UiEventSystem>();
        if (ui != null && ui.Knows(canvas)) ui.Refresh();
        else LayoutNow();
    }

    private void LayoutChanged() => UiLayout.MarkStale();

    // A widget made or shown mid-frame (a copied coin) has its place at once.
    protected internal override void OnEnabled()
    {
        UiLayout.MarkStale();
        LayoutNow();
    }

    protected internal override void OnDisabled() => UiLayout.MarkStale();

    internal void ApplyLayout(Vector2 anchorOffset, Vector2 size)
    {
        _size = size;
        if (anchorOffset == _layoutOffset) return;
        var p = Transform.LocalPosition;
        var shift = anchorOffset - _layoutOffset;
        _layoutOffset = anchorOffset;
        Transform.LocalPosition = new Vector3(p.X + shift.X, p.Y + shift.Y, p.Z);
    }
}
