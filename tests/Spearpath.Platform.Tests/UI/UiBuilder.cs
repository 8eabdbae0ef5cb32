namespace Spearpath.Platform.Tests.UI;

/// <summary>Small UI trees built in code for the UI tests.</summary>
internal static class UiBuilder
{
    public static Canvas Canvas(string name = "HUD", int sortOrder = 0)
    {
        var o = SceneObject.Create(name);
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    public static RectTransform Rect(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var o = SceneObject.Create(name, parent);
        var r = o.AddComponent<RectTransform>();
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.Pivot = pivot;
        r.SizeDelta = size;
        r.AnchoredPosition = position;
        return r;
    }

    /// <summary>A centred rectangle of the given size at a position from the parent's centre.</summary>
    public static RectTransform Centered(Transform parent, string name, Vector2 position, Vector2 size)
        => Rect(parent, name, new(0.5f), new(0.5f), new(0.5f), position, size);

    public static Button Button(Transform parent, string name, Vector2 position, Vector2 size, List<string>? clicks = null)
    {
        var r = Centered(parent, name, position, size);
        r.SceneObject.AddComponent<Image>();
        var b = r.SceneObject.AddComponent<Button>();
        if (clicks != null) b.AddClickHandler(() => clicks.Add(name));
        return b;
    }

    /// <summary>Presses the mouse at a pixel for one frame, then releases it at another (the same by default).</summary>
    public static void Click(HeadlessHost host, Vector2 at, Vector2? releaseAt = null)
    {
        host.Input.MoveMouse(at);
        host.Input.SetMouseButton(MouseButton.Left, true);
        host.Step();
        host.Input.MoveMouse(releaseAt ?? at);
        host.Input.SetMouseButton(MouseButton.Left, false);
        host.Step();
    }
}

/// <summary>Records the pointer notifications it gets.</summary>
public sealed class PointerRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    [NonSerialized] public readonly List<string> Events = new();

    public void OnPointerDown(PointerEventData eventData) => Events.Add($"down {eventData.PointerId} {eventData.Position.X},{eventData.Position.Y}");
    public void OnPointerUp(PointerEventData eventData) => Events.Add($"up {eventData.PointerId} {eventData.Position.X},{eventData.Position.Y}");
}

/// <summary>Records presses and the drags that follow them.</summary>
public sealed class DragRecorder : Behaviour, IPointerDownHandler, IDragHandler
{
    [NonSerialized] public readonly List<string> Events = new();

    public void OnPointerDown(PointerEventData eventData) => Events.Add($"down {eventData.PointerId} {eventData.Position.X},{eventData.Position.Y}");
    public void OnDrag(PointerEventData eventData) => Events.Add($"drag {eventData.PointerId} {eventData.Position.X},{eventData.Position.Y}");
}
