/*
 * Boots the real game for each test, drives it with clicks, key presses and direct calls to its
 * managers, then checks scene objects, label texts, the saved profile and logged sounds. Each test
 * goes through Boot first, which writes the profile the game starts from and waits until the
 * loading overlay has gone. The small lookup helpers search under the UI canvas by path, so
 * renaming an object in the menu breaks the tests that name it. The replay level is static and
 * outlives a test's host, so it is cleared on disposal.
 */
using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Hud;

/// <summary>
/// The start screen's menu in the real game: the level select and the armoury by mouse and by
/// keyboard, a replay from the level select, the figures on the result screens, the campaign's
/// end, and the new cues.
/// </summary>
public sealed class StartMenuTests : IDisposable
{
    private readonly GameTestHost _game = new(development: true);

    public void Dispose()
    {
        // Left set, a replay of level 1 would carry over into the next test's boot.
        LevelScenes.ReplayLevel = null;
        _game.Dispose();
    }

    /// <summary>
    /// Looked up again on each use, so the helpers below still find the live canvas after a scene
    /// load has replaced the old one.
    /// </summary>
    private static Transform Canvas => UIManager.Instance!.Transform.Find("Canvas")!;
    private static SceneObject Screen(string name) => Canvas.Find(name)!.SceneObject;
    private static Button MenuButton(string name) => Canvas.Find("TutorialPanel/Menu/" + name)!.GetComponent<Button>()!;
    private static Button Card(string screen, string path) => Canvas.Find(screen + "/Card/" + path)!.GetComponent<Button>()!;
    private static string Label(string path) => Canvas.Find(path)!.GetComponent<TextLabel>()!.Text;

    /// <summary>
    /// The profile has to be on disk before the game boots, as that is where the level, spear and
    /// coins come from. The overlay must be gone before the first click or key, and the two extra
    /// steps let the menu settle.
    /// </summary>
    private void Boot(int level = 1, int spear = 1, int coins = 0)
    {
        _game.WriteProfile(level, spear, coins);
        _game.Boot();
        Assert.True(_game.Host.StepUntil(() => !LoadingScreen.Instance!.IsShowing, 120), "the loading overlay stayed");
        _game.Step(2);
    }

