/*
 * Tests what the HUD shows after direct calls on its manager: number labels, the power countdown,
 * the encouragement text, the power button, particles and panels. The constructor spawns the HUD,
 * adds the power manager that the button consults, and runs one frame before any test body.
 * HudView then reads labels, visibility and components by field name. Timed behaviour is checked
 * by stepping the host just short of and just past a limit.
 */
using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Hud;

public sealed class HudTests : IDisposable
{
    private readonly GameTestHost _game = new();
    private readonly UIManager _hud;

    public HudTests()
    {
        _hud = HudView.Spawn();
        SceneObject.Create("Power").AddComponent<PowerManager>();
        _game.Step();
    }

    public void Dispose() => _game.Dispose();

    private static string Text(string field) => HudView.Text(field);
    private static bool Shows(string field) => HudView.Shows(field);

    /// <summary>
    /// The cases cover zero, a negative, a number long enough to draw group separators, and
    /// int.MinValue, which has no positive counterpart and so breaks code that negates before
    /// formatting.
    /// </summary>
    [Theory]
    [InlineData("current", 12, "12")]
    [InlineData("coins", 0, "0")]
    [InlineData("next", -3, "-3")]
    [InlineData("coins", 1234567, "1234567")]
    [InlineData("current", int.MinValue, "-2147483648")]
    public void Number_labels_show_plain_digits(string label, int value, string shown)
    {
        string field;
        // Each setter is paired with the field it must write, so a setter that filled another
        // label would fail.
        switch (label)
        {
            case "current": _hud.SetCurrentLevel(value); field = "m_currentLevel"; break;
            case "next": _hud.SetNextLevel(value); field = "m_nextLevel"; break;
            default: _hud.SetAvailableCoins(value); field = "m_coinsAvailable"; break;
        }
        Assert.Equal(shown, Text(field));
    }

    /// <summary>
    /// 0.25 is exactly halfway and goes to the even digit, 0.2. 0.35f is stored slightly below 0.35
    /// and so gives 0.3. A small negative keeps its sign as -0.0. The expected strings need a
    /// culture that writes a decimal point.
    /// </summary>
    [Theory]
    [InlineData(2.46f, "2.5")]
    [InlineData(0.04f, "0.0")]
    [InlineData(3f, "3.0")]
    [InlineData(0.25f, "0.2")]
    [InlineData(0.35f, "0.3")]
    [InlineData(-0.01f, "-0.0")]
    public void The_countdown_shows_one_decimal_and_becomes_visible(float time, string shown)
    {
        // Hidden first, so that being visible afterwards is the work of ShowRemainingPowerTime.
        _hud.HideRemainingPowerTimeText();
        _hud.ShowRemainingPowerTime(time);
        Assert.True(Shows("m_RemainingPowerTime"));
        Assert.Equal(shown, Text("m_RemainingPowerTime"));
        Assert.Equal(time.ToString("F1"), Text("m_RemainingPowerTime"));
    }

    [Fact]
    public void The_encouragement_hides_three_seconds_after_the_earliest_call()
    {
        var label = HudView.Field<TextLabel>("m_EncourageText");
        _hud.SetEncourageText("HEADSHOT");
        label.Transform.LocalScale = new Vector3(1.4f);
        _game.StepSeconds(2f);
        // A second call 2 s in changes the words but does not restart the wait. The label is still
        // up at 2.95 s and gone at 3.05 s, counted from the first call.
        _hud.SetEncourageText("DOUBLE");
        Assert.Equal("DOUBLE", label.Text);
        _game.StepSeconds(0.95f);
        Assert.True(Shows("m_EncourageText"));
        _game.StepSeconds(0.1f);
        Assert.False(Shows("m_EncourageText"));
        // The scale set by hand above is put back to 1 on hiding, so the next text does not start
        // enlarged.
        Assert.Equal(Vector3.One, label.Transform.LocalScale);
        // Runs past 5 s, when a wait counted from the second call would have ended, to show that
        // nothing brings the label back.
        _game.StepSeconds(2.5f);
        Assert.False(Shows("m_EncourageText"));
    }

    /// <summary>
    /// Game time is real time multiplied by the scale: 11.9 s at 0.25 is 2.975 s, just under the 3
    /// s limit, and 12.1 s is 3.025 s. At scale 0 the limit is never reached.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 11.9f, true)]
    [InlineData(0.25f, 12.1f, false)]
    [InlineData(0f, 30f, true)]
    public void The_encouragement_runs_on_game_time(float scale, float realSeconds, bool stillShown)
    {
        _game.Engine.Time.SetTimeScale(scale);
        _hud.SetEncourageText("HEADSHOT");
        _game.StepSeconds(realSeconds);
        Assert.Equal(stillShown, Shows("m_EncourageText"));
    }

