/*
 * Drives a play stage through pausing and resuming, checking the menu's flags, the engine's pause
 * state, game time and the number of spears thrown. Each test has its own PlayStage, because xUnit
 * builds a new instance of the class per test and calls Dispose after it. Input goes in through
 * the stage's game host as keys, clicks and mouse moves, and results are read back from the menu,
 * the engine and the player. Tests that count throws first wait until the launcher can fire, since
 * a count of zero would otherwise prove nothing.
 */
using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Hud;

/// <summary>The pause menu in play: what pauses, what a pause stops, and that nothing done on the menu lands in play.</summary>
public sealed class PauseMenuTests : IDisposable
{
    private readonly PlayStage _stage = new();

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// Looked up on every use instead of being stored, so a stage without a menu fails at the first
    /// access.
    /// </summary>
    private PauseMenu Menu => PauseMenu.Instance!;
    private Engine Engine => _stage.Engine;
    private GameTestHost Game => _stage.Game;
    private static int Thrown => PlayStage.ThrownSpears().Count;

    private void WaitUntilReady() => Assert.True(Game.Host.StepUntil(() => _stage.Launcher.CanFire, 120));

    /// <summary>A click in the play area: a throw when the launcher is ready and play goes on.</summary>
    private void ClickInPlay() => Game.ClickAt(new Vector2(900, 300));

    public static TheoryData<string> WaysToPause => new() { "Esc", "the pause button", "the window losing focus" };

    private void Pause(string how)
    {
        // There is no default case: an unknown name pauses nothing, and the first assertion in the
        // test then fails with that name as its message.
        switch (how)
        {
            case "Esc": Game.PressKey(Key.Escape); break;
            case "the pause button": Game.Click(Menu.PauseButton!); break;
            // Setting the flag sends no input, so a frame is run here before the test looks at the
            // menu.
            case "the window losing focus": Engine.SetApplicationPaused(true); _stage.Step(); break;
        }
    }

    [Theory]
    [MemberData(nameof(WaysToPause))]
    public void A_pause_stops_game_time_and_throws_and_resume_restores_both(string how)
    {
        WaitUntilReady();
        _stage.Step(10);
        Pause(how);
        Assert.True(Menu.IsPaused && Menu.IsMenuShowing && Engine.IsGamePaused, how);
        Assert.False(Menu.PauseButton!.SceneObject.ActiveSelf);
        // Read once the pause has begun, so the comparison after 60 steps can be exact.
        double paused = Engine.Time.TimeAsDouble;

        ClickInPlay();
        _stage.Step(60);
        Assert.Equal(0, Thrown);
        Assert.Equal(paused, Engine.Time.TimeAsDouble);

        Engine.SetApplicationPaused(false);
        Game.Click(Menu.ResumeButton!);
        Assert.False(Menu.IsPaused || Menu.IsMenuShowing || Engine.IsGamePaused);
        Assert.True(Menu.PauseButton.SceneObject.ActiveSelf);
        // The click that resumed threw nothing.
        _stage.Step(3);
        Assert.Equal(0, Thrown);
        Assert.True(Engine.Time.TimeAsDouble > paused);

        // A throw that works now shows that the earlier zero counts came from the pause and the
        // resuming click, not from a dead launcher.
        ClickInPlay();
        Assert.Equal(1, Thrown);
    }

    [Fact]
    public void Esc_again_resumes()
    {
        Game.PressKey(Key.Escape);
        Assert.True(Menu.IsPaused);
        Game.PressKey(Key.Escape);
        Assert.False(Menu.IsPaused || Menu.IsMenuShowing || Engine.IsGamePaused);
    }

    [Fact]
    public void An_aim_held_when_the_game_pauses_neither_turns_nor_throws_and_its_release_is_lost()
    {
        WaitUntilReady();
        var look = _stage.Player.GetComponent<MouseLook>()!;
        var finger = new Vector2(640, 300);
        Game.Input.MoveMouse(finger);
        Game.Input.SetMouseButton(MouseButton.Left, true);
        _stage.Step();
        // The drag goes from x 640 to 680, and finger keeps the new place, so the move made during
        // the pause ends at 880.
        Game.Input.MoveMouse(finger += new Vector2(40, 0));
        _stage.Step();
        float yaw = look.rotY;
        Assert.NotEqual(0f, yaw);

        Game.PressKey(Key.Escape);
        Game.Input.MoveMouse(finger + new Vector2(200, 0));
        _stage.Step(3);
        // The button goes up while paused; the frames after resuming are where a leftover release
        // would throw or a leftover drag would turn the view.
        Game.Input.SetMouseButton(MouseButton.Left, false);
        _stage.Step();
        Assert.Equal(yaw, look.rotY);
        Game.Input.TapKey(Key.Escape);
        _stage.Step(3);
        Assert.Equal(0, Thrown);
        Assert.Equal(yaw, look.rotY);
    }

    [Fact]
    public void Slow_motion_waits_out_the_pause()
    {
        _stage.Time.ApplySlowMotion();
        Game.PressKey(Key.Escape);
        float scale = Engine.Time.Scale;
        Assert.True(scale < 0.1f);
        // This is three times the 200 steps allowed for recovery below, so a slow motion that ran
        // on during the pause would have changed the scale by now.
        _stage.Step(600);
        Assert.Equal(scale, Engine.Time.Scale);
        Game.Input.TapKey(Key.Escape);
        _stage.Step(200);
        Assert.Equal(1f, Engine.Time.Scale);
    }

    [Fact]
    public void The_settings_open_from_the_menu_and_back_or_Esc_returns_to_it()
    {
        Game.PressKey(Key.Escape);
        Game.Click(Menu.SettingsButton!);
        Assert.True(Menu.Settings!.IsShowing);
        Assert.False(Menu.IsMenuShowing);
        Assert.True(Engine.IsGamePaused);

        Game.Click(Menu.Settings.BackButton!);
        Assert.True(Menu.IsMenuShowing && Engine.IsGamePaused);
        Assert.False(Menu.Settings.IsShowing);

        Game.Click(Menu.SettingsButton!);
        // Esc steps back one level at a time: from the settings to the menu, and only the next
        // press resumes play.
        Game.PressKey(Key.Escape);
        Assert.True(Menu.IsMenuShowing && Engine.IsGamePaused);
        Game.PressKey(Key.Escape);
        Assert.False(Menu.IsPaused || Engine.IsGamePaused);
    }

    [Fact]
    public void Quit_asks_the_host_to_close_the_game()
    {
        Game.PressKey(Key.Escape);
        Assert.False(Engine.Window.QuitRequested);
        Game.Click(Menu.QuitButton!);
        Assert.True(Engine.Window.QuitRequested);
        Assert.Contains("Quit chosen in the pause menu; quitting.", Engine.Log.Recent);
    }
}