    [Fact]
    public void The_level_select_pauses_shows_the_places_reached_and_Esc_goes_back()
    {
        Boot(level: 3);
        _game.Click(MenuButton("LevelsButton"));
        Assert.True(Screen("LevelSelect").ActiveSelf);
        Assert.True(_game.Engine.IsGamePaused);
        // With the profile at level 3, places 1 to 3 are reached and place 4 is the first locked
        // one, so both sides of the boundary are checked.
        Assert.True(Card("LevelSelect", "Place1").Interactable);
        Assert.True(Card("LevelSelect", "Place3").Interactable);
        Assert.False(Card("LevelSelect", "Place4").Interactable);
        Assert.Equal("LOCKED", Label("LevelSelect/Card/Place4/Stars"));
        Assert.Equal("level 3  •  next up", Label("LevelSelect/Card/Place3/Round"));

        _game.PressKey(Key.Escape);
        Assert.False(Screen("LevelSelect").ActiveSelf);
        Assert.False(_game.Engine.IsGamePaused);
        // The same key opens the pause menu elsewhere, so one press must close the level select
        // and do nothing more.
        Assert.False(PauseMenu.Instance!.IsMenuShowing);
        Assert.True(UIManager.Instance!.Transform.Find("Canvas/TutorialPanel")!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_card_replays_an_earlier_level_that_pays_without_moving_the_level_back_and_a_restart_replays_it()
    {
        Boot(level: 3, coins: 10);
        _game.Click(MenuButton("LevelsButton"));
        _game.Click(Card("LevelSelect", "Place1"));
        _game.StepUntilScene(1);
        // The profile stays at level 3 while this holds 1; the level label and the restart below
        // both have to follow the replay, not the profile.
        Assert.Equal(1, LevelScenes.ReplayLevel);
        Assert.Equal("1", HudView.Text("m_currentLevel"));

        HudView.Manager.RestartLevel();
        _game.Step(3);
        Assert.Equal(1, _game.ActiveScene.BuildIndex);

        HudView.Manager.ShowLevelComplete(6);
        var profile = _game.ReadProfile();
        Assert.Equal(3, profile.CurrentLevel);
        // The win pays 300 on top of the 10 coins at the start, while the level above stays 3.
        Assert.Equal(310, profile.CoinsAvailable);
        HudView.Manager.LoadNextLevel();
        // The next level after a replay is the profile's own, 3, and not 2, the one after the
        // replayed level. Going there also ends the replay.
        _game.StepUntilScene(3);
        Assert.Null(LevelScenes.ReplayLevel);
    }

    [Fact]
    public void The_keyboard_walks_the_menu_and_Enter_with_nothing_chosen_starts_the_level()
    {
        // 300 coins cover the second spear and leave 50, so the balance checked below shows that
        // it was paid for once, though Enter is pressed twice.
        Boot(coins: 300);
        _game.PressKey(Key.Right);
        _game.PressKey(Key.Right);
        _game.PressKey(Key.Enter);
        Assert.True(Screen("Armoury").ActiveSelf);
        // Right to the second spear's button, Enter buys it, Enter again picks it.
        _game.PressKey(Key.Right);
        _game.PressKey(Key.Right);
        _game.PressKey(Key.Enter);
        _game.PressKey(Key.Enter);
        Assert.Equal(2, _game.ReadProfile().CurrentSelectedSpear);
        Assert.Equal(50, _game.ReadProfile().CoinsAvailable);
        _game.PressKey(Key.Escape);
        Assert.False(Screen("Armoury").ActiveSelf);
        // The choice reaches the spear in the player's hand in the running scene, not just the
        // saved profile.
        Assert.Equal(2, SceneObject.FindWithTag("Player")!.GetComponent<Spear>()!.Equipped!.Id);

        _game.PressKey(Key.Left);
        _game.PressKey(Key.Left);
        _game.PressKey(Key.Left);
        _game.PressKey(Key.Left);
        // Moving through the menu must not start the level by itself; only the Enter that follows
        // does.
        Assert.False(GameManager.Instance!.StartLevel);
        _game.PressKey(Key.Enter);
        Assert.True(GameManager.Instance.StartLevel);
        Assert.False(UIManager.Instance!.Transform.Find("Canvas/TutorialPanel")!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_complete_screen_shows_the_figures_and_stars_and_the_failed_screen_what_killed_the_player()
    {
        Boot();
        HudView.Manager.ShowLevelComplete(8);
        Assert.Equal("★★☆", Label("LevelCompletePanel/Card/Stars"));
        // Only the start of the text is fixed, because the time depends on how long the level ran.
        // No spear was thrown, so the counts are all zero.
        Assert.StartsWith("time ", Label("LevelCompletePanel/Card/Figures"));
        Assert.Contains("throws 0", Label("LevelCompletePanel/Card/Figures"));
        Assert.Equal("headshots 0  •  limbs cut 0", Label("LevelCompletePanel/Card/Figures2"));
        Assert.True(Canvas.Find("LevelCompletePanel/Card/NewBest")!.SceneObject.ActiveSelf);
        // Level 1 again, worse and no faster: nothing to mark.
        LevelScenes.ReplayLevel = 1;
        HudView.Manager.ShowLevelComplete(2);
        Assert.False(Canvas.Find("LevelCompletePanel/Card/NewBest")!.SceneObject.ActiveSelf);

        // The cause is set before the failed screen is shown, because the screen builds its
        // message from it.
        PlayerTrigger.LastDeathCause = "A warrior's club got you.";
        HudView.Manager.ShowGameOver();
        // The cause in place of the card's general "They got you.", then its advice.
        Assert.Equal("A warrior's club got you. Keep them at spear's length!", Label("LevelFailedPanel/Card/Message"));
        HudView.Manager.HideLevelFailedPanel();
        // Spear's length does not help against a rock: the card says what does.
        PlayerTrigger.LastDeathCause = "A rock hit you.";
        HudView.Manager.ShowGameOver();
        Assert.Equal("A rock hit you. Watch for ROCK! and spear the thrower first.", Label("LevelFailedPanel/Card/Message"));
    }

    /// <summary>
    /// Level 8 is the last place and level 7 the one before it. Level 16 is the last place again on
    /// the second round (16 - 8 = 8), when the campaign has already been completed, so no card
    /// comes.
    /// </summary>
    [Theory]
    [InlineData(8, true)]
    [InlineData(7, false)]
    [InlineData(16, false)]
    public void The_campaign_card_comes_the_first_time_the_last_place_is_cleared(int level, bool shows)
    {
        Boot(level);
        HudView.Manager.ShowLevelComplete(4);
        Assert.Equal(shows, CampaignCard.Instance!.IsShowing);
        if (!shows) return;
        // The profile began with no coins and this one win paid 200, so the total is exactly that.
        Assert.Equal("200 coins earned", Label("CampaignCard/Card/Total0"));
        _game.PressKey(Key.Escape);
        Assert.False(CampaignCard.Instance.IsShowing);
        // Esc is used up by closing the card and must not open the pause menu as well.
        Assert.False(PauseMenu.Instance!.IsMenuShowing);
        // Once only: the levels come round again without it.
        HudView.Manager.ShowLevelComplete(4);
        Assert.False(CampaignCard.Instance.IsShowing);
    }

    [Fact]
    public void A_kill_a_limb_god_mode_and_landing_coins_have_their_cues_and_god_modes_end_sounds_only_after_its_start()
    {
        Boot();
        // Installed after the boot, so sounds from loading are not counted.
        var sounds = SoundLog.Install();
        var audio = AudioManager.Instance!;
        var power = PowerManager.Instance!;
        // Ending god mode when it never began must stay silent; the end cue counted below comes
        // from the real start and end.
        power.DisableGodMode();
        Assert.Equal(0, sounds.Plays(audio.m_GodModeEndSound));
        power.ActivateGodMode();
        power.DisableGodMode();
        Assert.Equal(1, sounds.Plays(audio.m_GodModeStartSound));
        Assert.Equal(1, sounds.Plays(audio.m_GodModeEndSound));

        var enemy = SceneObject.FindWithTag("NPC")!.GetComponentInChildren<EnemyHealth>()!;
        // The first blow takes 5 more than the health left and kills; the second lands on an enemy
        // already dead and must not sound the kill again, so the count stays at 1.
        enemy.TakeDamage(enemy.CurrentHealth + 5);
        enemy.TakeDamage(5);
        Assert.Equal(1, sounds.Plays(audio.m_KillSound));
        // The kick from the kill shows in the offset only once a frame has run.
        _game.Step();
        Assert.NotEqual(Vector3.Zero, ScreenShake.Instance!.Offset);

        audio.PlayLimbOffSound();
        Assert.Equal(1, sounds.Plays(audio.m_LimbOffSound));
        HudView.Manager.ShowLevelComplete(2);
        // The coins land one after another while the screen runs, so the count is taken after two
        // seconds, when all ten have landed.
        _game.StepSeconds(2f);
        Assert.Equal(10, sounds.Plays(audio.m_CoinLandSound));
    }

    [Fact]
    public void Each_place_plays_its_own_loop_at_the_music_volume_and_a_restart_keeps_it_going()
    {
        Boot(level: 2);
        var music = MusicPlayer.Instance!;
        var source = music.m_Source!;
        Assert.True(source.IsPlaying);
        // The loops are indexed from zero: level 2 plays entry 1, and level 5 further down plays
        // entry 4.
        Assert.Same(music.Loops[1], source.Clip);
        Assert.True(source.Loop);
        float full = source.Volume;
        SettingsStore.Instance!.Change(SettingsStore.Instance.Current with { MusicVolume = 0.4f });
        _game.Step();
        // Dividing by the default setting gives the source's own level, and multiplying by 0.4
        // gives the volume expected now. It holds only because the volume was read while the
        // setting was at its default.
        Assert.Equal(full / GameSettings.Defaults.MusicVolume * 0.4f, source.Volume, 4);

        // The log starts while the loop is already playing, so a count of 0 after the restart
        // means the music was never started afresh.
        var sounds = SoundLog.Install();
        HudView.Manager.RestartLevel();
        _game.StepUntilScene(2);
        _game.Step(2);
        Assert.Equal(0, sounds.Plays(music.Loops[1], source));
        LevelScenes.Load(5);
        _game.StepUntilScene(5);
        Assert.Equal(1, sounds.Plays(music.Loops[4], source));
    }

    [Fact]
    public void With_the_shake_off_the_view_never_moves()
    {
        Boot();
        SettingsStore.Instance!.Change(SettingsStore.Instance.Current with { ScreenShake = false });
        // A kill's kick moves the view in the cue test above; here the setting is off before the
        // kick, so the offset must stay zero.
        ScreenShake.Instance!.Kick(1f);
        _game.Step();
        Assert.Equal(Vector3.Zero, ScreenShake.Instance.Offset);
    }
}
