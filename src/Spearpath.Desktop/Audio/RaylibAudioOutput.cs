/*
 * Keeps Raylib sounds at two levels: one uploaded sound per clip, held until Dispose, and one
 * alias of it per source, held while that source has a voice. Play creates or reuses the voice and
 * Stop frees it. Update has to be called regularly, since it restarts looping voices that ran out
 * and releases the others. Aliases share the uploaded sound's sample data, so they are unloaded
 * before it.
 */
using Raylib_cs;
using Spearpath.Platform;

namespace Spearpath.Desktop.Audio;

/// <summary>
/// Plays audio sources on the sound device. Each clip is uploaded once; each playing source gets its
/// own alias of it, so one clip can sound from several sources at the same time.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    private sealed class Voice
    {
        public Sound Alias;
        public AudioClip Clip = null!;
        public bool Loop;
    }

    private readonly Dictionary<AudioClip, Sound> _clips = new();
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly List<AudioSource> _finished = new();

    public void Play(AudioSource source, AudioClip clip, float volume, bool loop)
    {
        // An alias is tied to the sound it was made from, so a source that changes clip needs a
        // new one. Playing the same clip again keeps the voice and restarts it from the beginning.
        if (_voices.TryGetValue(source, out var voice) && voice.Clip != clip)
        {
            Release(voice);
            _voices.Remove(source);
            voice = null;
        }
        if (voice == null)
        {
            var sound = Upload(clip);
            if (sound == null) return;
            voice = new Voice { Alias = Raylib.LoadSoundAlias(sound.Value), Clip = clip };
            _voices[source] = voice;
        }
        voice.Loop = loop;
        Raylib.StopSound(voice.Alias);
        Raylib.SetSoundVolume(voice.Alias, volume);
        Raylib.PlaySound(voice.Alias);
    }

    public void Stop(AudioSource source)
    {
        if (!_voices.Remove(source, out var voice)) return;
        Release(voice);
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (_voices.TryGetValue(source, out var voice)) Raylib.SetSoundVolume(voice.Alias, volume);
    }

    public void Update()
    {
        foreach (var (source, voice) in _voices)
        {
            if (Raylib.IsSoundPlaying(voice.Alias)) continue;
            // Looping works by polling, so the gap before a repeat can last until the next Update.
            if (voice.Loop) Raylib.PlaySound(voice.Alias);
            else _finished.Add(source);
        }
        for (int i = 0; i < _finished.Count; i++) Stop(_finished[i]);
        _finished.Clear();
    }

    private Sound? Upload(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var s)) return s;
        Sound sound;
        fixed (short* data = clip.Samples)
        {
            // SampleCount is per channel: 88200 values in 2 channels give 44100. The fixed block
            // keeps the array in place while Raylib reads through the pointer.
            var wave = new Wave
            {
                SampleCount = (uint)(clip.Samples.Length / clip.Channels),
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            // Raylib copies the samples into its own buffer here.
            sound = Raylib.LoadSoundFromWave(wave);
        }
        // A failed upload is not cached, so the next Play of this clip tries again.
        if (!Raylib.IsSoundValid(sound)) return null;
        _clips[clip] = sound;
        return sound;
    }

    private static void Release(Voice voice)
    {
        Raylib.StopSound(voice.Alias);
        Raylib.UnloadSoundAlias(voice.Alias);
    }

    public void Dispose()
    {
        foreach (var voice in _voices.Values) Release(voice);
        _voices.Clear();
        foreach (var sound in _clips.Values) Raylib.UnloadSound(sound);
        _clips.Clear();
    }
}