    [Fact]
    public void Hide_encourage_text_alone_starts_nothing()
    {
        _hud.ShowTutorialText();
        // The call only returns the routine. Until something starts it the hiding does not run, so
        // the label is still up after 4 s.
        var routine = _hud.HideEncourageText();
        HudView.Field<TextLabel>("m_EncourageText").SceneObject.SetActive(true);
        _game.StepSeconds(4f);
        Assert.True(Shows("m_EncourageText"));
        Assert.NotNull(routine);
    }

    [Fact]
    public void Disabling_a_hidden_power_button_leaves_its_animators_alone()
    {
        var button = HudView.PowerButton;
        var buttonAnimator = button.GetComponent<Animator>()!;
        var fillAnimator = HudView.Field<Animator>("m_PowerFillAnimator");
        // Sets the bool on both animators, giving the hidden disable below something it could
        // wrongly clear.
        _hud.EnablePowerActivateButton();
        _hud.HidePowerActivateButton();
        _hud.DisablePowerActivateButton();
        // Interactable is cleared even while the button is hidden; only the animator bools wait
        // for a disable made while it is visible.
        Assert.False(button.Interactable);
        Assert.True(buttonAnimator.GetBool(Constants.POWER_ACTIVATE_ID));
        Assert.True(fillAnimator.GetBool(Constants.POWER_ACTIVATE_ID));

        _hud.ShowPowerActivateButton();
        _hud.DisablePowerActivateButton();
        Assert.False(buttonAnimator.GetBool(Constants.POWER_ACTIVATE_ID));
        Assert.False(fillAnimator.GetBool(Constants.POWER_ACTIVATE_ID));
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(1.2f, true)]
    public void Showing_the_power_button_arms_it_only_with_a_pending_charge(float remaining, bool interactable)
    {
        _hud.HidePowerActivateButton();
        // Forced off first, so in the 1.2 s case it must be ShowPowerActivateButton that arms the
        // button. With nothing remaining the button still appears, but cannot be pressed.
        HudView.PowerButton.Interactable = false;
        PowerManager.Instance!.RemainingPowerTime = remaining;
        _hud.ShowPowerActivateButton();
        Assert.True(Shows("m_PowerActivateButton"));
        Assert.Equal(interactable, HudView.PowerButton.Interactable);
    }

    [Fact]
    public void The_level_complete_particles_restart_and_hide_only_while_playing()
    {
        var particles = HudView.Field<ParticleSystem>("m_LevelCompleteParticles");
        _hud.ShowLevelCompleteParticles();
        Assert.True(particles.SceneObject.ActiveInHierarchy);
        Assert.True(particles.IsPlaying);

        // Finished on its own: hiding changes nothing.
        particles.Stop();
        _hud.HideLevelCompleteParticles();
        Assert.True(particles.SceneObject.ActiveInHierarchy);

        _hud.ShowLevelCompleteParticles();
        _hud.HideLevelCompleteParticles();
        Assert.False(particles.SceneObject.ActiveInHierarchy);
        Assert.False(particles.IsPlaying);
    }

    [Fact]
    public void Panels_show_and_hide_through_their_objects()
    {
        // Calls that show and hide are mixed, so a call that reached the wrong panel would leave
        // one of the states below wrong.
        _hud.HideProgressPanel();
        _hud.ShowLevelCompletePanel();
        _hud.ShowLevelFailedPanel();
        _hud.ShowAimText();
        _hud.HideTutorialText();
        Assert.False(Shows("m_progressPanel"));
        Assert.True(Shows("m_LevelCompletePanel"));
        Assert.True(Shows("m_LevelFailed"));
        Assert.True(Shows("m_AimText"));
        Assert.False(Shows("m_TutorialPanel"));
        _hud.SetLevelProgress(0.4f);
        // Progress is passed on as the image's fill fraction, unchanged: 0.4 stays 0.4.
        Assert.Equal(0.4f, HudView.Field<Image>("m_LevelProgressImage").FillAmount);
    }

    [Fact]
    public void The_canvas_follows_the_ui_camera_it_is_given()
    {
        var camera = SceneObject.Create("UI Camera").AddComponent<Camera>();
        _hud.SetUICameraToCanvas(camera);
        Assert.Same(camera, HudView.Field<Canvas>("m_UICanvas").RenderCamera);
    }
}
