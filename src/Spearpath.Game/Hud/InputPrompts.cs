namespace Spearpath.Game;

/// <summary>
/// Words the start overlay and the pause menu say about the controls, for the device the player
/// last used: the mouse (the texts as authored), the keys (with the keys chosen in the settings)
/// or the pad. Texts change only when the device or the keys do.
/// </summary>
public sealed class InputPrompts : Behaviour
{
    public TextLabel? StartTitle;
    public TextLabel? StartHint;
    public TextLabel? ResumeHint;

    [NonSerialized] private string m_mouseTitle = "", m_mouseHint = "", m_mouseResume = "";
    [NonSerialized] private InputDevice? m_shownFor;
    [NonSerialized] private KeyBindings? m_shownKeys;

    protected override void OnCreated()
    {
        m_mouseTitle = StartTitle?.Text ?? "";
        m_mouseHint = StartHint?.Text ?? "";
        m_mouseResume = ResumeHint?.Text ?? "";
    }

    protected override void OnLateFrame()
    {
        var device = Input.LastDevice;
        var keys = Input.Bindings;
        if (device == m_shownFor && (device != InputDevice.Keyboard || keys == m_shownKeys)) return;
        m_shownFor = device;
        m_shownKeys = keys;
        var (title, hint, resume) = device switch
        {
            InputDevice.Pad => ("PRESS A TO START", "Hold RT or A: aim  •  right stick: turn  •  Y: god mode", "B or Start to resume"),
            InputDevice.Keyboard => (
                $"PRESS {KeysScreen.KeyName(keys.Aim).ToUpperInvariant()} TO START",
                $"Hold {KeysScreen.KeyName(keys.Aim)}: aim  •  {TurnKeys(keys)}/arrows: turn  •  {KeysScreen.KeyName(keys.GodMode)}: god mode",
                m_mouseResume),
            _ => (m_mouseTitle, m_mouseHint, m_mouseResume),
        };
        if (StartTitle != null) StartTitle.Text = title;
        if (StartHint != null) StartHint.Text = hint;
        if (ResumeHint != null) ResumeHint.Text = resume;
    }

    private static string TurnKeys(KeyBindings k)
        => k == KeyBindings.Defaults ? "WASD" : string.Concat(KeysScreen.KeyName(k.TurnUp), KeysScreen.KeyName(k.TurnLeft), KeysScreen.KeyName(k.TurnDown), KeysScreen.KeyName(k.TurnRight));
}
