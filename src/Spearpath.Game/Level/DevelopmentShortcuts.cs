namespace Spearpath.Game;

/// <summary>
/// Keys for trying the level flow without playing it, active only with the development option
/// (--dev): F5 completes the level as a final spear in the X4 zone would, F6 fails it, F7 charges
/// the power meter by one hit, F8 puts the player in the finish volume, so its hit trigger starts
/// the final throw as in play.
/// </summary>
public sealed class DevelopmentShortcuts : Behaviour
{
    public static DevelopmentShortcuts? Instance;

    /// <summary>Multiplier that F5 completes the level with.</summary>
    [ContentRange(1, 100)]
    public int CompleteMultiplier = 4;

    // The level the profile was at when this level started, and whether a shortcut has ended it:
    // a level ends once per start, however often F5 or F6 is pressed on its result screen.
    [NonSerialized] private int m_levelAtStart;
    [NonSerialized] private bool m_ended;

    protected override void OnCreated()
    {
        if (!PersistentSingleton.Claim(ref Instance, this)) return;
        Engine.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Engine.Scenes.SceneLoaded -= OnSceneLoaded;
    }

    private void OnSceneLoaded(Scene scene)
    {
        m_ended = false;
        m_levelAtStart = PersistentSingleton.IsLive(SaveLoadManager.Instance) ? PlayerProfile.RetreivePlayerData().CurrentLevel : 0;
    }

    protected override void OnFrame()
    {
        if (!Engine.Options.DevelopmentMode) return;
        var hud = UIManager.Live;
        if (Input.GetKeyDown(Key.F5) && hud != null && MayEndLevel())
        {
            m_ended = true;
            SpearTrigger.CompleteFinalThrow(CompleteMultiplier);
        }
        if (Input.GetKeyDown(Key.F6) && hud != null && MayEndLevel())
        {
            m_ended = true;
            hud.ShowGameOver();
        }
        if (Input.GetKeyDown(Key.F7) && PersistentSingleton.IsLive(PowerManager.Instance)) PowerManager.Instance!.AddToPowerAmount();
        if (Input.GetKeyDown(Key.F8)) ReachFinish();
    }

    /// <summary>
    /// Whether the level is still in play: no shortcut has ended it, the player is alive, and it has
    /// not been completed (completing it moves the profile on).
    /// </summary>
    private bool MayEndLevel()
    {
        if (m_ended) return false;
        if (SceneObject.FindWithTag("Player")?.GetComponent<PlayerTrigger>() is { IsDead: true }) return false;
        return !PersistentSingleton.IsLive(SaveLoadManager.Instance) || PlayerProfile.RetreivePlayerData().CurrentLevel == m_levelAtStart;
    }

    /// <summary>Moves the player into the finish volume; the physics reports the touch at its next step.</summary>
    private static void ReachFinish()
    {
        var player = SceneObject.FindWithTag("Player");
        var finish = SceneObject.FindWithTag("LevelComplete");
        if (player == null || finish == null) return;
        var at = finish.GetComponent<Collider>()?.Bounds.Center ?? finish.Transform.Position;
        var agent = player.GetComponent<NavAgent>();
        // On the mesh the agent stays where it is put; without one the player is simply moved there.
        if (agent == null || !agent.Warp(new Vector3(at.X, finish.Transform.Position.Y, at.Z)))
            player.Transform.Position = at;
    }
}
