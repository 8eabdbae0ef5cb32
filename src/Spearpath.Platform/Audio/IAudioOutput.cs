namespace Spearpath.Platform;

/// <summary>
/// Where sound goes: the desktop's sound device, or nothing. The audio system keeps the playing
/// state itself and tells the output what to start, stop and how loud each source is.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Starts the clip for this source from its beginning, replacing whatever the source played.</summary>
    void Play(AudioSource source, AudioClip clip, float volume, bool loop);
    void Stop(AudioSource source);
    /// <summary>Volume 0..1 after distance falloff.</summary>
    void SetVolume(AudioSource source, float volume);
    /// <summary>Once per frame (looping, releasing finished voices).</summary>
    void Update();
}
