namespace Spearpath.Platform;

/// <summary>A clickable UI control. Click handlers run in the order they were added, only while interactable.</summary>
public sealed class Button : Behaviour
{
    [NonSerialized] private readonly List<Action> _handlers = new();

    public bool Interactable = true;
    public Color NormalTint = Color.White;
    public Color HoverTint = new(0.92f, 0.92f, 0.92f);
    public Color PressedTint = new(0.75f, 0.75f, 0.75f);
    public Color DisabledTint = new(0.6f, 0.6f, 0.6f, 0.6f);

    public void AddClickHandler(Action handler) => _handlers.Add(handler);
    public void RemoveClickHandler(Action handler) => _handlers.Remove(handler);
    public void RemoveAllClickHandlers() => _handlers.Clear();
    public int ClickHandlerCount => _handlers.Count;

    /// <summary>What a click does: nothing unless the button is interactable and active.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        for (int i = 0; i < _handlers.Count; i++) _handlers[i]();
    }
}
