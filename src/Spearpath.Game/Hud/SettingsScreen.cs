using System.Globalization;

namespace Spearpath.Game;

/// <summary>
/// The settings screen: master and effects volume, mouse sensitivity, inverted vertical aim,
/// fullscreen and the window size. Each row is an object with a "Value" label, "Down" and "Up"
/// buttons for the stepped values (and a horizontally filled "Bar" showing where the value
/// sits), or one "Toggle" button with its "Value" label for the on/off ones. Every press changes the settings through
/// <see cref="SettingsStore"/> at once (heard, felt and saved straight away); "Back" or Esc
/// returns to where the screen was opened from.
/// </summary>
public sealed class SettingsScreen : Behaviour
{
    public SceneObject? Panel;
    public SceneObject? MasterVolumeRow;
    public SceneObject? EffectsVolumeRow;
    public SceneObject? MusicVolumeRow;
    public SceneObject? ShakeRow;
    public SceneObject? SensitivityRow;
    public SceneObject? InvertRow;
    public SceneObject? FullscreenRow;
    public SceneObject? WindowSizeRow;
    public Button? BackButton;
    /// <summary>Opens the keys of play.</summary>
    public Button? KeysButton;
    public KeysScreen? Keys;
    /// <summary>Opens reading and comfort: text size, enemy outlines, reduced gore.</summary>
    public Button? ReadingButton;
    public ReadingScreen? Reading;

    private const int VolumeStep = 10;

    [NonSerialized] private Action? m_onBack;
    // The settings the labels show, so they are formatted again only when the settings change.
    [NonSerialized] private GameSettings? m_shown;

    public bool IsShowing => Panel != null && Panel.ActiveSelf || Keys != null && Keys.IsShowing || Reading != null && Reading.IsShowing;

    protected override void OnCreated() => Panel?.SetActive(false);

    protected override void OnFirstFrame()
    {
        Wire(MasterVolumeRow, () => StepVolume(master: true, -1), () => StepVolume(master: true, +1));
        Wire(EffectsVolumeRow, () => StepVolume(master: false, -1), () => StepVolume(master: false, +1));
        Wire(MusicVolumeRow, () => StepMusic(-1), () => StepMusic(+1));
        Toggle(ShakeRow)?.AddClickHandler(() => Change(s => s with { ScreenShake = !s.ScreenShake }));
        Wire(SensitivityRow, () => StepSensitivity(-1), () => StepSensitivity(+1));
        Wire(WindowSizeRow, () => StepWindowSize(-1), () => StepWindowSize(+1));
        Toggle(InvertRow)?.AddClickHandler(() => Change(s => s with { InvertVerticalAim = !s.InvertVerticalAim }));
        Toggle(FullscreenRow)?.AddClickHandler(() => Change(s => s with { Fullscreen = !s.Fullscreen }));
        BackButton?.AddClickHandler(Back);
        KeysButton?.AddClickHandler(OpenKeys);
        ReadingButton?.AddClickHandler(OpenReading);
    }

    private void OpenReading()
    {
        if (Reading == null) return;
        var back = m_onBack ?? (() => { });
        Panel?.SetActive(false);
        Reading.Show(() => Show(back));
    }

    /// <summary>The keys screen in place of this one; its Back returns here, and this one's Back goes where it went before.</summary>
    private void OpenKeys()
    {
        if (Keys == null) return;
        var back = m_onBack ?? (() => { });
        Panel?.SetActive(false);
        Keys.Show(() => Show(back));
    }

    protected override void OnFrame()
    {
        // F11 can change the settings while the screen is up.
        if (IsShowing && SettingsStore.Live?.Current is { } current && current != m_shown) Refresh(current);
    }

    /// <summary>Shows the screen; <paramref name="onBack"/> runs when the player leaves it.</summary>
    public void Show(Action onBack)
    {
        m_onBack = onBack;
        Panel?.SetActive(true);
        var ui = Engine.GetSystem<UiEventSystem>();
        ui.MenuScope = Panel;
        ui.Focus(null);
        Refresh(SettingsStore.Live?.Current ?? GameSettings.Defaults);
    }

    public void Hide()
    {
        Panel?.SetActive(false);
        Keys?.Hide();
        Reading?.Hide();
    }

    /// <summary>Leaves the screen for where it was opened from.</summary>
    public void Back()
    {
        if (Keys != null && Keys.IsShowing)
        {
            Keys.Back();
            return;
        }
        if (Reading != null && Reading.IsShowing)
        {
            Reading.Back();
            return;
        }
        Hide();
        var back = m_onBack;
        m_onBack = null;
        back?.Invoke();
    }

    // ---------- the steps ----------

    private void StepVolume(bool master, int direction) => Change(s =>
    {
        int percent = Percent(master ? s.MasterVolume : s.EffectsVolume);
        // Back onto the grid of steps first, so a hand-edited 0.33 goes to 0.4 or 0.3.
        int next = direction > 0 ? (percent / VolumeStep + 1) * VolumeStep : (percent + VolumeStep - 1) / VolumeStep * VolumeStep - VolumeStep;
        float volume = Math.Clamp(next, 0, 100) / 100f;
        return master ? s with { MasterVolume = volume } : s with { EffectsVolume = volume };
    });

