namespace Spearpath.Game;

/// <summary>
/// The game's sound cues: launch, hit, shield and encouragement clips, played on the manager's own
/// source or on a source the caller passes (so the sound takes that source's place and settings).
/// </summary>
public sealed class AudioManager : Behaviour
{
    public static AudioManager? Instance;

    public AudioClip? m_ShieldHitSound;
    public AudioClip? m_HitSound;
    public AudioClip? m_SpearLaunchSound;
    public AudioClip? m_EncourageSound;
    public AudioSource? m_AudioSource;
    public AudioClip? m_LimbOffSound;
    public AudioClip? m_KillSound;
    public AudioClip? m_GodModeStartSound;
    public AudioClip? m_GodModeEndSound;
    public AudioClip? m_CoinLandSound;

    // Sources of their own for the newer cues, so they sound over the hits instead of cutting them off.
    [NonSerialized] private AudioSource? m_limbSource, m_killSource, m_powerSource, m_coinSource;
    [NonSerialized] private PowerEvents? m_powerEvents;
    [NonSerialized] private bool m_listening;
    [NonSerialized] private bool m_godMode;

    /// <summary>The live sound manager, or null when there is none.</summary>
    public static AudioManager? Live => PersistentSingleton.IsLive(Instance) ? Instance : null;

    protected override void OnCreated()
    {
        if (!PersistentSingleton.Claim(ref Instance, this)) return;
        m_limbSource = CueSource(AudioChannel.Effects);
        m_killSource = CueSource(AudioChannel.Effects);
        m_powerSource = CueSource(AudioChannel.Effects);
        m_coinSource = CueSource(AudioChannel.Interface);
    }

    protected override void OnFirstFrame()
    {
        if (Instance != this || m_listening) return;
        m_listening = true;
        EnemyHealth.Killed += PlayKillSound;
        m_powerEvents = new PowerEvents(OnGodModeStarted, OnGodModeEnded);
        m_powerEvents.Subscribe();
    }

    protected override void OnDestroyed()
    {
        if (!m_listening) return;
        m_listening = false;
        EnemyHealth.Killed -= PlayKillSound;
        m_powerEvents?.Unsubscribe();
    }

    // The power manager says "disabled" for more than the end of god mode (hits that leave the meter short, every stop); only a real end sounds.
    private void OnGodModeStarted()
    {
        if (m_godMode) return;
        m_godMode = true;
        Play(m_powerSource, m_GodModeStartSound, stopFirst: true);
    }

    private void OnGodModeEnded()
    {
        if (!m_godMode) return;
        m_godMode = false;
        Play(m_powerSource, m_GodModeEndSound, stopFirst: true);
    }

    public void PlayLimbOffSound() => Play(m_limbSource, m_LimbOffSound, stopFirst: true);

    public void PlayKillSound() => Play(m_killSource, m_KillSound, stopFirst: true);

    public void PlayCoinLandSound() => Play(m_coinSource, m_CoinLandSound, stopFirst: true);

    private AudioSource CueSource(AudioChannel channel)
    {
        var source = SceneObject.AddComponent<AudioSource>();
        // A little under the hits, which they sound over.
        source.Volume = 0.7f * (m_AudioSource?.Volume ?? 0.9f);
        source.Channel = channel;
        return source;
    }

    public void PlaySpearLaunchSound(AudioSource? audioSource) => Play(audioSource, m_SpearLaunchSound, stopFirst: false);

    /// <summary>The launch sound of a chosen spear; without one of its own, the shared launch clip.</summary>
    public void PlaySpearLaunchSound(AudioSource? audioSource, AudioClip? spearSound) => Play(audioSource, spearSound ?? m_SpearLaunchSound, stopFirst: false);

    public void PlayHitSound() => Play(m_AudioSource, m_HitSound, stopFirst: false);

    public void PlayHitSound(AudioSource? audioSource) => Play(audioSource, m_HitSound, stopFirst: true);

    public void PlayShieldAudioClip() => PlayShieldAudioClip(m_AudioSource);

    public void PlayShieldAudioClip(AudioSource? audioSource)
    {
        Engine.Log.Info("playinf metal sound");
        Play(audioSource, m_ShieldHitSound, stopFirst: true);
    }

    public void PlayEncourageSound(AudioSource? audioSource) => Play(audioSource, m_EncourageSound, stopFirst: false);

    private static void Play(AudioSource? source, AudioClip? clip, bool stopFirst)
    {
        // A source that is gone (its object destroyed with a level) has nothing to play on.
        if (!Component.Exists(source)) return;
        if (stopFirst && source!.IsPlaying) source.Stop();
        source!.Clip = clip;
        source.Play();
    }
}
