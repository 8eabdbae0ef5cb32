using System.Globalization;

namespace Spearpath.Game;

/// <summary>
/// Turns a level into a timed wave: while its window is open it spawns an enemy at a random spawn
/// point every <see cref="m_SpawnInterval"/> seconds, registers it with the player, and counts the
/// window down in whole seconds on a label.
/// </summary>
public sealed class SpawnEnemies : Behaviour
{
    /// <summary>Least game time between two spawns.</summary>
    // At least a quarter second: an interval of 0 would pile a new enemy on the spawn point every frame.
    [ContentRange(0.25, 3600)]
    public float m_SpawnInterval;
    public SceneObject? m_SpawnEnemy;
    public Transform[] m_SpawnPoints = [];
    /// <summary>Length of the spawning window, and where the countdown starts.</summary>
    [ContentRange(0, 36000)]
    public float m_LevelMaxTime;
    public TextLabel? remainingTimeText;

    [NonSerialized] private float levelStartTime;
    [NonSerialized] private float LastSpawnTime;
    [NonSerialized] private bool canSpawn;
    [NonSerialized] private SceneObject? m_player;
    [NonSerialized] private Movement? m_playerMovement;
    [NonSerialized] private float remainingTime;
    // Whole-second texts made once, so the running countdown formats nothing.
    [NonSerialized] private string[] m_secondTexts = [];

    /// <summary>Seconds left on the countdown.</summary>
    public float RemainingTime => remainingTime;
    /// <summary>The last interval test passed.</summary>
    public bool CanSpawn => canSpawn;

    protected override void OnFirstFrame()
    {
        levelStartTime = Time.Time;
        remainingTime = m_LevelMaxTime;
        m_player = SceneObject.FindWithTag("Player");
        if (m_player != null) m_playerMovement = m_player.GetComponent<Movement>();
        int seconds = float.IsFinite(m_LevelMaxTime) ? (int)Math.Clamp(m_LevelMaxTime, 0f, 100000f) : 0;
        m_secondTexts = new string[seconds + 1];
        for (int i = 0; i <= seconds; i++) m_secondTexts[i] = i.ToString(CultureInfo.InvariantCulture) + "s";
        if (m_SpawnPoints.Length == 0) Engine.Log.Info($"{SceneObject.Name}: no spawn points, so nothing spawns.");
    }

    protected override void OnFrame()
    {
        var game = GameManager.Instance;
        if (!PersistentSingleton.IsLive(game) || !game!.StartLevel) return;

        remainingTime -= Time.Delta;
        if (remainingTime <= 0f && remainingTimeText != null) remainingTimeText.Enabled = false;

        float now = Time.Time;
        if (now < levelStartTime + m_LevelMaxTime)
        {
            canSpawn = now > LastSpawnTime + m_SpawnInterval;
            if (canSpawn) Spawn(now);
        }

        if (remainingTimeText != null)
        {
            int whole = (int)Math.Clamp(remainingTime, 0f, m_LevelMaxTime);
            remainingTimeText.Text = whole < m_secondTexts.Length ? m_secondTexts[whole] : whole.ToString(CultureInfo.InvariantCulture) + "s";
        }
    }

    private void Spawn(float now)
    {
        // No template or no spawn point: there is nothing to make, or nowhere to make it.
        if (m_SpawnEnemy == null || m_SpawnPoints.Length == 0) return;
        // The last spawn point is never drawn, and with one or two points the first always is.
        int i = Engine.Random.Range(0, m_SpawnPoints.Length - 1);
        var point = m_SpawnPoints[i];
        if (point == null) return;
        var enemy = SceneObject.Copy(m_SpawnEnemy, point.Position, Quaternion.Identity);
        LastSpawnTime = now;
        m_playerMovement?.AddEnemyToList(enemy);
    }
}
