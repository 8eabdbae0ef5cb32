namespace Spearpath.Game;

/// <summary>
/// A settings row's slider: the object over the row's track takes presses, and a press or a drag
/// along it sets the value where the pointer stands on the bar (0 at its left end, 1 at its right);
/// the bar's fill and the knob show the value the settings screen hands back.
/// </summary>
public sealed class SettingsSlider : Behaviour, IPointerDownHandler, IDragHandler
{
    /// <summary>The horizontally filled bar: its width is the slider's travel.</summary>
    public Image? Bar;
    /// <summary>The handle that sits at the end of the fill; a sibling of the bar.</summary>
    public RectTransform? Knob;

    [NonSerialized] private Action<float>? m_moved;

    /// <summary>Where a press or a drag goes: the fraction along the bar, 0 to 1.</summary>
    public void OnMoved(Action<float> moved) => m_moved = moved;

    public void OnPointerDown(PointerEventData eventData) => MoveTo(eventData.Position);

    public void OnDrag(PointerEventData eventData) => MoveTo(eventData.Position);

    /// <summary>Shows <paramref name="fraction"/> (0 to 1) in the bar's fill and the knob's place.</summary>
    public void Show(float fraction)
    {
        if (Bar == null) return;
        float f = Math.Clamp(fraction, 0f, 1f);
        Bar.FillAmount = f;
        var bar = Bar.GetComponent<RectTransform>();
        if (Knob != null && bar != null)
            Knob.AnchoredPosition = new Vector2(bar.AnchoredPosition.X + (f - 0.5f) * bar.SizeDelta.X, Knob.AnchoredPosition.Y);
    }

    private void MoveTo(Vector2 screenPosition)
    {
        var bar = Bar?.GetComponent<RectTransform>();
        if (bar == null) return;
        var rect = bar.ScreenRect;
        if (!(rect.Width > 0f)) return;
        m_moved?.Invoke(Math.Clamp((screenPosition.X - rect.X) / rect.Width, 0f, 1f));
    }
}
