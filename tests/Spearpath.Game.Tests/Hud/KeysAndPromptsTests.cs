/*
 * Checks the player's choice of keys at two levels: in a booted game worked by taps, and in
 * GameSettings alone, where JSON is parsed and written. The tests that play call Boot first, then
 * send keys through Tap and read the result from the UI, the settings store, the engine's bindings
 * and settings.json. xUnit makes a new instance of the class for each test, so each gets its own
 * host, which Dispose ends.
 */
using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Hud;

/// <summary>
/// The keys of play in the real game: chosen on the keys screen by the keyboard alone and kept in
/// settings.json, a key another action has refused on screen; settings files with bad keys refused;
/// the prompts speak of the device in use.
/// </summary>
public sealed class KeysAndPromptsTests : IDisposable
{
    private readonly GameTestHost _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Returns once the loading overlay has gone, so a test's first tap meets the start screen and
    /// not the overlay.
    /// </summary>
    private void Boot()
    {
        _game.Boot();
        Assert.True(_game.Host.StepUntil(() => !LoadingScreen.Instance!.IsShowing, 120), "the loading overlay stayed");
        _game.Step(2);
    }

    private void Tap(Key key)
    {
        _game.Input.TapKey(key);
        _game.Step(2);
    }

    [Fact]
    public void A_key_is_chosen_by_the_keyboard_alone_a_taken_one_is_refused_and_the_choice_is_kept()
    {
        Boot();
        var settings = PauseMenu.Instance!.Settings!;
        var keys = settings.Keys!;
        var ui = _game.Engine.GetSystem<UiEventSystem>();
        // Focus moves by keys alone here, so the number of Tabs rests on the order of the pause
        // menu's controls; a new one ahead of SettingsButton changes the count.
        Tap(Key.Escape);
        Tap(Key.Tab);
        Tap(Key.Tab);
        Assert.Equal("SettingsButton", ui.Focused!.SceneObject.Name);
        Tap(Key.Enter);
        Assert.True(settings.IsShowing);
        // From the first control back round past BACK and READING to KEYS.
        _game.Input.SetKey(Key.LeftShift, true);
        Tap(Key.Tab);
        Tap(Key.Tab);
        Tap(Key.Tab);
        // Shift is held over all three Tabs and must be up again before Enter, so that the later
        // taps are plain ones.
        _game.Input.SetKey(Key.LeftShift, false);
        Assert.Equal("KeysButton", ui.Focused!.SceneObject.Name);
        Tap(Key.Enter);
        Assert.True(keys.IsShowing);
        Tap(Key.Enter);
        Assert.Equal(PlayAction.TurnLeft, keys.WaitingFor);

        // E is God mode's key by default, so it is refused: Turn left stays on A and the screen
        // goes on waiting. That is why the Enter after it is judged as a candidate key too, and Q
        // can then be taken without choosing the row again.
        Tap(Key.E);
        Assert.Equal("E is already God mode: choose another key for Turn left.", keys.Message!.Text);
        Assert.Equal(Key.A, SettingsStore.Instance!.Current.Keys.TurnLeft);
        Tap(Key.Enter);
        Assert.Contains("works the menus", keys.Message!.Text);

        Tap(Key.Q);
        Assert.Null(keys.WaitingFor);
        // An accepted key has to reach three places: the store, the bindings the engine plays by,
        // and the file.
        Assert.Equal(Key.Q, SettingsStore.Instance!.Current.Keys.TurnLeft);
        Assert.Equal(Key.Q, _game.Engine.Input.Bindings.TurnLeft);
        var saved = GameSettings.FromJson(File.ReadAllBytes(Path.Combine(_game.DataDirectory, "settings.json")));
        Assert.Equal(Key.Q, saved.Keys.TurnLeft);

        // Esc backs out to the settings, then to the pause menu.
        Tap(Key.Escape);
        Assert.True(settings.IsShowing && !keys.IsShowing);
        Tap(Key.Escape);
        Assert.True(PauseMenu.Instance!.IsMenuShowing);
    }

    /// <summary>
    /// Each row holds a file's text and the start of its error. Actions a file leaves out keep
    /// their defaults, so "aim": "E" alone already clashes with God mode's E. A digit string such
    /// as "7" is refused just as an unknown name is.
    /// </summary>
    public static TheoryData<string, string> BadKeys => new()
    {
        { """{ "keys": { "aim": "E" } }""", "'keys' gives one key to two actions" },
        { """{ "keys": { "turnLeft": "Escape" } }""", "'keys.turnLeft' must name a key that can be chosen" },
        { """{ "keys": { "godMode": "Banana" } }""", "'keys.godMode' must name a key that can be chosen" },
        { """{ "keys": { "godMode": "7" } }""", "'keys.godMode' must name a key that can be chosen" },
        { """{ "keys": "WASD" }""", "'keys' must be an object of keys by action" },
    };

    [Theory]
    [MemberData(nameof(BadKeys))]
    public void A_settings_file_with_keys_the_game_cannot_use_is_refused_saying_why(string json, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => GameSettings.FromJson(System.Text.Encoding.UTF8.GetBytes(json)));
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void Keys_go_to_the_file_and_back_and_a_file_without_them_keeps_the_defaults()
    {
        // Aim leaves its default, Space, so a reader that dropped the keys would fail the round
        // trip below.
        var keys = KeyBindings.Defaults.With(PlayAction.Aim, Key.F)!.With(PlayAction.TurnUp, Key.I)!;
        var settings = GameSettings.Defaults with { Keys = keys };
        Assert.Equal(settings, GameSettings.FromJson(settings.ToJson()));
        Assert.Equal(KeyBindings.Defaults, GameSettings.FromJson("""{ "masterVolume": 0.5 }"""u8).Keys);
        // Actions swapped in one file are read whole, not refused key by key.
        Assert.Equal((Key.E, Key.Space), (GameSettings.FromJson("""{ "keys": { "aim": "E", "godMode": "Space" } }"""u8).Keys is var k ? (k.Aim, k.GodMode) : default));
    }

    [Fact]
    public void The_start_prompt_speaks_of_the_device_in_use()
    {
        Boot();
        var title = _game.Engine.Objects.FindFirst<InputPrompts>()!.StartTitle!;
        Assert.Equal("TAP OR CLICK TO START", title.Text);
        Tap(Key.D);
        Assert.Equal("PRESS SPACE TO START", title.Text);
        _game.Input.SetPadConnected(true);
        // X is pressed because A is the pad's start button: the prompt changes while the title
        // stays up.
        _game.Input.TapPadButton(GamepadButton.X);
        _game.Step(2);
        Assert.Equal("PRESS A TO START", title.Text);
        // Unplugging the pad brings back the pointer's wording, not that of the keyboard used
        // before it.
        _game.Input.SetPadConnected(false);
        _game.Step(2);
        Assert.Equal("TAP OR CLICK TO START", title.Text);
    }
}
