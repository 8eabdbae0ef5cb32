namespace Spearpath.Game;

/// <summary>
/// A short shake of the view on hits and kills: a kick sets how hard, and it dies away over
/// <see cref="Duration"/> seconds of real time (slow motion does not stretch it). Off in the
/// settings, the view never moves. Only the picture shakes (<see cref="Camera.ShakeOffset"/>):
/// the camera's pose, the aim and what the screen projections report stay still, so a spear
/// still flies where the player aimed.
/// </summary>
public sealed class ScreenShake : Behaviour
{
    public static ScreenShake? Instance;

    /// <summary>The largest offset, metres, of a full kick.</summary>
    [ContentRange(0, 1)]
    public float Amplitude = 0.07f;
    [ContentRange(0.01, 5)]
    public float Duration = 0.22f;

    [NonSerialized] private float m_strength;
    [NonSerialized] private float m_phase;
    [NonSerialized] private bool m_listening;

    public static ScreenShake? Live => PersistentSingleton.IsLive(Instance) ? Instance : null;

    /// <summary>The offset the view has this frame (tests and tools).</summary>
    public Vector3 Offset { get; private set; }

    protected override void OnCreated() => PersistentSingleton.Claim(ref Instance, this);

    protected override void OnEnabled()
    {
        if (m_listening || Instance != this) return;
        m_listening = true;
        EnemyHealth.Killed += OnKilled;
    }

    protected override void OnDestroyed()
    {
        if (!m_listening) return;
        m_listening = false;
        EnemyHealth.Killed -= OnKilled;
    }

    private void OnKilled() => Kick(1f);

    /// <summary>Shakes the view with <paramref name="strength"/> (0 to 1) unless a stronger shake is under way.</summary>
    public void Kick(float strength)
    {
        if (SettingsStore.Live?.Current.ScreenShake == false) return;
        m_strength = Math.Max(m_strength, Math.Clamp(strength, 0f, 1f));
    }

    protected override void OnFrame()
    {
        if (m_strength <= 0f && Offset == Vector3.Zero) return;
        float dt = Time.UnscaledDelta;
        m_strength = Math.Max(0f, m_strength - dt / Duration);
        m_phase += dt * 47f;
        float a = Amplitude * m_strength * m_strength;
        Offset = a == 0f ? Vector3.Zero : new Vector3(MathF.Sin(m_phase * 1.3f) * a, MathF.Sin(m_phase * 1.7f + 1f) * a, 0f);
        var camera = Camera.Main;
        if (camera != null) camera.ShakeOffset = Offset;
    }
}
