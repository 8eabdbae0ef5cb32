namespace Spearpath.Game;

/// <summary>
/// Counts the figures of the attempt in play for the result screen: throws, spears that struck an
/// enemy, headshots, limbs cut, kills, and the game time from the press that started the level. Every
/// scene load (a new level, a restart) starts the count again.
/// </summary>
public sealed class LevelFigures : Behaviour
{
    public static LevelFigures? Instance;

    [NonSerialized] private int m_throws, m_hits, m_headshots, m_limbs, m_kills;
    [NonSerialized] private double m_seconds;
    [NonSerialized] private bool m_subscribed;
    // Spears that have already counted as a hit this attempt; a spear passing through two bodies is one hit.
    [NonSerialized] private readonly HashSet<SpearTrigger> m_struck = new();

    public static LevelFigures? Live => PersistentSingleton.IsLive(Instance) ? Instance : null;

    protected override void OnCreated() => PersistentSingleton.Claim(ref Instance, this);

    protected override void OnEnabled()
    {
        if (m_subscribed) return;
        m_subscribed = true;
        Engine.Scenes.SceneLoaded += OnSceneLoaded;
        Spear.Thrown += OnThrown;
        EnemyHealth.Killed += OnKilled;
    }

    protected override void OnDestroyed()
    {
        if (!m_subscribed) return;
        m_subscribed = false;
        Engine.Scenes.SceneLoaded -= OnSceneLoaded;
        Spear.Thrown -= OnThrown;
        EnemyHealth.Killed -= OnKilled;
    }

    private void OnSceneLoaded(Scene scene)
    {
        m_throws = m_hits = m_headshots = m_limbs = m_kills = 0;
        m_seconds = 0;
        m_struck.Clear();
    }

    private void OnThrown()
    {
        if (!SpearTrigger.isLevelComplete) m_throws++;
    }

    private void OnKilled() => m_kills++;

    protected override void OnFrame()
    {
        var manager = GameManager.Instance;
        if (PersistentSingleton.IsLive(manager) && manager!.StartLevel && !SpearTrigger.isLevelComplete) m_seconds += Time.Delta;
    }

    /// <summary>A thrown spear struck a body part: a head, a cut, or a plain hit.</summary>
    public void CountStrike(SpearTrigger spear, bool head, bool cut)
    {
        if (m_struck.Add(spear)) m_hits++;
        if (head) m_headshots++;
        if (cut) m_limbs++;
    }

    /// <summary>The figures so far, with the final throw's multiplier and reward.</summary>
    public LevelResult Result(int level, int multiplier, int coins) => new()
    {
        Level = level,
        Multiplier = multiplier,
        Coins = coins,
        Seconds = m_seconds,
        Throws = m_throws,
        Hits = Math.Min(m_hits, m_throws),
        Headshots = m_headshots,
        LimbsCut = m_limbs,
        Kills = m_kills,
    };
}
