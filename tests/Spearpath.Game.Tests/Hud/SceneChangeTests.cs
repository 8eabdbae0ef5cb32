using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Hud;

/// <summary>
/// What a scene change does to the HUD and the profile in the real game: the coins read from the
/// first frame, a restart or quit in the middle of the final throw pays nothing, and nothing of the
/// last attempt is left on the next one's start screen.
/// </summary>
public sealed class SceneChangeTests
{
    private static void StartPlay(GameTestHost game)
    {
        game.Boot();
        Assert.True(game.Host.StepUntil(() => !LoadingScreen.Instance!.IsShowing, 120), "the loading overlay stayed");
        game.ClickAt(new Vector2(640, 300));
        Assert.True(GameManager.Instance!.StartLevel);
    }

    /// <summary>Puts the player in the finish (the development key) and throws the final spear; it is still in the air.</summary>
    private static SpearTrigger ThrowFinalSpear(GameTestHost game)
    {
        game.PressKey(Key.F8);
        Assert.True(game.Host.StepUntil(() => SpearTrigger.isLevelComplete, 30), "the final throw never began");
        var driver = new PlayerDriver(game);
        driver.WaitUntilReady();
        driver.Launcher.LaunchProjectile();
        game.Step(2);
        // The press that started the level threw a spear of its own; the final one is the last.
        var spear = Assert.Single(PlayStage.ThrownSpears().FindAll(s => s.IsFinalSpear));
        Assert.True(spear.IsFinalSpear);
        Assert.False(HudView.Shows("m_LevelCompletePanel"));
        return spear;
    }

    private static List<string> Completions(GameTestHost game) => game.Progressions().FindAll(p => p.StartsWith("Complete", StringComparison.Ordinal));

    [Theory]
    [InlineData(5, 400)]
    [InlineData(1, 0)]
    [InlineData(3, 123456)]
    public void The_coin_counter_shows_the_saved_total_from_the_first_frame(int level, int coins)
    {
        using var game = new GameTestHost();
        game.WriteProfile(level, 1, coins);
        game.Boot();
        Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), HudView.Text("m_coinsAvailable"));
    }

    [Fact]
    public void Restart_level_while_the_final_spear_flies_pays_nothing_and_saves_nothing()
    {
        using var game = new GameTestHost(development: true);
        game.WriteProfile(1, 1, 0);
        StartPlay(game);
        var spear = ThrowFinalSpear(game);

        game.PressKey(Key.Escape);
        game.Click(PauseMenu.Instance!.RestartButton!);
        Assert.True(game.Host.StepUntil(() => game.Progressions().Count == 3, 60), string.Join(", ", game.Progressions()));
        Assert.True(spear.SceneObject.IsDestroyed);
        game.StepSeconds(6f);

        Assert.Equal((1, 0), (game.ReadProfile().CurrentLevel, game.ReadProfile().CoinsAvailable));
        Assert.Empty(Completions(game));
        Assert.False(HudView.Shows("m_LevelCompletePanel"));
        Assert.Equal("0", HudView.Text("m_coinsAvailable"));
        Assert.Equal("1", HudView.Text("m_currentLevel"));
        Assert.False(SpearTrigger.isLevelComplete);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Quitting_while_the_final_spear_flies_pays_nothing(bool throughTheMenu)
    {
        var game = new GameTestHost(development: true);
        try
        {
            game.WriteProfile(1, 1, 0);
            StartPlay(game);
            ThrowFinalSpear(game);
            if (throughTheMenu)
            {
                game.PressKey(Key.Escape);
                game.Click(PauseMenu.Instance!.QuitButton!);
                Assert.True(game.Engine.Window.QuitRequested);
            }
            // Closing the window ends the engine with the spear still in the air.
            game.Host.Dispose();
            Assert.Equal((1, 0), (game.ReadProfile().CurrentLevel, game.ReadProfile().CoinsAvailable));
            Assert.Empty(Completions(game));
        }
        finally
        {
            SpearTrigger.isLevelComplete = false;
            try { Directory.Delete(game.DataDirectory, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_final_spear_that_ends_in_play_still_pays()
    {
        using var game = new GameTestHost(development: true);
        game.WriteProfile(1, 1, 0);
        StartPlay(game);
        ThrowFinalSpear(game);
        Assert.True(game.Host.StepUntil(() => HudView.Shows("m_LevelCompletePanel"), 400), "the final spear never completed the level");
        var saved = game.ReadProfile();
        Assert.Equal(2, saved.CurrentLevel);
        Assert.True(saved.CoinsAvailable >= 50);
        Assert.Single(Completions(game));
    }

    [Fact]
    public void A_restart_leaves_nothing_of_the_last_attempt_on_the_start_screen()
    {
        using var game = new GameTestHost(development: true);
        game.WriteProfile(1, 1, 0);
        StartPlay(game);
        // A pending god-mode charge paused at the finish, a headshot just scored, the final throw begun.
        var power = PowerManager.Instance!;
        for (int i = 0; i < 100 && power.RemainingPowerTime <= 0f; i++) power.AddToPowerAmount();
        power.ActivateGodMode();
        game.Step(10);
        Assert.True(HudView.Shows("m_RemainingPowerTime"));
        HudView.Manager.SetEncourageText("HEADSHOT");
        game.PressKey(Key.F8);
        Assert.True(game.Host.StepUntil(() => SpearTrigger.isLevelComplete, 30));
        Assert.True(HudView.Shows("m_AimText"));
        // The final throw shows nothing that no longer applies.
        Assert.False(HudView.Shows("m_RemainingPowerTime"));
        Assert.False(HudView.PowerButton.SceneObject.ActiveInHierarchy);
        var arrow = new PlayerDriver(game).Movement.pointerImage!.SceneObject.GetComponentInParent<Canvas>()!;
        Assert.False(arrow.Enabled);

        game.PressKey(Key.Escape);
        game.Click(PauseMenu.Instance!.RestartButton!);
        Assert.True(game.Host.StepUntil(() => game.Progressions().Count == 3, 60));
        game.Step();

        Assert.True(HudView.Shows("m_TutorialPanel"));
        Assert.False(HudView.Shows("m_EncourageText"));
        Assert.False(HudView.Shows("m_AimText"));
        Assert.False(HudView.Shows("m_RemainingPowerTime"));
        // The charge is still pending and usable in the new attempt.
        Assert.True(HudView.PowerButton.SceneObject.ActiveInHierarchy);
        Assert.True(HudView.PowerButton.Interactable);
        Assert.True(new PlayerDriver(game).Movement.pointerImage!.SceneObject.GetComponentInParent<Canvas>()!.Enabled);

        // A headshot in the new attempt gets its full time, not the rest of the old one.
        game.StepSeconds(1f);
        HudView.Manager.SetEncourageText("HEADSHOT");
        game.StepSeconds(2.5f);
        Assert.True(HudView.Shows("m_EncourageText"));
    }
}
