/*
 * Plays the game from its first start, in the test process through GameTestHost or as a separate
 * headless process, and judges it by what it leaves behind: the saved profile, the reported
 * progressions, the open scene and the HUD. The in-process tests boot, step 60 frames to let the
 * loading overlay pass, and then send clicks or keys. The last test shares no host with them: it
 * starts the game binary on its own data directory, waits for an event to reach the disk, kills
 * the process and reads the files.
 */
using System.Diagnostics;
using System.Text.Json;
using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests;

public sealed class EndToEndTests
{
    [Fact]
    public void A_first_start_plays_level_1_and_completing_it_moves_on_to_level_2()
    {
        using var game = new GameTestHost();
        // An empty data directory: only the engine's own log is there.
        Assert.Equal([Path.Combine(game.DataDirectory, "spearpath.log")], Directory.GetFileSystemEntries(game.DataDirectory));

        // Boot writes the profile, so the check for an empty directory has to come before it.
        game.Boot();
        Assert.True(File.Exists(game.ProfilePath));
        Assert.Equal(1, game.ActiveScene.BuildIndex);
        Assert.Contains("Start level1", game.Progressions());
        Assert.NotNull(SceneObject.FindWithTag("MainCamera"));
        Assert.Same(SceneObject.FindWithTag("UICamera")!.GetComponent<Camera>(), HudView.Field<Canvas>("m_UICanvas").RenderCamera);

        // Wait out the loading overlay, start the level with a press, complete it through the HUD.
        game.Step(60);
        game.ClickAt(new Vector2(640, 360));
        Assert.True(GameManager.Instance!.StartLevel);
        HudView.Manager.ShowLevelComplete(4);
        // Read before Next is clicked: completion itself saves level 2 and the coins, while level1
        // is still the open scene.
        var saved = game.ReadProfile();
        Assert.Equal((2, 200), (saved.CurrentLevel, saved.CoinsAvailable));

        game.Step(30);
        game.Click(HudView.Field<Button>("m_NextButton"));
        game.StepUntilScene(2);
        Assert.Equal("level2", game.ActiveScene.Name);
        // The whole list is compared in order, so a progression reported twice, late or not at all
        // fails here.
        Assert.Equal(["Start startup", "Start level1", "Complete level1", "Start level2"], game.Progressions());
    }

    [Fact]
    public void The_development_keys_act_only_in_development_mode()
    {
        foreach (var development in new[] { false, true })
        {
            // Each pass has its own host, disposed before the next begins, so the second mode does
            // not inherit the first one's level or power.
            using var game = new GameTestHost(development);
            game.Boot();
            game.Step(60);
            game.Input.SetKey(Key.F7, true);
            game.Step();
            game.Input.SetKey(Key.F7, false);
            game.Input.SetKey(Key.F5, true);
            game.Step();
            game.Input.SetKey(Key.F5, false);
            game.Step();
            // With development on, the two keys leave 10 power, X4 and a completed level, which
            // moves the profile to level 2. With it off, the values of a fresh start stay: 0, X2
            // and level 1.
            Assert.Equal(development ? 10f : 0f, PowerManager.Instance!.CurrentPowerAmount);
            Assert.Equal(development, HudView.Shows("m_LevelCompletePanel"));
            Assert.Equal(development ? "X4" : "X2", HudView.Text("m_ScoreMultiplier"));
            Assert.Equal(development ? 2 : 1, game.ReadProfile().CurrentLevel);
        }
    }

    /// <summary>
    /// A press takes two frames, one with the key down and one with it up. Without the step after
    /// the release, repeated presses could look like one long hold; five presses therefore take ten
    /// frames.
    /// </summary>
    private static void Press(GameTestHost game, Key key, int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            game.Input.SetKey(key, true);
            game.Step();
            game.Input.SetKey(key, false);
            game.Step();
        }
    }

    [Fact]
    public void A_level_start_ends_in_one_result_however_often_the_development_keys_are_pressed()
    {
        using var game = new GameTestHost(development: true);
        game.Boot();
        game.Step(60);
        Press(game, Key.F5, times: 5);
        Press(game, Key.F6, times: 2);
        // The first F5 decides the level. The four after it add no coins beyond the 200 of one
        // completion, and the F6 presses cannot turn the result into a failure.
        Assert.Equal((2, 200), (game.ReadProfile().CurrentLevel, game.ReadProfile().CoinsAvailable));
        Assert.True(HudView.Shows("m_LevelCompletePanel"));
        Assert.False(HudView.Shows("m_LevelFailed"));
        Assert.Single(game.Progressions(), p => p == "Complete level1");

        // The next level is a new start: its first F6 fails it, and F5 then changes nothing.
        game.Step(30);
        game.Click(HudView.Field<Button>("m_NextButton"));
        game.StepUntilScene(2);
        game.Step(60);
        Press(game, Key.F6);
        Press(game, Key.F5, times: 3);
        // The profile is unchanged from level 1's completion: the failure takes nothing away, and
        // the late F5 presses pay nothing.
        Assert.Equal((2, 200), (game.ReadProfile().CurrentLevel, game.ReadProfile().CoinsAvailable));
        Assert.True(HudView.Shows("m_LevelFailed"));
        Assert.False(HudView.Shows("m_LevelCompletePanel"));
    }

    [Fact]
    public void What_was_reported_is_intact_after_the_game_process_is_killed()
    {
        var data = Directory.CreateTempSubdirectory("spearpath-kill-").FullName;
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(GameBinary.Dll);
            // The frame count is set high so that the game is still running when it is killed; the
            // HasExited check below confirms that.
            foreach (var a in new[] { "--headless", "--frames", "100000000", "--data-dir", data }) psi.ArgumentList.Add(a);
            using var process = Process.Start(psi)!;
            // Both redirected streams are read and thrown away, because a child process blocks
            // once a pipe that nobody reads is full.
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();

            var events = Path.Combine(data, "analytics", "events.jsonl");
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            // Polls until the start of level1 is on disk. After 60 s the loop just ends, and the
            // assertions below report what is missing.
            while (DateTime.UtcNow < deadline && !(File.Exists(events) && File.ReadAllText(events).Contains("\"level\":\"level1\"")))
                Thread.Sleep(50);
            Assert.False(process.HasExited, "the game stopped on its own");
            // The kill gives the game no chance to flush or close anything, so whatever is read
            // below had been written before it.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();

            var lines = File.ReadAllLines(events);
            Assert.True(lines.Length >= 3);
            // Parse throws on a line cut off halfway, so this also proves that the last line was
            // written whole.
            foreach (var line in lines) JsonDocument.Parse(line).Dispose();
            Assert.Contains(lines, l => l.Contains("\"status\":\"Start\"") && l.Contains("\"level\":\"level1\""));
            var profile = PlayerDataFormat.Decode(File.ReadAllBytes(Path.Combine(data, "playerProfile.dat")));
            Assert.Equal(1, profile.CurrentLevel);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
