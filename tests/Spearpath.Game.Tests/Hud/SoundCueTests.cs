/*
 * Checks which clip each AudioManager call plays, on which source, and whether it stops that
 * source first. The constructor installs a SoundLog that records plays and stops per source, then
 * builds a manager with its own source and a separate source on a player object. Tests call the
 * manager's methods and compare the recorded actions, the playing clip and the playback position.
 * Log lines from the engine are collected as well, because the shield cues also write one.
 */
using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Hud;

public sealed class SoundCueTests : IDisposable
{
    private readonly GameTestHost _game = new();
    private readonly SoundLog _sounds;
    private readonly AudioManager _audio;
    private readonly AudioSource _own;
    private readonly AudioSource _other;
    private readonly List<string> _log = new();

    public SoundCueTests()
    {
        _sounds = SoundLog.Install();
        _audio = Manager("AudioManager", out _own);
        _other = SceneObject.Create("Player").AddComponent<AudioSource>();
        _game.Engine.Log.LineWritten += _log.Add;
        _game.Step();
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Clips are assigned by hand because the manager is built in code and not loaded from a scene.
    /// The source is handed back so that a test can watch what is played on it.
    /// </summary>
    private static AudioManager Manager(string name, out AudioSource own)
    {
        var o = SceneObject.Create(name);
        own = o.AddComponent<AudioSource>();
        var audio = o.AddComponent<AudioManager>();
        audio.m_ShieldHitSound = PlayStage.Clip("sounds/metal-clang.wav");
        audio.m_HitSound = PlayStage.Clip("sounds/hit-thud.wav");
        audio.m_SpearLaunchSound = PlayStage.Clip("sounds/spear-whoosh.wav");
        audio.m_EncourageSound = PlayStage.Clip("sounds/encourage-chime.wav");
        audio.m_AudioSource = own;
        return audio;
    }

    /// <summary>
    /// Matches the whole line exactly, spelling included, so a change to the logged text brings the
    /// count to zero. The list is not emptied between plays, which is why a second shield cue
    /// expects 2.
    /// </summary>
    private int MetalLines => _log.Count(l => l == "playinf metal sound");

    /// <summary>
    /// Overloads of one cue can differ: a plain hit starts without a stop, while a hit on a passed
    /// source stops it first. The shield cue stops first in both forms.
    /// </summary>
    public static TheoryData<string, bool, bool, string, bool> Cues => new()
    {
        // cue, on the passed source, stops a playing source first, clip, writes the metal line
        { "launch", true, false, "sounds/spear-whoosh.wav", false },
        { "hit", false, false, "sounds/hit-thud.wav", false },
        { "hit on source", true, true, "sounds/hit-thud.wav", false },
        { "shield", false, true, "sounds/metal-clang.wav", true },
        { "shield on source", true, true, "sounds/metal-clang.wav", true },
        { "encourage", true, false, "sounds/encourage-chime.wav", false },
    };

    private void Play(string cue)
    {
        switch (cue)
        {
            case "launch": _audio.PlaySpearLaunchSound(_other); break;
            case "hit": _audio.PlayHitSound(); break;
            case "hit on source": _audio.PlayHitSound(_other); break;
            case "shield": _audio.PlayShieldAudioClip(); break;
            case "shield on source": _audio.PlayShieldAudioClip(_other); break;
            case "encourage": _audio.PlayEncourageSound(_other); break;
        }
    }

    [Theory]
    [MemberData(nameof(Cues))]
    public void Each_cue_plays_its_clip_on_its_source(string cue, bool onPassedSource, bool stopsFirst, string clip, bool logs)
    {
        var source = onPassedSource ? _other : _own;
        // The source that is not expected to play is watched too, so a cue sent to the wrong one
        // is caught.
        var idle = onPassedSource ? _own : _other;

        // From silence: the clip starts, nothing is stopped.
        Play(cue);
        Assert.Equal(["play " + clip], _sounds.On(source));
        Assert.Equal(clip, source.PlayingClip!.AssetPath);
        Assert.Empty(_sounds.On(idle));
        Assert.Equal(logs ? 1 : 0, MetalLines);

        // Again while it still plays: stopped first only where the cue says so, then from the start.
        _sounds.Clear();
        // The step moves playback past the start, so a position of 0 after the second play shows a
        // restart.
        _game.Step();
        Play(cue);
        Assert.Equal(stopsFirst ? ["stop", "play " + clip] : ["play " + clip], _sounds.On(source));
        Assert.Equal(0f, source.PlaybackTime);
        Assert.Equal(logs ? 2 : 0, MetalLines);
    }

    [Fact]
    public void A_hit_cuts_the_shield_clip_on_the_own_source()
    {
        _audio.PlayShieldAudioClip();
        _game.Step(3);
        // The plain hit records no stop of its own, yet starting its clip must still replace the
        // shield clip.
        _audio.PlayHitSound();
        Assert.Equal("sounds/hit-thud.wav", _own.PlayingClip!.AssetPath);
        Assert.Equal(0f, _own.PlaybackTime);
    }

    [Fact]
    public void A_headshot_plays_its_two_cues_on_two_sources_at_once()
    {
        _audio.PlayEncourageSound(_other);
        _audio.PlayHitSound();
        _game.Step();
        Assert.Equal("sounds/encourage-chime.wav", _other.PlayingClip!.AssetPath);
        Assert.Equal("sounds/hit-thud.wav", _own.PlayingClip!.AssetPath);
    }

    [Fact]
    public void A_second_sound_manager_removes_itself_and_the_first_serves_the_next_level()
    {
        // The manager was made before this load, so it has to outlive the scene change to serve
        // the next level.
        Assert.True(_game.Host.Load("physics-sandbox").Succeeded);
        Assert.Same(_audio, AudioManager.Instance);
        Assert.False(_audio.SceneObject.IsDestroyed);

        var second = Manager("AudioManager 2", out var secondSource);
        // The duplicate's removal is checked after a frame has run, and Instance must still be the
        // first manager.
        _game.Step();
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Same(_audio, AudioManager.Instance);

        AudioManager.Instance!.PlayHitSound();
        Assert.Equal(["play sounds/hit-thud.wav"], _sounds.On(_own));
        Assert.Empty(_sounds.On(secondSource));
    }
}