    private void StepMusic(int direction) => Change(s => s with { MusicVolume = NextVolume(s.MusicVolume, direction) });

    private static float NextVolume(float volume, int direction)
    {
        int percent = Percent(volume);
        int next = direction > 0 ? (percent / VolumeStep + 1) * VolumeStep : (percent + VolumeStep - 1) / VolumeStep * VolumeStep - VolumeStep;
        return Math.Clamp(next, 0, 100) / 100f;
    }

    private void StepSensitivity(int direction) => Change(s =>
    {
        var steps = GameSettings.SensitivitySteps;
        float value = s.MouseSensitivity;
        if (direction > 0)
        {
            for (int i = 0; i < steps.Count; i++) if (steps[i] > value + 0.001f) return s with { MouseSensitivity = steps[i] };
        }
        else
        {
            for (int i = steps.Count - 1; i >= 0; i--) if (steps[i] < value - 0.001f) return s with { MouseSensitivity = steps[i] };
        }
        return s;
    });

    private void StepWindowSize(int direction) => Change(s =>
    {
        var sizes = GameSettings.WindowSizes;
        var window = Engine.Window;
        long area = (long)s.WindowWidth * s.WindowHeight;
        if (direction > 0)
        {
            for (int i = 0; i < sizes.Count; i++)
                if ((long)sizes[i].Width * sizes[i].Height > area && window.Fits(sizes[i].Width, sizes[i].Height))
                    return s with { WindowWidth = sizes[i].Width, WindowHeight = sizes[i].Height };
        }
        else
        {
            for (int i = sizes.Count - 1; i >= 0; i--)
                if ((long)sizes[i].Width * sizes[i].Height < area)
                    return s with { WindowWidth = sizes[i].Width, WindowHeight = sizes[i].Height };
        }
        return s;
    });

    private void Change(Func<GameSettings, GameSettings> change)
    {
        var store = SettingsStore.Live;
        if (store == null) return;
        store.Change(change(store.Current));
        Refresh(store.Current);
    }

    // ---------- the labels ----------

    private void Refresh(GameSettings s)
    {
        m_shown = s;
        Show(MasterVolumeRow, Percent(s.MasterVolume).ToString(CultureInfo.InvariantCulture) + "%", s.MasterVolume);
        Show(EffectsVolumeRow, Percent(s.EffectsVolume).ToString(CultureInfo.InvariantCulture) + "%", s.EffectsVolume);
        Show(MusicVolumeRow, Percent(s.MusicVolume).ToString(CultureInfo.InvariantCulture) + "%", s.MusicVolume);
        Show(ShakeRow, s.ScreenShake ? "ON" : "OFF", null);
        Show(SensitivityRow, s.MouseSensitivity.ToString("0.0#", CultureInfo.InvariantCulture) + "×", SensitivityAlong(s.MouseSensitivity));
        Show(InvertRow, s.InvertVerticalAim ? "ON" : "OFF", null);
        Show(FullscreenRow, s.Fullscreen ? "ON" : "OFF", null);
        Show(WindowSizeRow, $"{s.WindowWidth} × {s.WindowHeight}", null);
    }

    private static void Show(SceneObject? row, string value, float? fill)
    {
        if (row == null) return;
        // A toggle's value is the label on its button.
        var label = (Part(row, "Value") ?? Part(row, "Toggle/Value"))?.GetComponent<TextLabel>();
        if (label != null) label.Text = value;
        var bar = Part(row, "Bar")?.GetComponent<Image>();
        if (bar != null && fill is float f) bar.FillAmount = Math.Clamp(f, 0f, 1f);
    }

    /// <summary>Where the sensitivity sits among the steps, 0 to 1: the steps are closer at the low end, so the bar goes by step.</summary>
    private static float SensitivityAlong(float value)
    {
        var steps = GameSettings.SensitivitySteps;
        int nearest = 0;
        for (int i = 1; i < steps.Count; i++)
            if (MathF.Abs(steps[i] - value) < MathF.Abs(steps[nearest] - value)) nearest = i;
        return nearest / (float)(steps.Count - 1);
    }

    private static int Percent(float volume) => (int)MathF.Round(volume * 100f);

    private static void Wire(SceneObject? row, Action down, Action up)
    {
        if (row == null) return;
        Part(row, "Down")?.GetComponent<Button>()?.AddClickHandler(down);
        Part(row, "Up")?.GetComponent<Button>()?.AddClickHandler(up);
    }

    private static Button? Toggle(SceneObject? row) => row == null ? null : Part(row, "Toggle")?.GetComponent<Button>();

    private static SceneObject? Part(SceneObject row, string name) => row.Transform.Find(name)?.SceneObject;
}
