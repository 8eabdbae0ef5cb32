namespace Spearpath.Game;

/// <summary>
/// Drives the HUD's level progress bar: how far the player has come from where it stood when the
/// level loaded towards the finish volume (tagged "LevelComplete"). Levels without a player or a
/// finish leave the bar empty.
/// </summary>
public sealed class LevelProgressTracker : Behaviour
{
    public static LevelProgressTracker? Instance;

    [NonSerialized] private Transform? m_player;
    [NonSerialized] private Vector3 m_start;
    [NonSerialized] private Vector3 m_finish;
    [NonSerialized] private float m_lastShown = -1f;
    [NonSerialized] private bool m_subscribed;

    protected override void OnCreated() => PersistentSingleton.Claim(ref Instance, this);

    protected override void OnEnabled()
    {
        if (m_subscribed) return;
        m_subscribed = true;
        Engine.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroyed()
    {
        if (!m_subscribed) return;
        m_subscribed = false;
        Engine.Scenes.SceneLoaded -= OnSceneLoaded;
    }

    private void OnSceneLoaded(Scene scene)
    {
        m_player = null;
        m_lastShown = -1f;
        Show(0f);
        var player = SceneObject.FindWithTag("Player");
        var finish = SceneObject.FindWithTag("LevelComplete");
        if (player == null || finish == null) return;
        m_player = player.Transform;
        m_start = m_player.Position;
        m_finish = finish.Transform.Position;
    }

    protected override void OnFrame()
    {
        if (m_player == null || m_player.IsDestroyed) return;
        var path = m_finish - m_start;
        float length = path.Length();
        if (length < 0.001f) return;
        float progress = Math.Clamp(Vector3.Dot(m_player.Position - m_start, path / length) / length, 0f, 1f);
        // The bar only moves forward, and only when the change is visible.
        if (progress > m_lastShown + 0.001f) Show(progress);
    }

    private void Show(float progress)
    {
        m_lastShown = progress;
        UIManager.Live?.SetLevelProgress(progress);
    }
}
