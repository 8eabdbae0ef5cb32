using System.Numerics;

namespace Spearpath.Platform;

/// <summary>
/// Lays out canvases for a window size: places each canvas so its world units are window pixels,
/// and each rectangle by its anchors, pivot and size within its parent. Works without a window.
/// </summary>
public static class UiLayout
{
    /// <summary>Lays out the canvas and everything under it, active or not, for a window of this size.</summary>
    public static void LayoutCanvas(Canvas canvas, int screenWidth, int screenHeight)
    {
        screenWidth = Math.Max(1, screenWidth);
        screenHeight = Math.Max(1, screenHeight);
        float scale = canvas.ScaleFactorFor(screenWidth, screenHeight);
        var size = new Vector2(screenWidth / scale, screenHeight / scale);
        canvas.SetLayoutResult(scale, size);

        var t = canvas.Transform;
        var center = new Vector3(screenWidth / 2f, screenHeight / 2f, 0f);
        if (t.Position != center) t.Position = center;
        if (t.Rotation != Quaternion.Identity) t.Rotation = Quaternion.Identity;
        var scale3 = new Vector3(scale, scale, 1f);
        if (t.LocalScale != scale3) t.LocalScale = scale3;

        var rect = canvas.GetComponent<RectTransform>();
        rect?.ApplyLayout(Vector2.Zero, size);
        var half = new Vector2(0.5f);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) LayoutNode(children[i], size, half);
        canvas.NoteLaidOut();
    }

    private static void LayoutNode(Transform t, Vector2 parentSize, Vector2 parentPivot)
    {
        var rect = t.SceneObject.GetComponent<RectTransform>();
        Vector2 size, pivot;
        if (rect != null)
        {
            var anchorMin = rect.AnchorMin;
            var anchorMax = rect.AnchorMax;
            size = Vector2.Max(Vector2.Zero, parentSize * (anchorMax - anchorMin) + rect.SizeDelta);
            pivot = rect.Pivot;
            // The anchor point: the pivot's place in the anchor box, measured from the parent's pivot.
            var anchorPoint = (anchorMin + (anchorMax - anchorMin) * pivot - parentPivot) * parentSize;
            rect.ApplyLayout(anchorPoint, size);
        }
        else
        {
            // A plain object passes its parent's rectangle on to its children.
            size = parentSize;
            pivot = parentPivot;
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) LayoutNode(children[i], size, pivot);
    }

    /// <summary>Something the layout or the drawing order depends on changed (a rectangle's setting, a UI object shown or hidden).</summary>
    internal static void MarkStale() => Engine.CurrentOrNull?.FindSystem<UiEventSystem>()?.MarkLayoutStale();

    /// <summary>The canvas an object draws on: the nearest one above it, or null.</summary>
    public static Canvas? FindCanvas(SceneObject obj) => obj.GetComponentInParent<Canvas>();

    /// <summary>The rectangle's bounds in window pixels, with its canvas laid out for the current window (the frame's layout when it still holds).</summary>
    public static UiRect GetScreenRect(RectTransform rect)
    {
        rect.EnsureLaidOut();
        return BoundsOf(rect.Transform, rect.LocalMin, rect.LocalMax);
    }

    /// <summary>Screen bounds of a local rectangle of a transform (its corners, rotated and scaled).</summary>
    public static UiRect BoundsOf(Transform t, Vector2 localMin, Vector2 localMax)
    {
        var m = t.LocalToWorld;
        var a = Corner(m, localMin.X, localMin.Y);
        var b = Corner(m, localMax.X, localMin.Y);
        var c = Corner(m, localMax.X, localMax.Y);
        var d = Corner(m, localMin.X, localMax.Y);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return UiRect.FromMinMax(min, max);
    }

    /// <summary>True when a window pixel lies inside a local rectangle of a transform, rotation included.</summary>
    public static bool Contains(Transform t, Vector2 localMin, Vector2 localMax, Vector2 screenPoint)
    {
        var local = t.InverseTransformPoint(new Vector3(screenPoint, t.Position.Z));
        return local.X >= localMin.X && local.X <= localMax.X && local.Y >= localMin.Y && local.Y <= localMax.Y;
    }

    private static Vector2 Corner(Matrix4x4 m, float x, float y)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0f), m);
        return new Vector2(p.X, p.Y);
    }
}
