namespace Spearpath.Game;

/// <summary>
/// The start screen as the game's menu: the game's name on the first start screen of a launch, and
/// LEVELS, ARMOURY, SETTINGS and QUIT beside "TAP OR CLICK TO START", so play stays one click away
/// (a press anywhere else starts the level as before). The arrow keys move along the buttons,
/// Enter chooses (with none highlighted it starts the level), Esc leaves a screen. The level
/// select and the armoury pause the game while they are up, as the settings do.
/// </summary>
public sealed class TitleMenu : Behaviour
{
    public static TitleMenu? Instance;

    public Canvas? Canvas;
    public SceneObject? TutorialPanel;
    /// <summary>The start screen's settings button, which the pause menu wires; it joins the row.</summary>
    public Button? SettingsButton;

    [NonSerialized] private LevelSelect? m_levels;
    [NonSerialized] private Armoury? m_armoury;
    [NonSerialized] private SceneObject? m_title;
    [NonSerialized] private readonly MenuFocus m_focus = new();
    [NonSerialized] private bool m_paused;

    public static TitleMenu? Live => PersistentSingleton.IsLive(Instance) ? Instance : null;

    public bool IsScreenShowing => (m_levels?.IsShowing ?? false) || (m_armoury?.IsShowing ?? false);

    protected override void OnCreated()
    {
        if (Instance == null || !Instance.IsAlive) Instance = this;
    }

    protected override void OnFirstFrame()
    {
        if (Canvas == null || TutorialPanel == null) return;
        var panel = TutorialPanel.Transform;
        var title = MenuWidgets.Rect(panel, "Title", new Vector2(0.5f, 1f), new Vector2(0, -172), new Vector2(900, 200));
        MenuWidgets.Label(title.Transform, "Name", "SPEARPATH", new Vector2(0, 20), new Vector2(900, 130), 112f, MenuWidgets.Gold, outline: 5f)
            .OutlineColor = new Color(0.25f, 0.1f, 0f, 0.95f);
        MenuWidgets.Label(title.Transform, "Line", "walk the path  •  bring them down  •  hit the wall", new Vector2(0, -66), new Vector2(900, 36), 26f, MenuWidgets.Pale, bold: false, outline: 2f);
        m_title = title.SceneObject;

        var row = MenuWidgets.Rect(panel, "Menu", new Vector2(0.5f, 0f), new Vector2(0, 262), new Vector2(900, 60));
        var r = row.Transform;
        m_focus.Add(MenuWidgets.Button(r, "LevelsButton", "LEVELS", new Vector2(-330, 0), new Vector2(200, 56), MenuWidgets.Mint, OpenLevels, 24f));
        m_focus.Add(MenuWidgets.Button(r, "ArmouryButton", "ARMOURY", new Vector2(-110, 0), new Vector2(200, 56), MenuWidgets.Orange, OpenArmoury, 24f));
        if (SettingsButton != null) m_focus.Add(SettingsButton);
        m_focus.Add(MenuWidgets.Button(r, "QuitButton", "QUIT", new Vector2(330, 0), new Vector2(200, 56), MenuWidgets.Red, () => Engine.Window.RequestQuit(), 24f));
        foreach (var name in new[] { "LevelsButton", "ArmouryButton", "QuitButton" })
            r.Find(name)!.GetComponent<Image>()!.Color = new Color(0.09f, 0.12f, 0.2f, 0.9f);

        m_levels = new LevelSelect(Canvas.Transform, Play, CloseScreens);
        m_armoury = new Armoury(Canvas.Transform, CloseScreens);
    }

    protected override void OnFrame()
    {
        if (TutorialPanel == null) return;
        // The name belongs to the first start screen of a launch only.
        if (m_title != null && m_title.ActiveSelf && GameManager.Instance is { } gm && gm.StartLevel) m_title.SetActive(false);
        if (m_levels != null && m_levels.IsShowing) { m_levels.HandleKeys(Input); return; }
        if (m_armoury != null && m_armoury.IsShowing) { m_armoury.HandleKeys(Input); return; }
        if (!TutorialPanel.ActiveInHierarchy || OtherScreenUp()) return;
        if (Input.GetKeyDown(Key.Enter) && m_focus.Focused == null)
        {
            UIManager.Live?.HideTutorialText();
            if (GameManager.Instance != null) GameManager.Instance.StartLevel = true;
            return;
        }
        m_focus.Handle(Input);
    }

    /// <summary>Esc while the campaign card, the level select or the armoury is up goes back to the start screen; true when it did.</summary>
    public bool TakeEscape()
    {
        if (CampaignCard.Live is { IsShowing: true } campaign)
        {
            campaign.Hide();
            return true;
        }
        if (!IsScreenShowing) return false;
        CloseScreens();
        return true;
    }

    public void OpenLevels()
    {
        Pause();
        m_levels?.Show();
    }

    public void OpenArmoury()
    {
        Pause();
        m_armoury?.Show();
    }

    public void CloseScreens()
    {
        m_levels?.Hide();
        m_armoury?.Hide();
        if (!m_paused) return;
        m_paused = false;
        Engine.SetGamePaused(false);
    }

    /// <summary>Plays <paramref name="level"/>: the profile's own, or an earlier one again.</summary>
    private void Play(int level)
    {
        CloseScreens();
        int current = PlayerProfile.RetreivePlayerData().CurrentLevel;
        LevelScenes.ReplayLevel = level == current ? null : level;
        LevelScenes.Load(level);
    }

    private void Pause()
    {
        m_focus.Reset();
        if (m_paused || Engine.IsGamePaused) return;
        m_paused = true;
        Engine.SetGamePaused(true);
    }

    private static bool OtherScreenUp()
    {
        var pause = PauseMenu.Live;
        if (pause != null && (pause.IsMenuShowing || pause.IsPaused)) return true;
        return CampaignCard.Live?.IsShowing ?? false;
    }
}
