/*
 * Checks replays from both ends: a level won by the bot must play back to the same state hash, and
 * the library must keep the right files. The first test records into one folder and replays into
 * another with a fresh engine, carrying over only what the replay's header and frames hold. The
 * second skips the engine and feeds the library made-up headers with no frames, so only its choice
 * of what to keep is tested.
 */
using Spearpath.Bot;

namespace Spearpath.Game.Tests.Replay;

/// <summary>
/// A level the bot plays is kept as a replay, and playing the replay through a fresh engine ends
/// in the state the run ended in; the replays folder keeps the last ten attempts and each level's best win.
/// </summary>
public sealed class ReplayRunTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("spearpath-replay-").FullName;
    private readonly string _scratch = Directory.CreateTempSubdirectory("spearpath-replay-play-").FullName;

    public void Dispose()
    {
        SpearTrigger.isLevelComplete = false;
        foreach (var folder in new[] { _data, _scratch })
            try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    [Fact]
    public void A_bot_level_played_back_ends_in_the_recorded_state()
    {
        SpearTrigger.isLevelComplete = false;
        var bot = new SpearpathBot(new BotSettings { Levels = 1 });
        var recorder = new InputRecorder(new BotInputSource(bot));
        // The session is created before the host but attached before scene 0 loads, so that the
        // start-up is part of the recording.
        var session = ReplaySession.Begin(recorder, _data);
        var options = new EngineOptions { DataDirectory = _data, LogToConsole = false, Seed = 5, Input = recorder };
        options.ContentAssemblies.Add(GameAssembly.Assembly);
        string profileAfterRun;
        using (var host = new HeadlessHost(options))
        {
            session.Attach(host.Engine, null);
            host.Engine.Scenes.LoadSceneAsync(0);
            Assert.True(host.StepUntil(() => bot.Finished, 4 * 60 * 60));
            session.End();
            // Taken after the session ends, this is the baseline for the last assertion, which
            // would fail if playback wrote to the run's folder.
            profileAfterRun = Convert.ToHexString(File.ReadAllBytes(Path.Combine(_data, SaveLoadManager.ProfileFileName)));
        }
        Assert.NotNull(session.LastKept);
        Assert.Matches(@"attempt-000001-level1-won\.spearreplay$", session.LastKept);
        Assert.True(File.Exists(session.Library.BestPath("level1")));

        var replay = ReplayFile.Read(File.ReadAllBytes(session.LastKept!));
        Assert.Equal(session.LastStateHash, replay.Header.StateHash);
        Assert.Equal("won", replay.Header.Outcome);
        // Scene 0 runs before the level, so the attempt starts after frame 0 and playback has to
        // begin from the start-up scene too.
        Assert.True(replay.Header.AttemptStartFrame > 0);

        // The flag is static and the won run may have left it true, which would start the playback
        // in a different state from the recording.
        SpearTrigger.isLevelComplete = false;
        foreach (var (name, bytes) in replay.Header.DataFiles) File.WriteAllBytes(Path.Combine(_scratch, name), bytes);
        var source = new ReplayInputSource();
        var playOptions = new EngineOptions { DataDirectory = _scratch, LogToConsole = false, Seed = replay.Header.Seed, Input = source };
        playOptions.ContentAssemblies.Add(GameAssembly.Assembly);
        using (var engine = new Engine(playOptions))
        {
            engine.Scenes.LoadSceneAsync(0);
            var frames = replay.OpenFrames();
            while (!frames.AtEnd)
            {
                // Next fills the source's frame, ApplyTo readies the engine and Step uses the
                // recorded delta, so time advances exactly as in the run.
                var frame = frames.Next(source.Frame);
                frame.ApplyTo(engine);
                engine.Step(frame.Delta);
            }
            Assert.Equal(replay.Header.StateHash, ReplayState.Hash(engine));
            Assert.Equal(0, engine.Log.ErrorCount);
        }
        // Playing it back wrote nothing where the run keeps its progress.
        Assert.Equal(profileAfterRun, Convert.ToHexString(File.ReadAllBytes(Path.Combine(_data, SaveLoadManager.ProfileFileName))));
    }

    [Fact]
    public void The_folder_keeps_the_last_ten_attempts_and_the_best_win_of_each_level()
    {
        var library = new ReplayLibrary(_data);
        // Twelve attempts are numbered from 1, so the last ten are 3 to 12. Zero coins means a
        // failed attempt. The 500s sit at i = 1 (30 - 1 = 29 s) and i = 4 (26 s), so the tie goes
        // to the shorter time, whose StateHash is "4".
        int[] coins = [100, 500, 0, 250, 500, 100, 0, 0, 300, 150, 200, 0];
        for (int i = 0; i < coins.Length; i++)
        {
            var header = new ReplayHeader { Level = "level1", Outcome = coins[i] > 0 ? "won" : "failed", Coins = coins[i], GameSeconds = 30 - i, StateHash = i.ToString() };
            library.Keep(header, ReplayFile.Write(header, [], 0));
        }
        // Sorting keeps the check independent of the order in which the library lists its
        // attempts.
        var kept = library.Attempts().Select(a => a.Number).Order().ToArray();
        Assert.Equal(Enumerable.Range(3, 10), kept);
        // Two wins paid 500: the quicker one (the later, 25 s) is the best.
        var best = ReplayFile.Read(File.ReadAllBytes(library.BestPath("level1"))).Header;
        Assert.Equal((500, "4"), (best.Coins, best.StateHash));
    }
}
