/*
 * Turns clicks on three settings rows into changes in SettingsStore, then redraws the rows from
 * what the store holds. The handlers are attached once, on the first frame, and go through Change.
 * Show opens the panel and keeps the caller's callback, which Back runs once. While the panel is
 * up, OnFrame also picks up settings changed elsewhere.
 */
using System.Globalization;

namespace Spearpath.Game;

/// <summary>
/// Reading and comfort, from the settings: text size (100 % to 200 % in steps of 25; the HUD keeps
/// its layout), enemies with a bright outline, and reduced gore (no blood from hits, plain cut
/// faces; play is the same). Rows as on the settings screen: "TextSizeRow" with "Down", "Up",
/// "Value" and "Bar"; "ContrastRow" and "GoreRow" with a "Toggle" holding its "Value".
/// </summary>
public sealed class ReadingScreen : Behaviour
{
    public SceneObject? Panel;
    public SceneObject? TextSizeRow;
    public SceneObject? ContrastRow;
    public SceneObject? GoreRow;
    public Button? BackButton;

    private const int TextStep = 25;

    [NonSerialized] private Action? m_onBack;
    /// <summary>
    /// The settings last drawn; OnFrame compares them with the store's, so the labels are rebuilt
    /// only on a difference.
    /// </summary>
    [NonSerialized] private GameSettings? m_shown;

    public bool IsShowing => Panel != null && Panel.ActiveSelf;

    protected override void OnCreated() => Panel?.SetActive(false);

    protected override void OnFirstFrame()
    {
        Button(TextSizeRow, "Down")?.AddClickHandler(() => StepText(-1));
        Button(TextSizeRow, "Up")?.AddClickHandler(() => StepText(+1));
        Button(ContrastRow, "Toggle")?.AddClickHandler(() => Change(s => s with { HighContrastEnemies = !s.HighContrastEnemies }));
        Button(GoreRow, "Toggle")?.AddClickHandler(() => Change(s => s with { ReducedGore = !s.ReducedGore }));
        BackButton?.AddClickHandler(Back);
    }

    public void Show(Action onBack)
    {
        m_onBack = onBack;
        Panel?.SetActive(true);
        var ui = Engine.GetSystem<UiEventSystem>();
        ui.MenuScope = Panel;
        ui.Focus(null);
        Refresh(SettingsStore.Live?.Current ?? GameSettings.Defaults);
    }

    /// <summary>
    /// Leaves the callback from Show unrun and still held; Back runs it.
    /// </summary>
    public void Hide() => Panel?.SetActive(false);

    public void Back()
    {
        Hide();
        var back = m_onBack;
        // Cleared before the call, because the callback may call Show again and the new callback
        // must survive.
        m_onBack = null;
        back?.Invoke();
    }

    protected override void OnFrame()
    {
        if (IsShowing && SettingsStore.Live?.Current is { } current && current != m_shown) Refresh(current);
    }

    private void StepText(int direction) => Change(s =>
    {
        // Rounded, since the cast alone would cut a product just under a whole percent down to the
        // one below.
        int percent = (int)MathF.Round(s.TextScale * 100f);
        // The clamp holds the ends: a step to 225 is stored as 2.0, one to 75 as 1.0.
        return s with { TextScale = Math.Clamp(GridStep.Next(percent, TextStep, direction), 100, 200) / 100f };
    });

    private void Change(Func<GameSettings, GameSettings> change)
    {
        var store = SettingsStore.Live;
        if (store == null) return;
        store.Change(change(store.Current));
        // Reads the store again, so the rows show what it kept.
        Refresh(store.Current);
    }

    private void Refresh(GameSettings s)
    {
        m_shown = s;
        int percent = (int)MathF.Round(s.TextScale * 100f);
        Label(TextSizeRow, "Value", percent.ToString(CultureInfo.InvariantCulture) + "%");
        // Maps 100–200 % onto an empty to full bar: 150 % gives 0.5.
        if (Part(TextSizeRow, "Bar")?.GetComponent<Image>() is { } bar) bar.FillAmount = (percent - 100) / 100f;
        Label(ContrastRow, "Toggle/Value", s.HighContrastEnemies ? "ON" : "OFF");
        Label(GoreRow, "Toggle/Value", s.ReducedGore ? "ON" : "OFF");
    }

    private static void Label(SceneObject? row, string path, string text)
    {
        if (Part(row, path)?.GetComponent<TextLabel>() is { } label) label.Text = text;
    }

    private static Button? Button(SceneObject? row, string path) => Part(row, path)?.GetComponent<Button>();

    /// <summary>
    /// A missing row or child gives null, which callers skip.
    /// </summary>
    private static SceneObject? Part(SceneObject? row, string path) => row?.Transform.Find(path)?.SceneObject;
}
