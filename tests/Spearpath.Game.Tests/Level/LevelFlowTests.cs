/*
 * Checks how a level starts, restarts and hands over to the next, driving a headless game through
 * its HUD, managers and simulated clicks. Each test boots the game, with a written profile where
 * the level matters, then steps frames and reads the outcome from the singletons, the HUD and the
 * list of reported progressions. Order matters throughout: the loading overlay swallows presses
 * until it has faded, so a test steps past the fade before a tap can start the level.
 */
using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Level;

public sealed class LevelFlowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so every case gets its own
    /// host, and Dispose shuts it down afterwards.
    /// </summary>
    private readonly GameTestHost _game = new();

    public void Dispose() => _game.Dispose();

    private TutorialPress Tutorial => new(_game);

    /// <summary>
    /// The index is one-based and wraps both ways: level 7 of 5 gives (7 - 1) mod 5 + 1 = 2, and
    /// level 0 gives 5. The int.MinValue case expects 2, which holds only if subtracting 1 does not
    /// overflow; a wrapped result would give 3. With no levels at all the answer is -1.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 1)]
    [InlineData(5, 5, 5)]
    [InlineData(6, 5, 1)]
    [InlineData(7, 5, 2)]
    [InlineData(23, 5, 3)]
    [InlineData(0, 5, 5)]
    [InlineData(-1, 5, 4)]
    [InlineData(int.MaxValue, 5, 2)]
    [InlineData(int.MinValue, 5, 2)]
    [InlineData(3, 1, 1)]
    [InlineData(3, 0, -1)]
    public void Levels_past_the_last_come_round_again(int level, int levelCount, int buildIndex)
        => Assert.Equal(buildIndex, LevelScenes.BuildIndexFor(level, levelCount));

    [Fact]
    public void Loading_level_3_resets_the_hud_and_reports_one_start()
    {
        _game.WriteProfile(3);
        _game.Boot();
        Assert.Equal("level3", _game.ActiveScene.Name);
        Assert.Equal("3", HudView.Text("m_currentLevel"));
        Assert.Equal("4", HudView.Text("m_nextLevel"));
        Assert.True(HudView.Shows("m_TutorialPanel"));
        Assert.True(HudView.Shows("m_progressPanel"));
        Assert.False(HudView.Shows("m_LevelFailed"));
        Assert.False(HudView.Shows("m_LevelCompletePanel"));
        // The list also holds the report for the start-up scene, so it is filtered before
        // counting; a second start report for level 3 would fail here.
        Assert.Single(_game.Progressions().FindAll(p => p == "Start level3"));
        Assert.False(GameManager.Instance!.StartLevel);
    }

    [Fact]
    public void A_level_beyond_the_last_plays_an_earlier_scene_and_shows_its_own_number()
    {
        _game.WriteProfile(10);
        _game.Boot();
        // Eight levels are in the cycle, so level 10 lands on (10 - 1) mod 8 + 1 = 2, while the
        // HUD goes on counting 10 and 11.
        Assert.Equal(2, _game.ActiveScene.BuildIndex);
        Assert.Equal("10", HudView.Text("m_currentLevel"));
        Assert.Equal("11", HudView.Text("m_nextLevel"));
    }

    [Fact]
    public void A_press_on_the_tutorial_overlay_hides_it_and_starts_the_level()
    {
        _game.Boot();
        _game.Step(60); // the loading overlay has faded
        Tutorial.Press();
        Assert.True(GameManager.Instance!.StartLevel);
        Assert.False(HudView.Shows("m_TutorialPanel"));

        // Pressing again changes nothing else.
        HudView.Manager.ShowTutorialText();
        // The panel was just brought back, so this press has something to hide again.
        Tutorial.Press();
        Assert.True(GameManager.Instance!.StartLevel);
        Assert.False(HudView.Shows("m_TutorialPanel"));
    }

    [Fact]
    public void While_the_overlay_fades_over_the_start_screen_only_one_title_shows()
    {
        _game.Boot();
        var loading = LoadingScreen.Instance!;
        var backdrop = loading.Overlay!.GetComponent<Image>()!;
        // The starting alpha is the reference for the fade, so the test does not depend on the
        // backdrop being fully opaque.
        float opaque = backdrop.Color.A;
        var labels = loading.Overlay!.GetComponentsInChildren<TextLabel>();
        var startTitle = UIManager.Instance!.SceneObject.Transform.Find("Canvas/TutorialPanel/Title")!.SceneObject;
        int fadingFrames = 0;
        // The cap of 240 frames ends the loop even if the overlay stays up; the count after the
        // loop then reports the failure.
        for (int f = 0; f < 240 && loading.IsShowing; f++)
        {
            _game.Step();
            // Frames before the backdrop starts to fade, and the one in which the overlay goes
            // away, say nothing about overlapping titles and are skipped.
            if (!loading.IsShowing || backdrop.Color.A >= opaque - 1e-4f) continue;
            fadingFrames++;
            Assert.True(startTitle.ActiveInHierarchy);
            foreach (var label in labels)
                Assert.True(label.Color.A == 0f && label.OutlineColor.A == 0f, $"'{label.Text}' still shows through the fading overlay");
        }
        Assert.True(fadingFrames > 3, "the overlay never faded");
    }

    [Fact]
    public void The_loading_overlay_takes_presses_until_it_fades()
    {
        _game.Boot();
        Assert.True(LoadingScreen.Instance!.IsShowing);
        Tutorial.Press();
        Assert.False(GameManager.Instance!.StartLevel);
        Assert.True(_game.Host.StepUntil(() => !LoadingScreen.Instance!.IsShowing, 120));
        Assert.Equal(1f, LoadingScreen.Instance!.ShownProgress);
        Tutorial.Press();
        Assert.True(GameManager.Instance!.StartLevel);
    }

    [Fact]
    public void A_restart_after_a_failure_waits_for_its_start_tap_with_the_tutorial_shown()
    {
        _game.Boot();
        _game.Step(60);
        Tutorial.Press();
        HudView.Manager.ShowGameOver();
        // Steps 0.1 s beyond the grace period, so the retry click does not fall inside it.
        _game.StepSeconds(UIManager.RetryGraceSeconds + 0.1f);
        _game.Click(HudView.Field<Button>("m_RetryButton"));
        _game.Step(3);
        Assert.Equal(1, _game.ActiveScene.BuildIndex);
        Assert.False(GameManager.Instance!.StartLevel);
        Assert.True(HudView.Shows("m_TutorialPanel"));
        // The whole list is compared in order: the retry adds one more level start, and the
        // start-up scene is not reported again.
        Assert.Equal(["Start startup", "Start level1", "Fail level1", "Start level1"], _game.Progressions());
        Assert.True(_game.Host.StepUntil(() => !LoadingScreen.Instance!.IsShowing, 120));
        Tutorial.Press();
        Assert.True(GameManager.Instance!.StartLevel);
        Assert.False(HudView.Shows("m_TutorialPanel"));
    }

    [Fact]
    public void A_second_game_manager_gives_way_and_never_reports()
    {
        _game.Boot();
        var first = GameManager.Instance;
        var second = SceneObject.Create("Second").AddComponent<GameManager>();
        _game.Step();
        Assert.Same(first, GameManager.Instance);
        Assert.True(second.SceneObject.IsDestroyed);

        HudView.Manager.ShowLevelComplete(2);
        HudView.Manager.LoadNextLevel();
        _game.StepUntilScene(2);
        // Had the second manager stayed active, this load could have been reported twice.
        Assert.Single(_game.Progressions().FindAll(p => p == "Start level2"));
    }

    [Fact]
    public void The_managers_survive_scene_loads()
    {
        _game.Boot();
        // The references are taken before the load, so the checks below concern these very objects
        // and not replacements created by the new scene.
        var managers = new Behaviour[] { SaveLoadManager.Instance!, GameManager.Instance!, UIManager.Instance!, PowerManager.Instance!, GameAnalyticsObject.Instance!, LoadingScreen.Instance! };
        HudView.Manager.ShowLevelComplete(2);
        HudView.Manager.LoadNextLevel();
        _game.StepUntilScene(2);
        foreach (var m in managers) Assert.True(m.IsAlive, $"{m.GetType().Name} was lost in the load");
        Assert.Same(managers[2], UIManager.Instance);
    }

    [Fact]
    public void The_progress_bar_follows_the_player_towards_the_finish_and_restarts_each_load()
    {
        _game.Boot();
        var bar = HudView.Field<Image>("m_LevelProgressImage");
        // Kept across the load, so the reloaded level has a player at z 0 and a finish at z 40.
        var player = Tagged("Player", Vector3.Zero);
        var finish = Tagged("LevelComplete", new Vector3(0, 0, 40));
        HudView.Manager.RestartLevel();
        _game.Step(2);
        Assert.Equal(0f, bar.FillAmount);

        // Only z counts: 20 of 40 gives 0.5. Straight-line distance would include the 3 units
        // sideways and give about 0.494, outside the tolerance.
        player.Transform.Position = new Vector3(3, 0, 20);
        _game.Step();
        Assert.Equal(0.5f, bar.FillAmount, 0.001f);
        // Stepping back to z 5 would be 0.125, but the bar keeps the furthest progress reached.
        player.Transform.Position = new Vector3(0, 0, 5);
        _game.Step();
        Assert.Equal(0.5f, bar.FillAmount, 0.001f);
        // 70 of 40 would be 1.75; the fill stops at 1.
        player.Transform.Position = new Vector3(0, 0, 70);
        _game.Step();
        Assert.Equal(1f, bar.FillAmount);

        SceneObject.Destroy(player);
        SceneObject.Destroy(finish);
        // The bar stands at 1 here, so the 0 below shows that the reload cleared it.
        HudView.Manager.RestartLevel();
        _game.Step(2);
        Assert.Equal(0f, bar.FillAmount);
    }

    /// <summary>
    /// The object outlives scene loads, so a caller that wants it gone must destroy it.
    /// </summary>
    private static SceneObject Tagged(string tag, Vector3 position)
    {
        var o = SceneObject.Create(tag);
        o.Tag = tag;
        o.Transform.Position = position;
        SceneObject.KeepAcrossLoads(o);
        return o;
    }

    /// <summary>Presses and releases the middle of the screen, where the tutorial overlay is.</summary>
    private readonly struct TutorialPress(GameTestHost game)
    {
        /// <summary>
        /// Clicks a screen position instead of a named control, so whatever lies on top there takes
        /// the press, including the loading overlay.
        /// </summary>
        public void Press() => game.ClickAt(new Vector2(640, 300));
    }
}
