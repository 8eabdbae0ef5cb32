namespace Spearpath.Game;

/// <summary>
/// The pause menu: Esc, the pause button or the window losing focus opens it and pauses the game
/// (game time stands still, presses do not reach play); Resume or Esc again closes it. It offers a
/// restart of the level, the settings screen and quitting. When the window comes back into focus
/// the menu stays open, so the player returns deliberately instead of into a fight already under
/// way, and the click that brings the window back cannot throw a spear. The start overlay's
/// settings button opens the settings screen straight away, paused, and returns to the overlay.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    public static PauseMenu? Instance;

    /// <summary>The menu's root: a dim full-screen backdrop holding the card with the buttons.</summary>
    public SceneObject? Panel;
    public Button? ResumeButton;
    public Button? RestartButton;
    public Button? SettingsButton;
    public Button? QuitButton;
    /// <summary>The small button in play that opens the menu, for players who use only the mouse.</summary>
    public Button? PauseButton;
    /// <summary>The start overlay's button straight to the settings.</summary>
    public Button? StartSettingsButton;
    public SettingsScreen? Settings;

    [NonSerialized] private bool m_paused;

    /// <summary>The live pause menu, or null when there is none.</summary>
    public static PauseMenu? Live => Instance != null && Instance.IsAlive ? Instance : null;

    /// <summary>The game is paused by this menu (the menu or the settings screen is up).</summary>
    public bool IsPaused => m_paused;
    /// <summary>The menu's own card is showing (not the settings screen).</summary>
    public bool IsMenuShowing => Panel != null && Panel.ActiveSelf;

    protected override void OnCreated()
    {
        // Part of the persistent HUD, which keeps itself across loads.
        if (Instance == null || !Instance.IsAlive) Instance = this;
        Panel?.SetActive(false);
    }

    protected override void OnFirstFrame()
    {
        ResumeButton?.AddClickHandler(Resume);
        RestartButton?.AddClickHandler(RestartLevel);
        SettingsButton?.AddClickHandler(OpenSettings);
        QuitButton?.AddClickHandler(Quit);
        PauseButton?.AddClickHandler(Open);
        StartSettingsButton?.AddClickHandler(OpenSettingsFromStart);
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
        // The engine outlives no HUD in play, but a test's may: never leave it paused.
        if (m_paused) Engine.SetGamePaused(false);
    }

    protected override void OnFrame()
    {
        // A pad pulled out in play pauses, as a lost window does: the player reaches for it again.
        if (Input.PadDisconnected && !m_paused)
        {
            Open();
            return;
        }
        bool back = Input.GetKeyDown(Key.Escape) || Input.GetPadButtonDown(GamepadButton.Start)
            || m_paused && Input.GetPadButtonDown(GamepadButton.B);
        if (!back) return;
        if (TitleMenu.Live?.TakeEscape() == true) return;
        if (Settings != null && Settings.IsShowing) Settings.Back();
        else if (m_paused) Resume();
        else Open();
    }

    protected override void OnApplicationPaused(bool paused)
    {
        // Losing focus pauses; coming back leaves the menu up for the player to resume.
        if (paused && !m_paused) Open();
    }

    /// <summary>Pauses the game and shows the menu (from the settings screen too).</summary>
    public void Open()
    {
        Pause();
        if (Settings != null && Settings.IsShowing) Settings.Hide();
        Panel?.SetActive(true);
        var ui = Engine.GetSystem<UiEventSystem>();
        ui.MenuScope = Panel;
        ui.Focus(ResumeButton);
    }

    /// <summary>Closes the menu and the settings screen and lets play go on where it stopped.</summary>
    public void Resume()
    {
        if (Settings != null && Settings.IsShowing) Settings.Hide();
        Panel?.SetActive(false);
        PauseButton?.SceneObject.SetActive(true);
        var ui = Engine.GetSystem<UiEventSystem>();
        if (ui.MenuScope == Panel || Settings != null && ui.MenuScope == Settings.Panel) ui.MenuScope = null;
        if (!m_paused) return;
        m_paused = false;
        Engine.SetGamePaused(false);
    }

    /// <summary>Resumes and loads the current level again, as the failure screen's retry does.</summary>
    public void RestartLevel()
    {
        // Play runs on for the frame before the load: a final spear landing in it must not pay.
        SpearTrigger.AbandonFinalThrow();
        Resume();
        var hud = UIManager.Live;
        if (hud != null) hud.RestartLevel();
        else LevelScenes.Load(PlayerProfile.RetreivePlayerData().CurrentLevel);
    }

    public void OpenSettings()
    {
        if (Settings == null) return;
        Pause();
        Panel?.SetActive(false);
        Settings.Show(Open);
    }

    /// <summary>From the start overlay: the settings screen, paused, and back to the overlay.</summary>
    public void OpenSettingsFromStart()
    {
        if (Settings == null) return;
        Pause();
        Panel?.SetActive(false);
        Settings.Show(Resume);
    }

    public void Quit()
    {
        Engine.Log.Info("Quit chosen in the pause menu; quitting.");
        SpearTrigger.AbandonFinalThrow();
        Engine.Window.RequestQuit();
    }

    private void Pause()
    {
        PauseButton?.SceneObject.SetActive(false);
        if (m_paused) return;
        m_paused = true;
        Engine.SetGamePaused(true);
    }
}
