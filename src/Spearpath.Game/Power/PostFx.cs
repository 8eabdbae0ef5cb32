namespace Spearpath.Game;

/// <summary>
/// Gives god mode its screen look: the level's post-processing volume (on the object tagged
/// "PostFx") is at full weight while god mode runs, at none otherwise, and pulses during the
/// warning window before god mode ends.
/// </summary>
public sealed class PostFx : Behaviour
{
    public const string PostFxTag = "PostFx";
    /// <summary>Angular rate of the warning pulse, radians per second of game time (a period of about a quarter second).</summary>
    public const double PulseRate = 25.0;

    // Authored per level; nothing reads the two fade times.
    [ContentRange(0, 3600)]
    private float m_fadeInTime = 0f;
    [ContentRange(0, 3600)]
    private float m_fadoutTime = 0f;
    /// <summary>0 or more lets the warning pulse run; a negative value turns it off.</summary>
    [ContentRange(-3600, 3600)]
    private float m_OsciilationTime = 0f;

    [NonSerialized] private SceneObject? m_PostProcess;
    [NonSerialized] private PostProcessVolume? m_postProcessVolume;

    [NonSerialized] private PowerEvents? m_powerEvents;

    public float FadeInTime => m_fadeInTime;
    public float FadeOutTime => m_fadoutTime;
    public float OscillationTime => m_OsciilationTime;

    /// <summary>The volume this component drives, once found before the first frame.</summary>
    public PostProcessVolume? Volume => m_postProcessVolume;

    /// <summary>The warning pulse at a time stamp: a half-sine bump up to 1 in one half of each period, 0 in the other.</summary>
    public static float PulseWeight(double time) => Math.Clamp((float)Math.Sin(PulseRate * time), 0f, 1f);

    protected override void OnEnabled()
    {
        m_powerEvents ??= new PowerEvents(OnPowerActivated, OnPowerDisabled, OnWarnActivated);
        m_powerEvents.Subscribe();
    }

    protected override void OnDisabled() => m_powerEvents?.Unsubscribe();

    protected override void OnFirstFrame()
    {
        m_PostProcess = SceneObject.FindWithTag(PostFxTag);
        if (m_PostProcess != null) m_postProcessVolume = m_PostProcess.GetComponent<PostProcessVolume>();
    }

    private void OnPowerActivated() => SetWeight(1f);

    private void OnPowerDisabled() => SetWeight(0f);

    private void OnWarnActivated()
    {
        if (m_OsciilationTime >= 0f) SetWeight(PulseWeight(Time.TimeAsDouble));
    }

    private void SetWeight(float weight)
    {
        if (Exists(m_postProcessVolume)) m_postProcessVolume!.Weight = weight;
    }
}
