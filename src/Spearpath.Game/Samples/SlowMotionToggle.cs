namespace Spearpath.Game;

/// <summary>
/// A sample for a UI button: each click switches the game between slow motion (time scale 0.25)
/// and normal speed (1), and a label says which is on. Not for levels: there the time manager
/// owns the time scale and would climb back to normal speed.
/// </summary>
public sealed class SlowMotionToggle : Behaviour
{
    public const float SlowScale = 0.25f;

    /// <summary>The control that toggles; the button on this object when empty.</summary>
    public Button? button;
    /// <summary>Shows the state; optional.</summary>
    public TextLabel? label;
    public string SlowText = "SLOW MOTION ON";
    public string NormalText = "SLOW MOTION OFF";

    [NonSerialized] private Button? m_button;
    [NonSerialized] private Action? m_onClick;
    [NonSerialized] private bool m_slowed;

    public bool IsSlowed => m_slowed;

    protected override void OnEnabled()
    {
        m_button = button ?? GetComponent<Button>();
        m_onClick ??= Toggle;
        m_button?.AddClickHandler(m_onClick);
        ShowState();
    }

    protected override void OnDisabled()
    {
        if (Exists(m_button)) m_button!.RemoveClickHandler(m_onClick!);
        m_button = null;
    }

    // Leaving the scene never leaves the game slowed down.
    protected override void OnDestroyed()
    {
        if (m_slowed) Time.SetTimeScale(1f);
    }

    /// <summary>Slow motion when the game runs at normal speed, normal speed otherwise.</summary>
    public void Toggle()
    {
        m_slowed = Time.Scale >= 1f;
        Time.SetTimeScale(m_slowed ? SlowScale : 1f);
        ShowState();
    }

    private void ShowState()
    {
        if (Exists(label)) label!.Text = m_slowed ? SlowText : NormalText;
    }
}
