/*
 * Checks the volume that reaches the sound device, which is the source's own volume times its
 * channel's times the master. A fake output is attached to the AudioSystem, sources are played,
 * and the last volume heard for each source name is compared. Volumes set before Play arrive with
 * the Play call, and later changes arrive when the host steps a frame.
 */
using Spearpath.Platform.Tests.Support;

namespace Spearpath.Platform.Tests.Audio;

/// <summary>The master and channel volumes, as the sound device is told them.</summary>
public sealed class AudioChannelTests : IDisposable
{
    private readonly TempContent _content = new();
    public void Dispose() => _content.Dispose();

    private sealed class VolumeOutput : IAudioOutput
    {
        /// <summary>
        /// Play and SetVolume both write here, so only the latest volume is kept; sources are keyed
        /// by name and need distinct names within a test.
        /// </summary>
        public readonly Dictionary<string, float> Volumes = new();
        public void Play(AudioSource source, AudioClip clip, float volume, bool loop) => Volumes[source.Name] = volume;
        public void Stop(AudioSource source) { }
        public void SetVolume(AudioSource source, float volume) => Volumes[source.Name] = volume;
        public void Update() { }
        public void Dispose() { }
    }

    private static AudioSource Source(string name, AudioChannel channel, float volume)
    {
        var s = SceneObject.Create(name).AddComponent<AudioSource>();
        // 8000 mono samples at 8000 Hz last one second; with Loop set, the source cannot run out
        // while a test steps frames.
        s.Clip = new AudioClip(new short[8000], 1, 8000);
        s.Channel = channel;
        s.Volume = volume;
        s.Loop = true;
        return s;
    }

    // master, effects, interface volume set; what the effects (volume 0.8) and interface (volume 0.5) sources play at.
    [Theory]
    [InlineData(1f, 1f, 1f, 0.8f, 0.5f)]
    [InlineData(0.5f, 1f, 1f, 0.4f, 0.25f)]
    [InlineData(1f, 0.25f, 1f, 0.2f, 0.5f)]
    [InlineData(0.5f, 0.5f, 0.4f, 0.2f, 0.1f)]
    [InlineData(0f, 1f, 1f, 0f, 0f)]
    [InlineData(1f, 2f, -1f, 0.8f, 0f)]
    [InlineData(1f, float.NaN, 1f, 0f, 0.5f)]
    public void A_source_plays_at_its_volume_times_its_channel_and_the_master(float master, float effects, float ui, float heardEffects, float heardUi)
    {
        // The fourth row traces as 0.8 × 0.5 × 0.5 = 0.2 for effects and 0.5 × 0.4 × 0.5 = 0.1 for
        // interface. Settings are limited to 0 to 1, so 2 acts as 1 and -1 as 0, and NaN counts as
        // silence instead of spreading into the product.
        using var host = _content.Host();
        host.Load(0);
        var output = new VolumeOutput();
        var audio = host.Engine.GetSystem<AudioSystem>();
        // Attached before Play, because the device hears only of sounds started while it is
        // connected.
        audio.Output = output;
        audio.MasterVolume = master;
        audio.SetChannelVolume(AudioChannel.Effects, effects);
        audio.SetChannelVolume(AudioChannel.Interface, ui);
        Source("Hit", AudioChannel.Effects, 0.8f).Play();
        Source("Jingle", AudioChannel.Interface, 0.5f).Play();
        Assert.Equal(heardEffects, output.Volumes["Hit"], 4);
        Assert.Equal(heardUi, output.Volumes["Jingle"], 4);
    }

    [Fact]
    public void A_volume_changed_while_a_sound_plays_reaches_the_device_by_the_end_of_the_frame()
    {
        using var host = _content.Host();
        host.Load(0);
        var output = new VolumeOutput();
        var audio = host.Engine.GetSystem<AudioSystem>();
        audio.Output = output;
        Source("Hit", AudioChannel.Effects, 1f).Play();
        Source("Jingle", AudioChannel.Interface, 1f).Play();
        host.Step();
        audio.SetChannelVolume(AudioChannel.Effects, 0.3f);
        host.Step();
        Assert.Equal(0.3f, output.Volumes["Hit"], 4);
        Assert.Equal(1f, output.Volumes["Jingle"], 4);
        audio.MasterVolume = 0.5f;
        host.Step();
        // Both factors apply: 1 × 0.3 × 0.5 = 0.15, while the interface source only follows the
        // master to 0.5.
        Assert.Equal(0.15f, output.Volumes["Hit"], 4);
        Assert.Equal(0.5f, output.Volumes["Jingle"], 4);
        // The channel's own setting is reported, without the master's 0.5 multiplied in.
        Assert.Equal(0.3f, audio.ChannelVolume(AudioChannel.Effects));
    }
}
