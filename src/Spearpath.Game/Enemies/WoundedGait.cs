using Spearpath.Platform;

namespace Spearpath.Game;

/// <summary>
/// Slows a ground enemy's navigation agent once its legs are broken, so a limp and a crawl cost it
/// ground the player can see: the legs' animator flags are raised for life, so the slowdown is too.
/// </summary>
public sealed class WoundedGait : Behaviour
{
    /// <summary>Share of the agent's speed left with one broken leg.</summary>
    [ContentRange(0, 1)] public float LimpSpeedFactor = 0.55f;
    /// <summary>Share of the agent's speed left with both legs broken.</summary>
    [ContentRange(0, 1)] public float CrawlSpeedFactor = 0.3f;

    [NonSerialized] private NavAgent? m_agent;
    [NonSerialized] private Animator? m_animator;
    [NonSerialized] private float m_fullSpeed;
    [NonSerialized] private float m_applied = 1f;

    protected override void OnFirstFrame()
    {
        m_agent = GetComponent<NavAgent>();
        m_animator = GetComponent<Animator>();
        if (m_agent != null) m_fullSpeed = m_agent.Speed;
    }

    protected override void OnFrame()
    {
        if (m_agent == null || m_animator == null) return;
        float factor = m_animator.GetBool(Constants.CRAWL_ID) ? CrawlSpeedFactor
            : m_animator.GetBool(Constants.LEFT_LIMP_ID) || m_animator.GetBool(Constants.RIGHT_LIMP_ID) ? LimpSpeedFactor
            : 1f;
        if (factor == m_applied) return;
        m_applied = factor;
        m_agent.Speed = m_fullSpeed * factor;
    }
}
