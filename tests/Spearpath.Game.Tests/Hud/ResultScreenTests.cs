/*
 * Checks the complete and failed screens by calling the UIManager directly, without playing a
 * level to its end. BootAt writes a profile, starts the game on it and hands back the manager; a
 * test then shows a result and reads the HUD, the saved profile, the analytics events and the
 * scene that the next or retry button loads. Completing pays and saves at once, while failing
 * writes nothing, and the tests hold the two apart.
 */
using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Hud;

public sealed class ResultScreenTests : IDisposable
{
    private readonly GameTestHost _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The profile has to be on disk before Boot, since the game picks its level and coins from it.
    /// The 1 is the selected spear.
    /// </summary>
    private UIManager BootAt(int level, int coins)
    {
        _game.WriteProfile(level, 1, coins);
        _game.Boot();
        _game.Step(60);
        return HudView.Manager;
    }

    [Fact]
    public void Completing_level_3_with_120_coins_pays_200_and_saves_level_4()
    {
        var hud = BootAt(3, 120);
        Assert.Equal("level3", _game.ActiveScene.Name);
        // A multiplier of 4 pays 4 × 50 = 200, which on top of 120 coins makes 320.
        hud.ShowLevelComplete(4);

        Assert.True(HudView.Shows("m_LevelCompletePanel"));
        Assert.Equal("X4", HudView.Text("m_ScoreMultiplier"));
        Assert.Equal("200", HudView.Text("m_CoinAmount"));
        Assert.Equal("320", HudView.Text("m_coinsAvailable"));
        // Read before the next button is clicked: the advance and the coins are saved when the
        // screen appears, not when it is left.
        var saved = _game.ReadProfile();
        Assert.Equal((4, 1, 320), (saved.CurrentLevel, saved.CurrentSelectedSpear, saved.CoinsAvailable));

        var events = _game.AnalyticsEvents();
        // The order counts: the completed level is reported first and the coins it paid come last.
        var last = events[^1];
        var beforeLast = events[^2];
        Assert.Equal("progression", beforeLast.GetProperty("kind").GetString());
        Assert.Equal("Complete", beforeLast.GetProperty("status").GetString());
        Assert.Equal("level3", beforeLast.GetProperty("level").GetString());
        Assert.Equal("resource", last.GetProperty("kind").GetString());
        Assert.Equal("Source", last.GetProperty("flow").GetString());
        Assert.Equal("Gems", last.GetProperty("currency").GetString());
        Assert.Equal(200f, last.GetProperty("amount").GetSingle());
        Assert.Equal("InGame", last.GetProperty("itemType").GetString());
        Assert.Equal("LevelComplete", last.GetProperty("itemId").GetString());

        _game.Click(HudView.Field<Button>("m_NextButton"));
        _game.StepUntilScene(4);
        Assert.False(HudView.Shows("m_LevelCompletePanel"));
        Assert.Equal("4", HudView.Text("m_currentLevel"));
        Assert.Equal("5", HudView.Text("m_nextLevel"));
    }

    [Theory]
    [InlineData(1, 50)]
    [InlineData(2, 100)]
    [InlineData(10, 500)]
    public void The_reward_is_the_multiplier_times_fifty(int multiplier, int reward)
    {
        // Starting from no coins makes the saved total equal to the reward itself.
        var hud = BootAt(1, 0);
        hud.ShowLevelComplete(multiplier);
        Assert.Equal(reward.ToString(), HudView.Text("m_CoinAmount"));
        Assert.Equal("X" + multiplier, HudView.Text("m_ScoreMultiplier"));
        Assert.Equal(reward, _game.ReadProfile().CoinsAvailable);
    }

    [Fact]
    public void The_complete_screen_hides_the_play_hud_and_fires_the_multiplier_pop()
    {
        var hud = BootAt(1, 0);
        // The aim text and the particles are switched on first, so that finding them hidden later
        // shows that the complete screen put them away.
        hud.ShowAimText();
        hud.ShowLevelCompleteParticles();
        hud.ShowLevelComplete(6);
        Assert.False(HudView.Shows("m_progressPanel"));
        Assert.False(HudView.Shows("m_PowerActivateButton"));
        Assert.False(HudView.Shows("m_AimText"));
        Assert.False(HudView.Shows("m_TutorialPanel"));
        Assert.False(HudView.Shows("m_LevelCompleteParticles"));
        var label = HudView.Field<TextLabel>("m_ScoreMultiplier");
        var pop = label.GetComponent<Animator>()!;
        // The trigger must be looked at before the next step, in which the animator acts on it and
        // enters Pop.
        Assert.True(pop.IsTriggerSet(Constants.SCORE_MULTIPLIER_ID));
        _game.Step();
        Assert.True(pop.GetCurrentStateInfo(0).IsName("Pop"));
        float largest = 0f;
        for (int i = 0; i < 30; i++)
        {
            _game.Step();
            largest = MathF.Max(largest, label.Transform.LocalScale.X);
        }
        // The peak over 30 steps is tested, not the size at a set frame, so the animation's timing
        // can shift a little. The label must also settle back to its normal size.
        Assert.True(largest > 1.2f, $"the label popped to {largest}");
        Assert.Equal(1f, label.Transform.LocalScale.X, 0.01f);
    }

