/*
 * Runs the pause menu and the settings screen inside the booted game, using its real buttons, keys
 * and saved files. Tests first call Boot, which waits for the loading overlay to clear, and then
 * reach the menu, settings and store through their shared instances. They follow a change from the
 * press to the places it must arrive: the pause state, the progression log, the window, the sound
 * device and the file in the host's data directory.
 */
using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Hud;

/// <summary>The pause menu and the settings screen in the real game: focus, restarting, the start overlay, each setting.</summary>
public sealed class PauseMenuFlowTests : IDisposable
{
    private readonly GameTestHost _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// These three forward to instances that are null until the game has set them up, so use them
    /// after Boot.
    /// </summary>
    private PauseMenu Menu => PauseMenu.Instance!;
    private SettingsScreen Settings => Menu.Settings!;
    private SettingsStore Store => SettingsStore.Instance!;
    private string AppEventsPath => Path.Combine(_game.DataDirectory, "analytics", "app-events.jsonl");
    /// <summary>
    /// Counts lines in the event log, one for each activation in these tests, and gives 0 while the
    /// file does not exist.
    /// </summary>
    private int Activations => File.Exists(AppEventsPath) ? File.ReadAllLines(AppEventsPath).Length : 0;

    /// <summary>Boots the game and waits for the loading overlay to go, as a player does before pressing anything.</summary>
    private void Boot()
    {
        _game.Boot();
        Assert.True(_game.Host.StepUntil(() => !LoadingScreen.Instance!.IsShowing, 120), "the loading overlay stayed");
    }

    [Fact]
    public void Losing_focus_pauses_through_the_pause_notification_and_coming_back_reports_an_activation_with_the_menu_still_up()
    {
        Boot();
        _game.Step(2);
        // Booting already reports one activation, so the returns from a focus loss below bring the
        // count to 2 and then 3.
        Assert.Equal(1, Activations);
        _game.Engine.SetApplicationPaused(true);
        _game.Step();
        Assert.True(Menu.IsPaused && Menu.IsMenuShowing && _game.Engine.IsGamePaused);

        // Getting the focus back is reported but does not resume play, so the player is not
        // dropped into a running level.
        _game.Engine.SetApplicationPaused(false);
        _game.Step(5);
        Assert.Equal(2, Activations);
        // The player resumes deliberately.
        Assert.True(Menu.IsMenuShowing && _game.Engine.IsGamePaused);
        _game.Click(Menu.ResumeButton!);
        Assert.False(_game.Engine.IsGamePaused);

        // A focus loss with the menu already up changes nothing but the report on return.
        _game.PressKey(Key.Escape);
        // Lost and regained with no frame between, so the return must be reported even when the
        // pause lasted less than a frame.
        _game.Engine.SetApplicationPaused(true);
        _game.Engine.SetApplicationPaused(false);
        _game.Step();
        Assert.Equal(3, Activations);
        Assert.True(Menu.IsMenuShowing);
    }

    [Fact]
    public void Restart_level_loads_the_current_level_again_through_the_normal_path_and_plays_on()
    {
        // Starts on level 2 with 70 coins, values that a restart must leave as they are in the
        // saved profile.
        _game.WriteProfile(2, 1, 70);
        Boot();
        _game.Step(30);
        _game.PressKey(Key.Escape);
        _game.Click(Menu.RestartButton!);
        Assert.False(_game.Engine.IsGamePaused || Menu.IsMenuShowing);
        Assert.True(_game.Host.StepUntil(() => _game.Progressions().Count == 3, 60), string.Join(", ", _game.Progressions()));
        // The second "Start level2" follows the first directly: a restart is logged as a new
        // start, with no failure or completion in between.
        Assert.Equal(["Start startup", "Start level2", "Start level2"], _game.Progressions());
        Assert.Equal(2, _game.ActiveScene.BuildIndex);
        Assert.True(HudView.Shows("m_TutorialPanel"));
        Assert.Equal((2, 70), (_game.ReadProfile().CurrentLevel, _game.ReadProfile().CoinsAvailable));
    }

    [Fact]
    public void The_start_overlay_opens_the_settings_paused_without_starting_the_level_and_back_returns_to_it()
    {
        Boot();
        _game.Step(5);
        Assert.True(HudView.Shows("m_TutorialPanel"));
        _game.Click(Menu.StartSettingsButton!);
        Assert.True(Settings.IsShowing && _game.Engine.IsGamePaused);
        // From the start overlay the settings open without the pause menu, and Back must return to
        // the overlay instead of to that menu.
        Assert.False(Menu.IsMenuShowing);
        // The press on the settings button must not also count as the press that starts the level.
        Assert.False(GameManager.Instance!.StartLevel);

        _game.Click(Settings.BackButton!);
        Assert.False(Settings.IsShowing || Menu.IsMenuShowing || _game.Engine.IsGamePaused);
        Assert.True(HudView.Shows("m_TutorialPanel"));
        Assert.False(GameManager.Instance.StartLevel);
    }

