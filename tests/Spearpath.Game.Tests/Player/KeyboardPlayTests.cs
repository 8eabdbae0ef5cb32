using Spearpath.Bot;
using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Player;

/// <summary>
/// The game played with the keys alone and with a scripted pad: the bot clears a level through
/// the keys only; E or the pad's Y starts god mode; Start pauses and B backs out; a pad pulled out pauses.
/// </summary>
public sealed class KeyboardPlayTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("spearpath-keys-").FullName;

    public void Dispose()
    {
        SpearTrigger.isLevelComplete = false;
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [Fact]
    public void The_bot_clears_level_one_through_the_keys_alone()
    {
        SpearTrigger.isLevelComplete = false;
        var bot = new SpearpathBot(new BotSettings { Levels = 1 });
        var keys = new KeysForPointer(new BotInputSource(bot));
        var options = new EngineOptions { DataDirectory = _data, LogToConsole = false, Seed = 7, Input = keys };
        options.ContentAssemblies.Add(GameAssembly.Assembly);
        using var host = new HeadlessHost(options);
        Assert.True(host.Load(0).Succeeded);
        bool finished = host.StepUntil(() => bot.Finished, 6 * 60 * 60);
        Assert.True(finished, $"the bot did not finish: {string.Join("; ", bot.Reports.Select(r => r.Line()))}; {keys.Aims} aims, {keys.TurnFrames} turning frames, {keys.Menus} menu presses");
        var report = Assert.Single(bot.Reports);
        Assert.True(report.Cleared, report.Line());
        // Every spear was aimed by Space and turned by the arrows; no mouse button ever reached the game.
        Assert.True(keys.Aims >= report.Spears && keys.TurnFrames > 0, $"{keys.Aims} aims, {keys.TurnFrames} turning frames");
        Console.WriteLine($"keys only: {report.Line()}; {keys.Aims} aims, {keys.TurnFrames} frames turning, {keys.Menus} menu presses, {keys.GodModes} god modes");
    }

    [Theory]
    [InlineData("E")]
    [InlineData("pad Y")]
    [InlineData("pad right shoulder")]
    public void A_key_or_the_pad_starts_god_mode_once_the_meter_is_full(string press)
    {
        using var game = new GameTestHost(development: true);
        game.Boot();
        var input = game.Input;
        input.TapKey(Key.Space);
        game.Step(3);
        // F7 adds a hit to the meter; enough of them fill it.
        for (int i = 0; i < 10 && PowerManager.Instance!.RemainingPowerTime <= 0f; i++) { input.TapKey(Key.F7); game.Step(2); }
        Assert.True(PowerManager.Instance!.RemainingPowerTime > 0f, "the meter never filled");
        game.Step(30);
        Assert.False(PowerManager.Instance.IsPowerActivated);
        switch (press)
        {
            case "E": input.TapKey(Key.E); break;
            case "pad Y": input.SetPadConnected(true); input.TapPadButton(GamepadButton.Y); break;
            default: input.SetPadConnected(true); input.TapPadButton(GamepadButton.RightShoulder); break;
        }
        game.Step(2);
        Assert.True(PowerManager.Instance.IsPowerActivated);
    }

    [Fact]
    public void Start_pauses_B_resumes_and_a_pad_pulled_out_pauses()
    {
        using var game = new GameTestHost();
        game.Boot();
        var input = game.Input;
        input.SetPadConnected(true);
        game.Step(5);
        var menu = PauseMenu.Live!;
        input.TapPadButton(GamepadButton.Start);
        game.Step(2);
        Assert.True(menu.IsPaused && menu.IsMenuShowing);
        input.TapPadButton(GamepadButton.B);
        game.Step(2);
        Assert.False(menu.IsPaused);
        input.SetPadConnected(false);
        game.Step(2);
        Assert.True(menu.IsPaused && menu.IsMenuShowing);
        // The d-pad and A work the menu: Resume has the focus.
        input.SetPadConnected(true);
        game.Step();
        input.TapPadButton(GamepadButton.A);
        game.Step(2);
        Assert.False(menu.IsPaused);
    }
}
