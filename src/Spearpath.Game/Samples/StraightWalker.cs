namespace Spearpath.Game;

/// <summary>
/// A sample: a navigation agent that walks straight ahead, along its object's heading, at a
/// steady speed, kept on the navigation mesh by the agent (it stops where the mesh ends).
/// </summary>
public sealed class StraightWalker : Behaviour
{
    /// <summary>Units per second.</summary>
    [ContentRange(0, 1000)]
    public float Speed = 5f;
    /// <summary>Once this far from its start the walker is put back there to walk again; 0 never.</summary>
    [ContentRange(0, 100000)]
    public float LoopDistance;

    [NonSerialized] private NavAgent? m_agent;
    [NonSerialized] private Vector3 m_start;

    protected override void OnFirstFrame()
    {
        m_agent = GetComponent<NavAgent>();
        m_start = Transform.Position;
    }

    protected override void OnFrame()
    {
        if (!Exists(m_agent) || !m_agent!.IsActiveAndEnabled) return;
        var ahead = Transform.Forward;
        ahead.Y = 0f;
        if (ahead.LengthSquared() < 1e-8f) return;
        m_agent.Move(Vector3.Normalize(ahead) * (Speed * Time.Delta));
        var away = Transform.Position - m_start;
        away.Y = 0f;
        if (LoopDistance > 0f && away.Length() >= LoopDistance) m_agent.Warp(m_start);
    }
}
