namespace Spearpath.Game;

/// <summary>
/// Owns the global time scale: a hit asks for slow motion, which drops the scale at once and lets
/// it climb back to normal speed at a steady rate of real time.
/// </summary>
public sealed class TimeManager : Behaviour
{
    public static TimeManager? Instance;

    /// <summary>Time scale set when slow motion starts.</summary>
    [ContentRange(0, 1)]
    public float m_SlowDownFactor = 0.05f;
    /// <summary>Real seconds the scale would take to climb from 0 to 1.</summary>
    [ContentRange(0, 600)]
    public float m_slowDownLength = 2f;

    [NonSerialized] private bool m_IsSlowMotionOn;

    /// <summary>Slow motion is in progress.</summary>
    public bool IsSlowMotionOn => m_IsSlowMotionOn;

    protected override void OnCreated() => PersistentSingleton.Claim(ref Instance, this);

    /// <summary>Drops the time scale to <see cref="m_SlowDownFactor"/>.</summary>
    public void ApplySlowMotion()
    {
        // A factor that is not a number, or outside 0..1, would stop or speed up the game for good.
        float factor = float.IsNaN(m_SlowDownFactor) ? 1f : Math.Clamp(m_SlowDownFactor, 0f, 1f);
        Time.SetTimeScale(factor);
        m_IsSlowMotionOn = true;
    }

    protected override void OnFrame()
    {
        // A paused game keeps its slow motion for when play resumes.
        if (Time.IsPaused) return;
        // No length (or a broken one) means no climb to wait for: back to normal at once.
        float rate = m_slowDownLength > 0f && float.IsFinite(m_slowDownLength) ? 1f / m_slowDownLength : float.PositiveInfinity;
        float climb = rate * Time.UnscaledDelta;
        float scale = Time.Scale + (float.IsNaN(climb) ? 0f : climb);
        scale = float.IsNaN(scale) ? 1f : Math.Clamp(scale, 0f, 1f);
        Time.SetTimeScale(scale);
        if (scale == 1f) m_IsSlowMotionOn = false;
    }
}
