using System.Numerics;

namespace Spearpath.Platform;

/// <summary>
/// Hands play and stop requests of audio sources to the output and keeps volumes current (distance
/// falloff from the main camera). Without an output nothing is heard; sources keep the same state.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    private readonly List<AudioSource> _playing = new();
    private readonly List<float> _sentVolumes = new();
    private IAudioOutput? _output;
    private float _masterVolume = 1f;
    private readonly float[] _channelVolumes = [1f, 1f];

    /// <summary>The sound device, or null to run silent.</summary>
    public IAudioOutput? Output
    {
        get => _output;
        set
        {
            if (_output == value) return;
            _output?.Dispose();
            _output = value;
        }
    }

    /// <summary>Scales every source, 0 to 1.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The volume of one channel, 0 to 1; every source on it is scaled by it and by the master volume.</summary>
    public float ChannelVolume(AudioChannel channel) => _channelVolumes[ChannelIndex(channel)];

    /// <summary>Sets a channel's volume (clamped to 0..1); sources already playing follow at the end of the frame.</summary>
    public void SetChannelVolume(AudioChannel channel, float volume)
        => _channelVolumes[ChannelIndex(channel)] = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);

    private static int ChannelIndex(AudioChannel channel) => channel == AudioChannel.Interface ? 1 : 0;

    /// <summary>Sources playing as of this frame.</summary>
    public int PlayingCount => _playing.Count;

    internal void Play(AudioSource source, AudioClip clip)
    {
        float volume = VolumeOf(source);
        int i = _playing.IndexOf(source);
        if (i < 0) { _playing.Add(source); _sentVolumes.Add(volume); }
        else _sentVolumes[i] = volume;
        _output?.Play(source, clip, volume, source.Loop);
    }

    internal void Stop(AudioSource source)
    {
        int i = _playing.IndexOf(source);
        if (i < 0) return;
        _playing.RemoveAt(i);
        _sentVolumes.RemoveAt(i);
        _output?.Stop(source);
    }

    /// <summary>The volume a source plays at now: its own, its channel's, the master volume and, for 3D sources, the distance to the main camera.</summary>
    public float VolumeOf(AudioSource source)
    {
        float v = float.IsNaN(source.Volume) ? 0f : Math.Clamp(source.Volume, 0f, 1f);
        v *= _masterVolume * _channelVolumes[ChannelIndex(source.Channel)];
        if (!source.Spatial || !source.IsAttached || source.IsDestroyed) return v;
        var listener = Camera.Main;
        if (listener == null) return v;
        float d = Vector3.Distance(listener.Transform.Position, source.Transform.Position);
        return v * Falloff(d, source.MinDistance, source.MaxDistance);
    }

    /// <summary>Full volume up to the near distance, fading linearly to silence at the far one.</summary>
    public static float Falloff(float distance, float near, float far)
    {
        if (!(distance > near)) return 1f;
        if (!(far > near) || distance >= far) return 0f;
        return 1f - (distance - near) / (far - near);
    }

    protected internal override void OnEndOfFrame()
    {
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var s = _playing[i];
            if (!s.IsPlaying)
            {
                _playing.RemoveAt(i);
                _sentVolumes.RemoveAt(i);
                _output?.Stop(s);
                continue;
            }
            float v = VolumeOf(s);
            if (MathF.Abs(v - _sentVolumes[i]) < 0.001f) continue;
            _sentVolumes[i] = v;
            _output?.SetVolume(s, v);
        }
        _output?.Update();
    }

    protected internal override void OnShutdown()
    {
        _playing.Clear();
        _sentVolumes.Clear();
        Output = null;
    }
}
