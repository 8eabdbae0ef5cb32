/*
 * Checks when an AudioSource counts as playing and which calls its output receives. Playback is
 * tracked by the engine itself, so IsPlaying works with no output attached, and a RecordingOutput
 * turns the device calls into strings whose order can be compared. Time is advanced with host
 * steps of a sixtieth of a second, which the expected frame counts rely on.
 */
using Spearpath.Platform.Tests.Support;

namespace Spearpath.Platform.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly TempContent _content = new();
    public void Dispose() => _content.Dispose();

    /// <summary>
    /// The sample count sets the length: 0.5 seconds gives 4000 samples at 8000 Hz, or 30 frames of
    /// playback.
    /// </summary>
    private static AudioClip Clip(float seconds) => new(new short[(int)(seconds * 8000)], 1, 8000);

    private sealed class RecordingOutput : IAudioOutput
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Numbers are rounded to two decimals so that float noise does not reach the compared
        /// strings.
        /// </summary>
        public void Play(AudioSource source, AudioClip clip, float volume, bool loop) => Calls.Add($"play {source.Name} {clip.Length:0.##} {volume:0.##} {(loop ? "loop" : "once")}");
        public void Stop(AudioSource source) => Calls.Add($"stop {source.Name}");
        public void SetVolume(AudioSource source, float volume) => Calls.Add($"volume {source.Name} {volume:0.##}");
        public void Update() { }
        public void Dispose() => Calls.Add("closed");
    }

    [Fact]
    public void A_source_plays_for_the_clip_length_in_real_time_even_in_slow_motion()
    {
        using var host = _content.Host();
        host.Load(0);
        var source = SceneObject.Create("Spear").AddComponent<AudioSource>();
        source.Clip = Clip(0.5f);
        // If sound followed scaled time, the half-second clip would take 120 frames instead of 30.
        host.Engine.Time.SetTimeScale(0.25f);
        Assert.False(source.IsPlaying);

        source.Play();
        // Frame 29 is the last one inside the clip; the single step further down reaches 0.5
        // seconds and ends it.
        host.Step(29);
        Assert.True(source.IsPlaying);
        Assert.Same(source.Clip, source.PlayingClip);
        host.Step(1);
        Assert.False(source.IsPlaying);
        Assert.Null(source.PlayingClip);
    }

    [Fact]
    public void Play_restarts_from_the_beginning_stop_ends_it_and_a_loop_plays_until_stopped()
    {
        using var host = _content.Host();
        host.Load(0);
        var source = SceneObject.Create("Manager").AddComponent<AudioSource>();
        source.Clip = Clip(0.5f);
        source.Play();
        host.Step(20);
        source.Play();
        // Forty frames have passed since the first Play, more than the clip's 30, so still playing
        // proves that the second Play started again from zero.
        host.Step(20);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Play();
        // Five seconds, ten times the clip's length, so only looping can explain it still playing.
        host.Step(300);
        Assert.True(source.IsPlaying);
        // Deactivating the object ends even a loop, at once and without a step.
        source.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);

        source.SceneObject.SetActive(true);
        source.Clip = null;
        // Playing without a clip is allowed and does nothing.
        source.Play();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void The_output_hears_play_stop_and_the_end_of_a_clip_and_nothing_breaks_without_one()
    {
        using var host = _content.Host();
        host.Load(0);
        var output = new RecordingOutput();
        var audio = host.Engine.GetSystem<AudioSystem>();
        var a = SceneObject.Create("A").AddComponent<AudioSource>();
        var b = SceneObject.Create("B").AddComponent<AudioSource>();
        a.Clip = Clip(0.1f);
        b.Clip = Clip(1f);
        b.Volume = 0.5f;

        a.Play();   // no output yet: only the state is kept
        Assert.True(a.IsPlaying);
        audio.Output = output;
        b.Play();
        a.Play();
        // Clip A lasts 6 frames, so it ends by itself within these 7, while B has most of its
        // second left and needs the explicit Stop.
        host.Step(7);
        b.Stop();
        host.Step();
        // Replacing the output disposes the old one, which is where "closed" comes from.
        audio.Output = null;

        // "play A" appears once although A was played twice: the first start came before the
        // output was attached and is not replayed to it. Restarting a sound that is still playing
        // sends no stop first.
        Assert.Equal(["play B 1 0.5 once", "play A 0.1 1 once", "stop A", "stop B", "closed"], output.Calls);
        Assert.Equal(0, audio.PlayingCount);
    }

    [Fact]
    public void A_spatial_source_fades_with_distance_from_the_main_camera()
    {
        using var host = _content.Host();
        host.Load(0);
        var output = new RecordingOutput();
        host.Engine.GetSystem<AudioSystem>().Output = output;
        var cam = SceneObject.Create("Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();
        var enemy = SceneObject.Create("Enemy");
        enemy.Transform.Position = new Vector3(0, 0, 2);
        var source = enemy.AddComponent<AudioSource>();
        source.Spatial = true;
        source.MinDistance = 4;
        source.MaxDistance = 24;
        source.Clip = Clip(2f);

        source.Play();
        enemy.Transform.Position = new Vector3(0, 0, 14);
        host.Step();
        enemy.Transform.Position = new Vector3(0, 0, 30);
        host.Step();

        // Between the two distances the volume falls linearly: at 2, inside MinDistance, it is 1;
        // at 14 it is (24 - 14) / (24 - 4) = 0.5; at 30, beyond MaxDistance, it is 0. The source
        // goes on playing even when silent.
        Assert.Equal(["play Enemy 2 1 once", "volume Enemy 0.5", "volume Enemy 0"], output.Calls);
        Assert.True(source.IsPlaying);
    }
}
