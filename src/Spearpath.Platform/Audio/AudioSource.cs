namespace Spearpath.Platform;

/// <summary>Plays a clip. The playing flag stays true for the clip's length in real time, with or without a sound device.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public bool Loop;
    public bool PlayOnEnable;
    [NonSerialized] private float _startedAt = float.NegativeInfinity;

    public bool IsPlaying => Clip != null && (Loop ? !float.IsNegativeInfinity(_startedAt) : Engine.Time.RealTime - _startedAt < Clip.Length);

    public void Play() => _startedAt = Engine.Time.RealTime;
    public void Stop() => _startedAt = float.NegativeInfinity;
}