    /// <summary>A row of the settings screen, the part pressed, the value it then shows and whether the settings in force agree.</summary>
    public static TheoryData<string, string, string> Presses => new()
    {
        { "MasterVolumeRow", "Down", "90%" },
        { "MasterVolumeRow", "Up", "100%" },
        { "EffectsVolumeRow", "Down", "90%" },
        { "SensitivityRow", "Up", "1.25×" },
        { "SensitivityRow", "Down", "0.75×" },
        { "InvertRow", "Toggle", "ON" },
        { "FullscreenRow", "Toggle", "ON" },
        { "WindowSizeRow", "Up", "1600 × 900" },
        { "WindowSizeRow", "Down", "960 × 540" },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_press_on_a_setting_applies_at_once_shows_the_value_and_is_saved(string row, string part, string shown)
    {
        Boot();
        _game.PressKey(Key.Escape);
        _game.Click(Menu.SettingsButton!);
        // GetField without flags finds public fields only, so each row name must match a public
        // field of SettingsScreen exactly.
        var rowObject = (SceneObject)typeof(SettingsScreen).GetField(row)!.GetValue(Settings)!;
        _game.Click(rowObject.Transform.Find(part)!.SceneObject.GetComponent<Button>()!);

        // Rows with Up and Down hold their label directly; toggle rows hold it inside the Toggle
        // button.
        var value = (rowObject.Transform.Find("Value") ?? rowObject.Transform.Find("Toggle/Value"))!.SceneObject.GetComponent<TextLabel>()!;
        Assert.Equal(shown, value.Text);
        var now = Store.Current;
        var window = _game.Engine.Window;
        var audio = _game.Engine.GetSystem<AudioSystem>();
        switch (row)
        {
            case "MasterVolumeRow": Assert.Equal(now.MasterVolume, audio.MasterVolume); break;
            case "EffectsVolumeRow": Assert.Equal(0.9f, audio.ChannelVolume(AudioChannel.Effects)); break;
            // The format keeps one or two decimals, so 1.25 becomes "1.25" and a whole 1 would be
            // "1.0".
            case "SensitivityRow": Assert.Equal(shown, now.MouseSensitivity.ToString("0.0#", System.Globalization.CultureInfo.InvariantCulture) + "×"); break;
            case "InvertRow": Assert.True(now.InvertVerticalAim); break;
            case "FullscreenRow":
                // The settings leave a request for the window to pick up, so the test takes that
                // request instead of looking at a changed window.
                Assert.True(window.TakeFullscreenRequest(out bool fullscreen) && fullscreen);
                break;
            case "WindowSizeRow":
                Assert.True(window.TakeSizeRequest(out int w, out int h));
                Assert.Equal(shown, $"{w} × {h}");
                break;
        }
        // Raising a volume that is already at 100% leaves the defaults in force, so that case is
        // left out here and its file is not read below.
        if (shown != "100%") Assert.NotEqual(GameSettings.Defaults, now);
        var saved = Path.Combine(_game.DataDirectory, SettingsStore.FileName);
        if (now != GameSettings.Defaults) Assert.Equal(now, GameSettings.FromJson(File.ReadAllBytes(saved)));
        Assert.True(Settings.IsShowing && _game.Engine.IsGamePaused);
    }

    [Fact]
    public void The_volumes_reach_the_sound_device_for_play_and_for_the_menus()
    {
        Boot();
        // Installed before the sounds under test are started, so their volumes are recorded.
        var sounds = SoundLog.Install();
        Store.Change(Store.Current with { MasterVolume = 0.5f, EffectsVolume = 0.4f });

        var spear = SceneObject.Create("Spear").AddComponent<AudioSource>();
        AudioManager.Live!.PlaySpearLaunchSound(spear);
        // An effect during play is scaled by both settings: 1 × 0.5 × 0.4 = 0.2.
        Assert.Equal(1f * 0.5f * 0.4f, sounds.Volumes[spear], 4);

        HudView.Manager.ShowGameOver();
        var jingle = HudView.Field<SceneObject>("m_LevelFailed").GetComponent<AudioSource>()!;
        // The menu jingle has its own volume of 0.8 and follows the master setting alone: 0.8 ×
        // 0.5 = 0.4, with the effects volume left out.
        Assert.Equal(0.8f * 0.5f, sounds.Volumes[jingle], 4);

        // Turned down while it plays: the device hears it by the end of the frame.
        Store.Change(Store.Current with { MasterVolume = 0.25f });
        _game.Step();
        Assert.Equal(0.8f * 0.25f, sounds.Volumes[jingle], 4);
    }
}
