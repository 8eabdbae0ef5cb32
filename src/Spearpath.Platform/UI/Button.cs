namespace Spearpath.Platform;

/// <summary>
/// A clickable UI control. The UI event system clicks it when a press that began on it ends on it.
/// Click handlers run in the order they were added, only while interactable. Its tint colours the
/// image on the same object (or <see cref="TargetGraphic"/>).
/// </summary>
public sealed class Button : Behaviour
{
    [NonSerialized] private readonly List<Action> _handlers = new();
    [NonSerialized] private bool _pressed;
    [NonSerialized] private bool _hovered;
    [NonSerialized] private bool _focused;

    public bool Interactable = true;
    public Color NormalTint = Color.White;
    public Color HoverTint = new(0.92f, 0.92f, 0.92f);
    public Color PressedTint = new(0.75f, 0.75f, 0.75f);
    public Color DisabledTint = new(0.6f, 0.6f, 0.6f, 0.6f);
    /// <summary>The image the tint colours; the image on the button's own object when not set.</summary>
    public Image? TargetGraphic;

    public void AddClickHandler(Action handler) => _handlers.Add(handler);
    public void RemoveClickHandler(Action handler) => _handlers.Remove(handler);
    public void RemoveAllClickHandlers() => _handlers.Clear();
    public int ClickHandlerCount => _handlers.Count;

    /// <summary>A press that began on this button is in progress.</summary>
    public bool IsPressed => _pressed;
    /// <summary>The mouse is over this button.</summary>
    public bool IsHovered => _hovered;

    /// <summary>The menu's keys or pad have this button in focus (Enter or the pad's A presses it).</summary>
    public bool IsFocused => _focused;

    /// <summary>The tint for the button's state: disabled, pressed, hovered (or in focus) or normal.</summary>
    public Color CurrentTint => !Interactable ? DisabledTint : _pressed ? PressedTint : _hovered || _focused ? HoverTint : NormalTint;

    /// <summary>The image the tint applies to.</summary>
    public Image? TintedImage => TargetGraphic != null && Exists(TargetGraphic) ? TargetGraphic : GetComponent<Image>();

    /// <summary>What a click does: nothing unless the button is interactable and active.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        for (int i = 0; i < _handlers.Count; i++) _handlers[i]();
    }

    internal void SetPressed(bool pressed) => _pressed = pressed;
    internal void SetHovered(bool hovered) => _hovered = hovered;
    internal void SetFocused(bool focused) => _focused = focused;

    protected internal override void OnEnabled() => UiLayout.MarkStale();

    protected internal override void OnDisabled()
    {
        _pressed = false;
        _hovered = false;
        _focused = false;
        UiLayout.MarkStale();
    }
}
