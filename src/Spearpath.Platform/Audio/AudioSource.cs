namespace Spearpath.Platform;

/// <summary>
/// Plays a clip. The playing flag stays true for the clip's length in real time (slow motion does not
/// stretch sounds), or until stopped when looping, with or without a sound device.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? Clip;
    /// <summary>0 to 1.</summary>
    [ContentRange(0, 4)]
    public float Volume = 1f;
    public bool Loop;
    public bool PlayOnEnable;
    /// <summary>The volume setting this source follows besides the master volume.</summary>
    public AudioChannel Channel = AudioChannel.Effects;
    /// <summary>Fades with distance from the main camera: full up to <see cref="MinDistance"/>, silent from <see cref="MaxDistance"/>.</summary>
    public bool Spatial;
    [ContentRange(0, 100000)]
    public float MinDistance = 3f;
    [ContentRange(0, 100000)]
    public float MaxDistance = 60f;

    [NonSerialized] private float _startedAt = float.NegativeInfinity;
    [NonSerialized] private AudioClip? _playingClip;

    public bool IsPlaying
    {
        get
        {
            if (_playingClip == null) return false;
            if (Loop) return true;
            var engine = Platform.Engine.CurrentOrNull;
            return engine != null && engine.Time.RealTime - _startedAt < _playingClip.Length;
        }
    }

    /// <summary>The clip started by the last <see cref="Play"/>, while it plays.</summary>
    public AudioClip? PlayingClip => IsPlaying ? _playingClip : null;

    /// <summary>Real seconds since the clip started, while it plays.</summary>
    public float PlaybackTime => IsPlaying ? Engine.Time.RealTime - _startedAt : 0f;

    /// <summary>Plays <see cref="Clip"/> from its beginning, cutting off what this source was playing.</summary>
    public void Play()
    {
        var clip = Clip;
        if (clip == null || clip.Samples.Length == 0)
        {
            Stop();
            return;
        }
        _playingClip = clip;
        _startedAt = Engine.Time.RealTime;
        Engine.GetSystem<AudioSystem>().Play(this, clip);
    }

    public void Stop()
    {
        if (_playingClip == null) return;
        _playingClip = null;
        _startedAt = float.NegativeInfinity;
        Platform.Engine.CurrentOrNull?.FindSystem<AudioSystem>()?.Stop(this);
    }

    protected internal override void OnEnabled()
    {
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisabled() => Stop();
}
