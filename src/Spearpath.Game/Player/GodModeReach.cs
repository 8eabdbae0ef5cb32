namespace Spearpath.Game;

/// <summary>
/// In god mode the player runs through enemies and every one it touches dies. At god mode's pace a
/// charger that passes a hand's breadth to the side of the player's narrow hit volume goes
/// untouched and is waiting when god mode ends, which no player expects. So while god mode runs,
/// every live enemy whose body the player passes within <see cref="Reach"/> dies as at a touch.
/// The player's own hit volume stays as it is: what can kill the player is not widened.
/// </summary>
public sealed class GodModeReach : Behaviour
{
    /// <summary>Farthest an enemy may pass from the player, across the ground, metres.</summary>
    [ContentRange(0, 10)]
    public float Reach = 1.2f;
    /// <summary>Lowest an enemy's feet may be below the player's middle (which sits at chest height).</summary>
    [ContentRange(0, 10)]
    public float Below = 1.6f;
    /// <summary>Highest they may be above it.</summary>
    [ContentRange(0, 10)]
    public float Above = 1.2f;

    [NonSerialized] private Movement? m_movement;
    [NonSerialized] private readonly List<SceneObject> m_enemies = new();
    [NonSerialized] private Vector3 m_last;
    [NonSerialized] private bool m_hasLast;

    protected override void OnFirstFrame() => m_movement = GetComponent<Movement>();

    protected override void OnFrame()
    {
        var here = Transform.Position;
        // The way walked since the last frame: at god mode's pace a frame can carry the player past.
        var from = m_hasLast ? m_last : here;
        m_last = here;
        m_hasLast = true;
        if (m_movement == null || !m_movement.isPowerActivated || SpearTrigger.isLevelComplete) return;
        SceneObject.FindAllWithTag("NPC", m_enemies);
        for (int i = 0; i < m_enemies.Count; i++)
        {
            var enemy = m_enemies[i];
            var health = enemy.GetComponent<EnemyHealth>();
            if (health == null || health.IsDead()) continue;
            var at = enemy.Transform.Position;
            if (at.Y < here.Y - Below || at.Y > here.Y + Above) continue;
            if (AcrossTheGround(at, from, here) <= Reach) health.ClearHealth();
        }
    }

    /// <summary>How near the way from <paramref name="a"/> to <paramref name="b"/> comes to <paramref name="p"/>, across the ground.</summary>
    internal static float AcrossTheGround(Vector3 p, Vector3 a, Vector3 b)
    {
        var q = new Vector2(p.X, p.Z);
        var s = new Vector2(a.X, a.Z);
        var way = new Vector2(b.X, b.Z) - s;
        float length = way.LengthSquared();
        float t = length > 1e-8f ? Math.Clamp(Vector2.Dot(q - s, way) / length, 0f, 1f) : 0f;
        return Vector2.Distance(q, s + way * t);
    }
}
