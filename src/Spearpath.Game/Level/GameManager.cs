namespace Spearpath.Game;

/// <summary>
/// Puts the HUD into its start-of-level state after every scene load (the level held until the
/// next start tap) and reports the level start; a press on a touch field (the tutorial overlay) releases the level through <see cref="StartLevel"/>.
/// </summary>
public sealed class GameManager : Behaviour
{
    public static GameManager? Instance;

    /// <summary>The level is running: the player walks, enemies move, the spawner spawns.</summary>
    public bool StartLevel;

    [NonSerialized] private bool m_Subscribed;

    protected override void OnCreated() => PersistentSingleton.Claim(ref Instance, this);

    protected override void OnEnabled()
    {
        // Subscribed once for the life of the application.
        if (m_Subscribed) return;
        m_Subscribed = true;
        Engine.Scenes.SceneLoaded += OnSceneLoaded;
        FixedTouchField.AddPressedHandler(OnPressed);
    }

    protected override void OnDestroyed()
    {
        // Only happens when the application ends; a destroyed manager must not hear presses.
        if (!m_Subscribed) return;
        m_Subscribed = false;
        Engine.Scenes.SceneLoaded -= OnSceneLoaded;
        FixedTouchField.RemovePressedHandler(OnPressed);
    }

    private void OnSceneLoaded(Scene scene)
    {
        // A level left in the middle of its final throw (a restart) must not start the next one in it.
        SpearTrigger.isLevelComplete = false;
        // Every attempt waits for its start tap: a retry after a death must not walk the player on
        // (and let enemies come) behind "TAP OR CLICK TO START".
        StartLevel = false;
        var data = PlayerProfile.RetreivePlayerData();
        // A new level starts in play, not in the last one's result screen.
        Engine.GetSystem<UiEventSystem>().MenuScope = null;
        var hud = UIManager.Live;
        if (hud != null)
        {
            var uiCamera = SceneObject.FindWithTag("UICamera")?.GetComponent<Camera>();
            if (uiCamera != null) hud.SetUICameraToCanvas(uiCamera);
            hud.ShowTutorialText();
            hud.ShowProgressPanel();
            hud.HideLevelFailedPanel();
            hud.HideLevelCompletePanel();
            int playing = LevelScenes.Playing(data);
            hud.SetCurrentLevel(playing);
            hud.SetNextLevel(playing + 1);
            // The coin counter shows what the profile holds from the first start screen on (the armoury spends it there).
            hud.SetAvailableCoins(data.CoinsAvailable);
            hud.ClearLeftovers();
            // A new attempt: a charge still pending from the last level can be used here.
            if (PersistentSingleton.IsLive(PowerManager.Instance)) hud.ShowPowerActivateButton();
        }
        GameAnalyticsObject.Instance!.RegisterProgressionEvent(ProgressionStatus.Start, scene.Name);
    }

    private void OnPressed()
    {
        UIManager.Instance!.HideTutorialText();
        StartLevel = true;
    }
}
