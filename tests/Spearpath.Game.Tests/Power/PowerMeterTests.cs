/*
 * Checks the power meter's cycle together with the HUD: hits charge it, a full meter arms the
 * button, and god mode spends the charge as a countdown that can be paused. The constructor builds
 * a fresh host with a HUD and a power manager and subscribes counters to three of the manager's
 * events; Dispose ends the host. Tests charge through Hits, mostly toggle god mode through the
 * HUD, advance frames with the host, and compare the manager's numbers with what the HUD shows.
 * The counters run from construction on, so ResetCounts has to come right before the span whose
 * events are counted.
 */
using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Power;

public sealed class PowerMeterTests : IDisposable
{
    /// <summary>
    /// Real seconds per stepped frame, used to turn a frame count into time whatever the time scale
    /// is.
    /// </summary>
    private const float Frame = 1f / 60f;
    private readonly GameTestHost _game = new();
    private readonly PowerManager _power;
    private int _activated, _disabled, _warned;

    public PowerMeterTests()
    {
        HudView.Spawn();
        SceneObject.Create("Power").AddComponent<PowerManager>();
        _power = PowerManager.Instance!;
        // Subscribed before the first step, and an idle frame raises OnPowerDisabled, so the
        // counts need not be zero when a test begins.
        _power.OnPowerActivated += () => _activated++;
        _power.OnPowerDisabled += () => _disabled++;
        _power.OnWarnActivated += () => _warned++;
        _game.Step();
        HudView.Manager.HideTutorialText();
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Calls the manager with no frame in between, so no idle or countdown update runs among the
    /// hits. At the default gain of 10 and capacity of 50, five hits fill the meter.
    /// </summary>
    private void Hits(int n)
    {
        for (int i = 0; i < n; i++) _power.AddToPowerAmount();
    }

    private void ResetCounts() => _activated = _disabled = _warned = 0;

    private bool CountdownShown => HudView.Shows("m_RemainingPowerTime");

    [Fact]
    public void Five_hits_fill_the_meter_and_arm_the_button()
    {
        Assert.False(HudView.PowerButton.Interactable);
        var fills = new List<float>();
        var disabledPerHit = new List<int>();
        // The counts are cleared per hit: hits one to four raise the disabled event once each, the
        // fifth does not because the meter is now ready. Being ready alone does not raise the
        // activated event.
        for (int i = 0; i < 5; i++)
        {
            ResetCounts();
            _power.AddToPowerAmount();
            fills.Add(HudView.PowerFill);
            disabledPerHit.Add(_disabled);
        }
        Assert.Equal([0.2f, 0.4f, 0.6f, 0.8f, 1f], fills);
        Assert.Equal([1, 1, 1, 1, 0], disabledPerHit);
        Assert.Equal(3f, _power.RemainingPowerTime);
        Assert.True(HudView.PowerButton.Interactable);
        Assert.Equal(0, _activated);
    }

    [Fact]
    public void A_hit_in_the_ready_state_rearms_the_full_duration()
    {
        Hits(5);
        // Cutting the time by hand makes the rearming visible: the sixth hit leaves the meter at
        // 50 but takes the time from 0.4 back to 3.
        _power.RemainingPowerTime = 0.4f;
        _power.AddToPowerAmount();
        Assert.Equal(50f, _power.CurrentPowerAmount);
        Assert.Equal(1f, HudView.PowerFill);
        Assert.Equal(3f, _power.RemainingPowerTime);
    }

    /// <summary>
    /// Gains add up and stop at the capacity: 4 x 15 = 60 is held at 50, 3 x 15 = 45 stays short,
    /// and a single gain of 100 fills the meter at once. Only a full meter gets time and a usable
    /// button.
    /// </summary>
    [Theory]
    [InlineData(15f, 50f, 4, 50f, true)]
    [InlineData(15f, 50f, 3, 45f, false)]
    [InlineData(10f, 50f, 4, 40f, false)]
    [InlineData(20f, 50f, 3, 50f, true)]
    [InlineData(100f, 50f, 1, 50f, true)]
    public void The_meter_is_clamped_to_its_capacity(float gain, float capacity, int hits, float meter, bool full)
    {
        _power.PowerAmount = gain;
        _power.PowerRequiredToActivate = capacity;
        Hits(hits);
        Assert.Equal(meter, _power.CurrentPowerAmount);
        Assert.Equal(full, _power.RemainingPowerTime > 0f);
        Assert.Equal(full, HudView.PowerButton.Interactable);
    }

    [Fact]
    public void Every_idle_frame_keeps_the_button_off_and_reports_disabled()
    {
        Hits(2);
        ResetCounts();
        // An uncharged meter reports disabled once per frame, so ten frames give ten, while the 2
        // x 10 already collected is kept.
        _game.Step(10);
        Assert.Equal(10, _disabled);
        Assert.False(HudView.PowerButton.Interactable);
        Assert.False(CountdownShown);
        Assert.Equal(20f, _power.CurrentPowerAmount);
    }

    [Fact]
    public void God_mode_counts_down_drains_the_meter_and_ends_charging()
    {
        Hits(5);
        ResetCounts();
        HudView.Manager.ActivateOrDeActivateGodMode();
        Assert.True(_power.IsPowerActivated);
        Assert.Equal(1, _activated);

        // Meter and time drain in proportion: after 1.5 of 3 seconds half of each is left, so the
        // fill is 0.5. The button stays usable because it also pauses.
        _game.StepSeconds(1.5f);
        Assert.Equal(1.5f, _power.RemainingPowerTime, 0.02f);
        Assert.Equal(0.5f, HudView.PowerFill, 0.01f);
        Assert.True(CountdownShown);
        Assert.Equal("1.5", HudView.Text("m_RemainingPowerTime"));
        Assert.True(HudView.PowerButton.Interactable);

        // The other 1.5 seconds are 90 frames, give or take one for rounding. Clearing the counts
        // in each pass leaves only the events of the frame that ended god mode, and the cap of 400
        // stops the loop if it never ends.
        int frames = 0;
        while (_power.IsPowerActivated && frames < 400)
        {
            ResetCounts();
            _game.Step();
            frames++;
        }
        Assert.InRange(frames, 89, 91);
        Assert.True(_power.RemainingPowerTime <= 0f);
        Assert.Equal(1, _disabled);
        Assert.False(HudView.PowerButton.Interactable);
        Assert.False(CountdownShown);
        Assert.Equal(0f, _power.CurrentPowerAmount, 0.01f);
    }

    [Fact]
    public void The_power_button_click_starts_god_mode_through_the_hud()
    {
        Hits(5);
        _game.Click(HudView.PowerButton);
        Assert.True(_power.IsPowerActivated);
        // The second click pauses instead of restarting. The clicks use up few frames, so more
        // than 2.5 of the 3 seconds must be left.
        _game.Click(HudView.PowerButton);
        Assert.False(_power.IsPowerActivated);
        Assert.True(_power.RemainingPowerTime > 2.5f);
    }

    [Fact]
    public void The_warning_runs_in_every_frame_of_its_window_but_not_the_last()
    {
        _power.WarningTime = 1f;
        Hits(5);
        HudView.Manager.ActivateOrDeActivateGodMode();
        int warnedFrames = 0;
        // The time is read after the step, so it is the value that frame ended with. One second
        // holds 60 frames and the one that reaches zero must not warn, which leaves 59, or 60 with
        // rounding.
        while (_power.IsPowerActivated)
        {
            ResetCounts();
            _game.Step();
            float left = _power.RemainingPowerTime;
            bool expected = left <= 1f && left > 0f;
            Assert.True(expected == (_warned == 1), $"with {left} s left the warning was raised {_warned} times");
            if (_warned == 1) warnedFrames++;
        }
        Assert.InRange(warnedFrames, 59, 60);
    }

    [Fact]
    public void The_button_pauses_and_resumes_with_the_time_left()
    {
        Hits(5);
        HudView.Manager.ActivateOrDeActivateGodMode();
        _game.StepSeconds(1f);
        float left = _power.RemainingPowerTime;
        float meter = _power.CurrentPowerAmount;
        Assert.Equal(2f, left, 0.02f);

        ResetCounts();
        HudView.Manager.ActivateOrDeActivateGodMode();
        Assert.False(_power.IsPowerActivated);
        Assert.Equal(1, _disabled);
        // Unlike an empty meter, a paused charge does not report disabled in every idle frame: the
        // count is still the 1 from the pause after two seconds.
        _game.StepSeconds(2f);
        Assert.Equal(left, _power.RemainingPowerTime);
        Assert.Equal(meter, _power.CurrentPowerAmount);
        Assert.Equal(1, _disabled);
        Assert.True(HudView.PowerButton.Interactable);
        Assert.Equal("2.0", HudView.Text("m_RemainingPowerTime"));

        HudView.Manager.ActivateOrDeActivateGodMode();
        Assert.True(_power.IsPowerActivated);
        _game.StepSeconds(1f);
        Assert.Equal(1f, _power.RemainingPowerTime, 0.02f);
    }

    [Fact]
    public void At_half_speed_god_mode_lasts_six_real_seconds()
    {
        _game.Engine.Time.SetTimeScale(0.5f);
        Hits(5);
        HudView.Manager.ActivateOrDeActivateGodMode();
        // The countdown runs on scaled time: 3 seconds at half speed take 360 frames, and 360 / 60
        // = 6. The range lets 359 to 361 frames pass.
        int frames = 0;
        while (_power.IsPowerActivated && frames < 1000)
        {
            _game.Step();
            frames++;
        }
        Assert.InRange(frames * Frame, 5.97f, 6.03f);
    }

    [Fact]
    public void A_hit_while_running_adds_nothing_and_the_countdown_goes_on()
    {
        Hits(5);
        HudView.Manager.ActivateOrDeActivateGodMode();
        _game.StepSeconds(1f);
        float meter = _power.CurrentPowerAmount;
        float left = _power.RemainingPowerTime;
        ResetCounts();
        _power.AddToPowerAmount();
        Assert.Equal(meter, _power.CurrentPowerAmount);
        // No "disabled" to the handlers: the player stays protected while the countdown runs.
        Assert.Equal(0, _disabled);
        Assert.Equal(0, _activated);
        Assert.True(_power.IsPowerActivated);
        _game.Step();
        Assert.True(_power.RemainingPowerTime < left);
        Assert.True(_power.CurrentPowerAmount < meter);
    }

    [Fact]
    public void A_charge_paused_at_the_finish_waits_in_the_next_level()
    {
        // The start-up scene's own HUD and power manager give way to the ones made above.
        _game.Boot();
        Assert.Same(_power, PowerManager.Instance);
        Hits(5);
        HudView.Manager.ActivateOrDeActivateGodMode();
        // Uses 1.8 of 3 seconds, so 1.2 remain and the meter holds about 50 x 1.2 / 3 = 20.
        _game.StepSeconds(1.8f);
        _power.DisableGodMode();
        float left = _power.RemainingPowerTime;
        Assert.Equal(1.2f, left, 0.02f);
        float meter = _power.CurrentPowerAmount;

        HudView.Manager.ShowLevelComplete(2);
        Assert.False(HudView.Shows("m_PowerActivateButton"));
        HudView.Manager.LoadNextLevel();
        _game.StepUntilScene(2);
        _game.Step(30);
        Assert.Same(_power, PowerManager.Instance);
        Assert.Equal(left, _power.RemainingPowerTime);

        // A hit on a partly used charge adds nothing to the meter. It does not rearm the time
        // either, since the 1.3 seconds stepped below are enough to use up the 1.2 left.
        _power.AddToPowerAmount();
        Assert.Equal(meter, _power.CurrentPowerAmount);

        // The HUD shows the button again for the new attempt, so the charge can be used.
        Assert.True(HudView.Shows("m_PowerActivateButton"));
        Assert.True(HudView.PowerButton.Interactable);
        HudView.Manager.ActivateOrDeActivateGodMode();
        _game.StepSeconds(1.3f);
        Assert.False(_power.IsPowerActivated);
        // Once the charge is spent, collecting starts again from zero, so one hit gives 10.
        _power.AddToPowerAmount();
        Assert.Equal(10f, _power.CurrentPowerAmount, 0.01f);
    }

    [Fact]
    public void Resetting_a_ready_meter_keeps_the_charge()
    {
        Hits(5);
        // Clears the meter but not the armed time, so god mode still runs its 3 seconds, or 180
        // frames, with the fill staying at 0 instead of dropping below it.
        _power.ResetPowerAmount();
        Assert.Equal(0f, _power.CurrentPowerAmount);
        Assert.True(HudView.PowerButton.Interactable);
        HudView.Manager.ActivateOrDeActivateGodMode();
        int frames = 0;
        while (_power.IsPowerActivated && frames < 400)
        {
            _game.Step();
            frames++;
            Assert.Equal(0f, HudView.PowerFill);
        }
        Assert.InRange(frames, 179, 181);
    }
}
