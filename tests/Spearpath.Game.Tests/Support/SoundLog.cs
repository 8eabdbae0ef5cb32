namespace Spearpath.Game.Tests.Support;

/// <summary>
/// A sound device that only writes down what it is asked to do, so a test can see which clip
/// started on which source, and whether the source was stopped first.
/// </summary>
public sealed class SoundLog : IAudioOutput
{
    private readonly List<(string What, AudioSource Source, AudioClip? Clip)> _events = new();
    private readonly Dictionary<AudioSource, float> _volumes = new();

    /// <summary>Listens to the current engine's audio from now on.</summary>
    public static SoundLog Install()
    {
        var log = new SoundLog();
        Engine.Current.GetSystem<AudioSystem>().Output = log;
        return log;
    }

    public IReadOnlyList<(string What, AudioSource Source, AudioClip? Clip)> Events => _events;

    /// <summary>How often <paramref name="clip"/> was started, on any source or on <paramref name="on"/>.</summary>
    public int Plays(AudioClip? clip, AudioSource? on = null)
        => _events.Count(e => e.What == "play" && e.Clip == clip && (on == null || e.Source == on));

    /// <summary>The events on one source as "play name" / "stop" lines.</summary>
    public List<string> On(AudioSource source)
        => _events.Where(e => e.Source == source).Select(e => e.What == "play" ? "play " + e.Clip?.AssetPath : "stop").ToList();

    /// <summary>The volume the device was last told for each source (at its start, or changed while it played).</summary>
    public IReadOnlyDictionary<AudioSource, float> Volumes => _volumes;

    public void Clear() => _events.Clear();

    public void Play(AudioSource source, AudioClip clip, float volume, bool loop)
    {
        _events.Add(("play", source, clip));
        _volumes[source] = volume;
    }

    public void Stop(AudioSource source) => _events.Add(("stop", source, null));
    public void SetVolume(AudioSource source, float volume) => _volumes[source] = volume;
    public void Update() { }
    public void Dispose() { }
}
