namespace Spearpath.Platform;

/// <summary>Emits short-lived particles (trails, impacts, splashes, sparks, dust, confetti).</summary>
public sealed class ParticleSystem : Behaviour
{
    public bool PlayOnEnable = true;
    [NonSerialized] private bool _playing;

    public bool IsPlaying => _playing;
    public void Play() => _playing = true;
    public void Stop() => _playing = false;

    protected internal override void OnEnabled()
    {
        if (PlayOnEnable) Play();
    }
}