    [Fact]
    public void A_ready_charge_makes_the_power_button_pulse()
    {
        BootAt(1, 0);
        var button = HudView.PowerButton;
        var power = PowerManager.Instance!;
        while (power.CurrentPowerAmount < power.PowerRequiredToActivate) power.AddToPowerAmount();
        // The pulse swells and shrinks, so the largest size over 60 steps is kept; the last frame
        // alone could fall on a small one.
        float largest = 0f;
        for (int i = 0; i < 60; i++)
        {
            _game.Step();
            largest = MathF.Max(largest, button.Transform.LocalScale.X);
        }
        Assert.True(button.GetComponent<Animator>()!.GetCurrentStateInfo(0).IsName("Pulse"));
        Assert.True(largest > 1.08f, $"the button grew to {largest}");
    }

    [Fact]
    public void A_failure_leaves_the_profile_alone_and_retry_reloads_the_same_level()
    {
        var hud = BootAt(2, 40);
        var before = File.ReadAllBytes(_game.ProfilePath);
        // The bytes alone would not show a rewrite with the same content; the write time does.
        var stamp = File.GetLastWriteTimeUtc(_game.ProfilePath);
        hud.ShowGameOver();

        Assert.True(HudView.Shows("m_LevelFailed"));
        Assert.False(HudView.Shows("m_LevelCompletePanel"));
        Assert.False(HudView.Shows("m_progressPanel"));
        Assert.False(HudView.Shows("m_TutorialPanel"));
        Assert.False(HudView.Shows("m_PowerActivateButton"));
        Assert.Equal("Fail level2", _game.Progressions()[^1]);

        var loads = 0;
        // Subscribed after the boot, so the count covers the retry's load and not the first ones.
        _game.Engine.Scenes.SceneLoaded += _ => loads++;
        // Retry ignores clicks until the grace time has passed; the extra 0.1 s puts the click
        // clearly beyond it.
        _game.StepSeconds(UIManager.RetryGraceSeconds + 0.1f);
        _game.Click(HudView.Field<Button>("m_RetryButton"));
        _game.Step(3);
        Assert.Equal(1, loads);
        Assert.Equal(2, _game.ActiveScene.BuildIndex);
        Assert.False(HudView.Shows("m_LevelFailed"));
        Assert.Equal(before, File.ReadAllBytes(_game.ProfilePath));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(_game.ProfilePath));
        Assert.Equal(["Start startup", "Start level2", "Fail level2", "Start level2"], _game.Progressions());
    }

    [Fact]
    public void A_failure_after_completing_keeps_the_advance_and_retry_goes_on()
    {
        var hud = BootAt(2, 0);
        // Completing level 2 saves level 3 at once. The failure then swaps the panels but takes
        // nothing back, so retry at the end loads scene 3 and not 2.
        hud.ShowLevelComplete(2);
        hud.ShowGameOver();
        Assert.True(HudView.Shows("m_LevelFailed"));
        Assert.False(HudView.Shows("m_LevelCompletePanel"));
        Assert.Equal(3, _game.ReadProfile().CurrentLevel);
        // A click at once (the press of a throw begun before the death) does not restart: the player
        // gets to read what killed it.
        var before = _game.Engine.Scenes.ActiveScene;
        _game.Click(HudView.Field<Button>("m_RetryButton"));
        _game.Step(5);
        Assert.True(HudView.Shows("m_LevelFailed"));
        Assert.Same(before, _game.Engine.Scenes.ActiveScene);
        _game.StepSeconds(UIManager.RetryGraceSeconds + 0.1f);
        _game.Click(HudView.Field<Button>("m_RetryButton"));
        _game.StepUntilScene(3);
    }

    [Fact]
    public void After_the_last_level_the_next_button_starts_the_levels_again()
    {
        var hud = BootAt(8, 0);
        hud.ShowLevelComplete(8);
        // The saved level counts on past the last scene: 9 is stored, the next button opens scene
        // 1, and the HUD still reads 9 and 10.
        Assert.Equal(9, _game.ReadProfile().CurrentLevel);
        // The first time, the campaign's end lies over the result screen until it is left.
        Assert.True(CampaignCard.Instance!.IsShowing);
        // The card has to be closed first, because it covers the next button.
        _game.Click(UIManager.Instance!.Transform.Find("Canvas/CampaignCard/Card/ContinueButton")!.GetComponent<Button>()!);
        _game.Click(HudView.Field<Button>("m_NextButton"));
        _game.StepUntilScene(1);
        Assert.Equal("9", HudView.Text("m_currentLevel"));
        Assert.Equal("10", HudView.Text("m_nextLevel"));
        Assert.Null(_game.Engine.Scenes.LastError);
    }
}
