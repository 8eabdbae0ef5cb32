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

    /// <summary>The live sound manager, or null when there is none.</summary>
    public static AudioManager? Live => PersistentSingleton.IsLive(Instance) ? Instance : null;

    protected override void OnCreated() => PersistentSingleton.Claim(ref Instance, this);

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
