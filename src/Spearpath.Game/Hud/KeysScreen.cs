namespace Spearpath.Game;

/// <summary>
/// The keys of play, from the settings: one row per action with its key on a button; pressing the
/// button waits for the next key, which becomes the action's. A key another action has, or one
/// the menus and the arrows keep (Esc, Enter, Tab, the arrows), is refused with a line saying so,
/// and Esc while waiting keeps the key as it was. Changes go through <see cref="SettingsStore"/>
/// (kept in settings.json). Rows are named after the actions ("TurnLeftRow"…), each with a "Key"
/// button holding a "Value" label.
/// </summary>
public sealed class KeysScreen : Behaviour
{
    public SceneObject? Panel;
    public SceneObject? Rows;
    public TextLabel? Message;
    public Button? BackButton;

    [NonSerialized] private Action? m_onBack;
    [NonSerialized] private PlayAction? m_waitingFor;
    [NonSerialized] private KeyBindings? m_shown;
    [NonSerialized] private int m_armedFrame;

    public bool IsShowing => Panel != null && Panel.ActiveSelf;
    /// <summary>The action waiting for its new key, if any.</summary>
    public PlayAction? WaitingFor => m_waitingFor;

    protected override void OnCreated() => Panel?.SetActive(false);

    protected override void OnFirstFrame()
    {
        foreach (var action in KeyBindings.Actions)
        {
            var chosen = action;
            KeyButton(action)?.AddClickHandler(() => Wait(chosen));
        }
        BackButton?.AddClickHandler(Back);
    }

    public void Show(Action onBack)
    {
        m_onBack = onBack;
        m_waitingFor = null;
        Panel?.SetActive(true);
        Say("Choose an action, then press its new key.");
        var ui = Engine.GetSystem<UiEventSystem>();
        ui.MenuScope = Panel;
        ui.Focus(null);
        Refresh(SettingsStore.Live?.Current.Keys ?? KeyBindings.Defaults);
    }

    public void Hide()
    {
        m_waitingFor = null;
        Panel?.SetActive(false);
    }

    /// <summary>Leaves the screen; while a key is awaited, only the waiting ends (Esc keeps the old key).</summary>
    public void Back()
    {
        if (m_waitingFor != null)
        {
            m_waitingFor = null;
            Say("Kept as it was.");
            Refresh(SettingsStore.Live?.Current.Keys ?? KeyBindings.Defaults);
            return;
        }
        Hide();
        var back = m_onBack;
        m_onBack = null;
        back?.Invoke();
    }

    protected override void OnFrame()
    {
        if (!IsShowing) return;
        var keys = SettingsStore.Live?.Current.Keys ?? KeyBindings.Defaults;
        if (keys != m_shown) Refresh(keys);
        // The press that chose the row (Enter, a click) is not the new key.
        if (m_waitingFor is not PlayAction action || Time.FrameCount <= m_armedFrame) return;
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key == Key.None || !Input.GetKeyDown(key) || key == Key.Escape) continue;
            Choose(action, key, keys);
            return;
        }
    }

    private void Wait(PlayAction action)
    {
        m_waitingFor = action;
        m_armedFrame = (int)Time.FrameCount;
        var value = KeyButton(action) is { } b ? Part(b.SceneObject, "Value") : null;
        if (value != null) value.Text = "…";
        Say($"Press the new key for {ActionName(action)} (Esc keeps {KeyName(SettingsStore.Live?.Current.Keys[action] ?? KeyBindings.Defaults[action])}).");
    }

    private void Choose(PlayAction action, Key key, KeyBindings keys)
    {
        var next = keys.With(action, key);
        if (next == null)
        {
            // Refused on screen: the player sees why and the keys stay as they were.
            Say(keys.ActionOn(key) is { } other && other != action
                ? $"{KeyName(key)} is already {ActionName(other)}: choose another key for {ActionName(action)}."
                : $"{KeyName(key)} works the menus and cannot be chosen: choose another key for {ActionName(action)}.");
            return;
        }
        m_waitingFor = null;
        var store = SettingsStore.Live;
        store?.Change(store.Current with { Keys = next });
        Say($"{ActionName(action)} is now {KeyName(key)}.");
        Refresh(next);
    }

    private void Refresh(KeyBindings keys)
    {
        m_shown = keys;
        foreach (var action in KeyBindings.Actions)
        {
            if (m_waitingFor == action) continue;
            var value = KeyButton(action) is { } b ? Part(b.SceneObject, "Value") : null;
            if (value != null) value.Text = KeyName(keys[action]);
        }
    }

    private void Say(string text)
    {
        if (Message != null) Message.Text = text;
    }

    private Button? KeyButton(PlayAction action)
        => Rows?.Transform.Find(action + "Row/Key")?.SceneObject.GetComponent<Button>();

    private static TextLabel? Part(SceneObject o, string name) => o.Transform.Find(name)?.SceneObject.GetComponent<TextLabel>();

    /// <summary>An action as the screen names it.</summary>
    public static string ActionName(PlayAction action) => action switch
    {
        PlayAction.TurnLeft => "Turn left",
        PlayAction.TurnRight => "Turn right",
        PlayAction.TurnUp => "Aim up",
        PlayAction.TurnDown => "Aim down",
        PlayAction.Aim => "Aim and throw",
        _ => "God mode",
    };

    /// <summary>A key as a player reads it: "7", "Space", "Left Shift".</summary>
    public static string KeyName(Key key) => key switch
    {
        >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        _ => key.ToString(),
    };
}
