/*
 * Records runs through a real engine, then plays each back in a second folder and compares the
 * end-state hashes. Record attaches a session to a seeded engine, lets the test drive it and reads
 * back the replay that was kept. PlayBack rebuilds the data folder from the replay's header,
 * applies the recorded choices and feeds the frames in order. The level-complete flag and the
 * forced spear are static, so they carry over between engines and have to be set before each one
 * starts.
 */
using System.Numerics;
using Spearpath.Bot;

namespace Spearpath.Game.Tests.Replay;

/// <summary>
/// What a run gets from outside its input is kept in its replay, so a playback started any way
/// ends where the run did: the spear a run was forced to, and the replay viewer's answers (which
/// best replays are there, whether one is showing, why one did not play) while the playback's
/// folder has no replays at all.
/// </summary>
public sealed class ReplayChoicesTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("spearpath-replay-").FullName;
    private readonly string _scratch = Directory.CreateTempSubdirectory("spearpath-replay-play-").FullName;

    public void Dispose()
    {
        // Statics outlive the engine: a spear left forced to 3 here would also be forced in
        // whatever test runs next in this process.
        SpearTrigger.isLevelComplete = false;
        SpearArmoury.ForcedSpearId = null;
        foreach (var folder in new[] { _data, _scratch })
            try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    [Fact]
    public void A_run_forced_to_a_spear_replays_with_it_whatever_the_playback_was_started_with()
    {
        // The profile holds level 1 and spear 1, so the 3 expected in the header can come only
        // from the forced id.
        File.WriteAllBytes(Path.Combine(_data, SaveLoadManager.ProfileFileName), PlayerDataFormat.Encode(new PlayerData(1, 1)));
        SpearArmoury.ForcedSpearId = 3;
        var bot = new SpearpathBot(new BotSettings { Levels = 1 });
        var recorder = new InputRecorder(new BotInputSource(bot));
        // The bot gets at most 4 * 60 * 60 = 14400 steps of 1/60 s, four minutes of stepped time,
        // before the assertion fails.
        var replay = Record(recorder, null, engine => Assert.True(Step(engine, () => bot.Finished, 4 * 60 * 60)));
        Assert.Equal(3, replay.Header.Spear);

        // Neither null nor 1 is the recorded spear 3, so equal hashes show that the header's
        // choice replaced the one set here.
        foreach (int? startedWith in new int?[] { null, 1 })
        {
            SpearArmoury.ForcedSpearId = startedWith;
            Assert.Equal(replay.Header.StateHash, PlayBack(replay));
        }
    }

    [Fact]
    public void The_viewer_s_answers_play_back_where_no_replay_is_kept_and_no_window_can_show_one()
    {
        File.WriteAllBytes(Path.Combine(_data, SaveLoadManager.ProfileFileName), PlayerDataFormat.Encode(new PlayerData(3, 1)));
        var replays = Directory.CreateDirectory(Path.Combine(_data, ReplayLibrary.FolderName)).FullName;
        // Three bytes are enough, because ShowingViewer never opens the path it is given; the
        // folder just needs files with these names for levels 1 and 3.
        foreach (int level in new[] { 1, 3 }) File.WriteAllBytes(Path.Combine(replays, $"best-level{level}.spearreplay"), [1, 2, 3]);
        var script = new ScriptedInput();
        var recorder = new InputRecorder(script);
        var viewer = new ShowingViewer();
        var replay = Record(recorder, new RecordingReplayViewer(viewer, recorder), engine =>
        {
            Assert.True(Step(engine, () => engine.Scenes.ActiveScene.BuildIndex > 0 && !LoadingScreen.Instance!.IsShowing, 300));
            Step(engine, 2);
            Click(engine, script, "TutorialPanel/Menu/LevelsButton");
            Click(engine, script, "LevelSelect/Card/Place3/WatchBest");
            Assert.Contains("Watching the best run", Canvas.Find("LevelSelect/Card/Hint")!.GetComponent<TextLabel>()!.Text);
            Step(engine, 20);
            // The test plays the part of a viewer closing with a problem; the steps that follow
            // give the level select time to ask again, so the new answers reach the recording.
            viewer.Watching = false;
            viewer.LastProblem = "it is damaged";
            Step(engine, 5);
            Assert.StartsWith("The replay did not play", Canvas.Find("LevelSelect/Card/Hint")!.GetComponent<TextLabel>()!.Text);
        });
        Assert.True(replay.Header.HasViewer);
        Assert.Contains(replay.Header.ViewerAnswers, a => a.Answer == "P=it is damaged");

        // The viewer gets a function instead of a number because _frame changes as PlayBack
        // advances, and its answers are tied to frames.
        var playback = new PlaybackReplayViewer(replay.Header.ViewerAnswers, () => _frame);
        Assert.Equal(replay.Header.StateHash, PlayBack(replay, playback));
        Assert.False(playback.WentAstray);
        Assert.False(Directory.Exists(Path.Combine(_scratch, ReplayLibrary.FolderName)));
    }

    private static Transform Canvas => UIManager.Instance!.Transform.Find("Canvas")!;

    private ReplayFile Record(InputRecorder recorder, IReplayViewer? viewer, Action<Engine> play)
    {
        SpearTrigger.isLevelComplete = false;
        // Order matters: the session begins before the engine exists, is attached before the first
        // scene load so it hears it, and ends while the engine is still alive, since the using
        // disposes it only on return.
        var session = ReplaySession.Begin(recorder, _data);
        var options = new EngineOptions { DataDirectory = _data, LogToConsole = false, Seed = 9, Input = recorder, ReplayViewer = viewer };
        options.ContentAssemblies.Add(GameAssembly.Assembly);
        using var engine = new Engine(options);
        session.Attach(engine, null);
        engine.Scenes.LoadSceneAsync(0);
        play(engine);
        session.End();
        return ReplayFile.Read(File.ReadAllBytes(session.LastKept!));
    }

    private int _frame;

    /// <summary>Plays the replay as the game's --replay does, in a folder made from its data files only; returns the end state.</summary>
    private string PlayBack(ReplayFile replay, IReplayViewer? viewer = null)
    {
        SpearTrigger.isLevelComplete = false;
        // Both playbacks of the spear test share this folder, so a profile left by the first must
        // not leak into the second.
        foreach (var file in Directory.EnumerateFiles(_scratch)) File.Delete(file);
        foreach (var (name, bytes) in replay.Header.DataFiles) File.WriteAllBytes(Path.Combine(_scratch, name), bytes);
        ReplaySession.UseRecordedChoices(replay.Header);
        var source = new ReplayInputSource();
        var options = new EngineOptions { DataDirectory = _scratch, LogToConsole = false, Seed = replay.Header.Seed, Input = source, ReplayViewer = viewer };
        options.ContentAssemblies.Add(GameAssembly.Assembly);
        using var engine = new Engine(options);
        engine.Scenes.LoadSceneAsync(0);
        var frames = replay.OpenFrames();
        while (!frames.AtEnd)
        {
            // Next has already moved Position past this frame, so the index is Position - 1: 0 for
            // the first. It is set before the step because the viewer can be asked during it.
            var frame = frames.Next(source.Frame);
            _frame = frames.Position - 1;
            frame.ApplyTo(engine);
            engine.Step(frame.Delta);
        }
        return ReplayState.Hash(engine);
    }

    private static void Step(Engine engine, int frames)
    {
        for (int i = 0; i < frames; i++) engine.Step(1f / 60f);
    }

    private static bool Step(Engine engine, Func<bool> done, int maxFrames)
    {
        // The condition is tested before each step and once more after the loop, so one that
        // already holds costs no step and one met by the last step still counts.
        for (int i = 0; i < maxFrames && !done(); i++) engine.Step(1f / 60f);
        return done();
    }

    private static void Click(Engine engine, ScriptedInput script, string path)
    {
        var at = Canvas.Find(path)!.GetComponent<RectTransform>()!.ScreenRect.Center;
        script.MoveMouse(at);
        script.SetMouseButton(MouseButton.Left, true);
        // Press and release need separate frames; set within one frame, the button would already
        // be up when the engine read it.
        Step(engine, 1);
        script.SetMouseButton(MouseButton.Left, false);
        Step(engine, 2);
    }

    /// <summary>A viewer that shows every replay until told it closed.</summary>
    private sealed class ShowingViewer : IReplayViewer
    {
        public bool Watching;
        public bool IsWatching => Watching;
        public string? LastProblem { get; set; }

        public string? Watch(string replayFile)
        {
            Watching = true;
            return null;
        }
    }
}
