using System.Globalization;

namespace Spearpath.Game;

/// <summary>
/// The settings screen: master and effects volume, mouse sensitivity, inverted vertical aim,
/// fullscreen and the window size. Each row is an object with a "Value" label, "Down" and "Up"
/// buttons for the stepped values (a button that can go no further looks disabled), and for the
/// volumes and the sensitivity a "Slider" to press or drag along its horizontally filled "Bar";
/// the on/off rows have one "Toggle" button with its "Value" label. Every change goes through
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
    // How bright a stepping button's icon stays when the button can go no further.
    private const float DisabledIconAlpha = 0.3f;

    [NonSerialized] private Action? m_onBack;
    // The settings the labels show, so they are formatted again only when the settings change.
    [NonSerialized] private GameSettings? m_shown;
    // Each stepped row with its two steps, to tell which buttons are at their limit.
    [NonSerialized] private readonly List<(SceneObject Row, Func<GameSettings, GameSettings> Down, Func<GameSettings, GameSettings> Up)> m_stepped = new();

    public bool IsShowing => Panel != null && Panel.ActiveSelf || Keys != null && Keys.IsShowing || Reading != null && Reading.IsShowing;

    protected override void OnCreated() => Panel?.SetActive(false);

    protected override void OnFirstFrame()
    {
        Wire(MasterVolumeRow, s => SteppedVolume(s, master: true, -1), s => SteppedVolume(s, master: true, +1));
        Wire(EffectsVolumeRow, s => SteppedVolume(s, master: false, -1), s => SteppedVolume(s, master: false, +1));
        Wire(MusicVolumeRow, s => SteppedMusic(s, -1), s => SteppedMusic(s, +1));
        Wire(SensitivityRow, s => SteppedSensitivity(s, -1), s => SteppedSensitivity(s, +1));
        Wire(WindowSizeRow, s => SteppedWindowSize(s, -1), s => SteppedWindowSize(s, +1));
        Slide(MasterVolumeRow, f => Change(s => s with { MasterVolume = MathF.Round(f * 100f) / 100f }));
        Slide(EffectsVolumeRow, f => Change(s => s with { EffectsVolume = MathF.Round(f * 100f) / 100f }));
        Slide(MusicVolumeRow, f => Change(s => s with { MusicVolume = MathF.Round(f * 100f) / 100f }));
        Slide(SensitivityRow, f => Change(s => s with { MouseSensitivity = SensitivityAt(f) }));
        Toggle(ShakeRow)?.AddClickHandler(() => Change(s => s with { ScreenShake = !s.ScreenShake }));
        Toggle(InvertRow)?.AddClickHandler(() => Change(s => s with { InvertVerticalAim = !s.InvertVerticalAim }));
        Toggle(FullscreenRow)?.AddClickHandler(() => Change(s => s with { Fullscreen = !s.Fullscreen }));
        BackButton?.AddClickHandler(Back);
        KeysButton?.AddClickHandler(OpenKeys);
        ReadingButton?.AddClickHandler(OpenReading);
        if (IsShowing) Refresh(SettingsStore.Live?.Current ?? GameSettings.Defaults);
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

    private static GameSettings SteppedVolume(GameSettings s, bool master, int direction)
    {
        int percent = Percent(master ? s.MasterVolume : s.EffectsVolume);
        float volume = NextVolume(master ? s.MasterVolume : s.EffectsVolume, direction);
        if (Percent(volume) == percent) return s;
        return master ? s with { MasterVolume = volume } : s with { EffectsVolume = volume };
    }

    private static GameSettings SteppedMusic(GameSettings s, int direction)
    {
        float volume = NextVolume(s.MusicVolume, direction);
        return Percent(volume) == Percent(s.MusicVolume) ? s : s with { MusicVolume = volume };
    }

    private static float NextVolume(float volume, int direction)
    {
        return Math.Clamp(GridStep.Next(Percent(volume), VolumeStep, direction), 0, 100) / 100f;
    }

    private static GameSettings SteppedSensitivity(GameSettings s, int direction)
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
    }

    /// <summary>The sensitivity step at a fraction along the slider; the bar goes by step.</summary>
    private static float SensitivityAt(float fraction)
    {
        var steps = GameSettings.SensitivitySteps;
        return steps[(int)MathF.Round(Math.Clamp(fraction, 0f, 1f) * (steps.Count - 1))];
    }

    private GameSettings SteppedWindowSize(GameSettings s, int direction)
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
    }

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
        ShowLimits(s);
    }

    private void Show(SceneObject? row, string value, float? fill)
    {
        if (row == null) return;
        // A toggle's value is the label on its button.
        var label = (Part(row, "Value") ?? Part(row, "Toggle/Value"))?.GetComponent<TextLabel>();
        if (label != null) label.Text = value;
        if (fill is not float f) return;
        var slider = Part(row, "Slider")?.GetComponent<SettingsSlider>();
        if (slider != null) slider.Show(f);
        else if (Part(row, "Bar")?.GetComponent<Image>() is { } bar) bar.FillAmount = Math.Clamp(f, 0f, 1f);
    }

    /// <summary>A stepping button that would change nothing is shown, and works, as disabled.</summary>
    private void ShowLimits(GameSettings s)
    {
        for (int i = 0; i < m_stepped.Count; i++)
        {
            var (row, down, up) = m_stepped[i];
            SetUsable(Part(row, "Down")?.GetComponent<Button>(), down(s) != s);
            SetUsable(Part(row, "Up")?.GetComponent<Button>(), up(s) != s);
        }
    }

    private static void SetUsable(Button? button, bool usable)
    {
        if (button == null) return;
        button.Interactable = usable;
        var icons = button.Transform.Children;
        for (int i = 0; i < icons.Count; i++)
            if (icons[i].SceneObject.GetComponent<Image>() is { } icon) icon.Color = icon.Color with { A = usable ? 1f : DisabledIconAlpha };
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

    private void Wire(SceneObject? row, Func<GameSettings, GameSettings> down, Func<GameSettings, GameSettings> up)
    {
        if (row == null) return;
        m_stepped.Add((row, down, up));
        Part(row, "Down")?.GetComponent<Button>()?.AddClickHandler(() => Change(down));
        Part(row, "Up")?.GetComponent<Button>()?.AddClickHandler(() => Change(up));
    }

    private static void Slide(SceneObject? row, Action<float> moved)
    {
        if (row == null) return;
        Part(row, "Slider")?.GetComponent<SettingsSlider>()?.OnMoved(moved);
    }

    private static Button? Toggle(SceneObject? row) => row == null ? null : Part(row, "Toggle")?.GetComponent<Button>();

    private static SceneObject? Part(SceneObject row, string name) => row.Transform.Find(name)?.SceneObject;
}
