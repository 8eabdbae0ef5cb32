namespace Spearpath.Game;

/// <summary>
/// Plays the music loop of the place being played, from its start screen on, at the music volume
/// of the settings (and the master volume). A new place changes the loop; a restart keeps it going.
/// Without a sound device it is silent like every other sound.
/// </summary>
public sealed class MusicPlayer : Behaviour
{
    public static MusicPlayer? Instance;

    public AudioSource? m_Source;
    /// <summary>One loop per place, in place order.</summary>
    public List<AudioClip> Loops = new();

    [NonSerialized] private float m_baseVolume = 1f;
    [NonSerialized] private float m_shownVolume = -1f;
    [NonSerialized] private bool m_listening;

    public static MusicPlayer? Live => PersistentSingleton.IsLive(Instance) ? Instance : null;

    protected override void OnCreated()
    {
        if (!PersistentSingleton.Claim(ref Instance, this)) return;
        if (m_Source != null) m_baseVolume = m_Source.Volume;
    }

    protected override void OnEnabled()
    {
        if (m_listening || Instance != this) return;
        m_listening = true;
        Engine.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroyed()
    {
        if (!m_listening) return;
        m_listening = false;
        Engine.Scenes.SceneLoaded -= OnSceneLoaded;
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (m_Source == null || scene.BuildIndex < 1 || Loops.Count == 0) return;
        var loop = Loops[(scene.BuildIndex - 1) % Loops.Count];
        if (m_Source.IsPlaying && m_Source.Clip == loop) return;
        m_Source.Clip = loop;
        m_Source.Loop = true;
        m_Source.Play();
    }

    protected override void OnFrame()
    {
        if (m_Source == null) return;
        float volume = m_baseVolume * (SettingsStore.Live?.Current.MusicVolume ?? 1f);
        if (volume == m_shownVolume) return;
        m_shownVolume = volume;
        m_Source.Volume = volume;
    }
}
