using Spearpath.Bot;

namespace Spearpath.Game.Tests.Bot;

/// <summary>
/// A bot that cannot get anywhere (here its spear never comes back to the hand, so it aims on and
/// on at the guard that stops the player) gets going again or restarts the level within 20 s, and
/// after its retries gives the level up as stuck instead of aiming for minutes.
/// </summary>
public sealed class BotStallTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("spearpath-bot-stall-").FullName;

    public void Dispose()
    {
        SpearTrigger.isLevelComplete = false;
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_bot_that_cannot_throw_restarts_within_20_seconds_and_then_gives_the_level_up(bool newcomer)
    {
        SpearTrigger.isLevelComplete = false;
        var bot = new SpearpathBot(new BotSettings { Levels = 1, MaxRetries = 2, Newcomer = newcomer });
        var options = new EngineOptions { DataDirectory = _data, LogToConsole = false, Seed = 7, Input = new BotInputSource(bot) };
        options.ContentAssemblies.Add(GameAssembly.Assembly);
        using var host = new HeadlessHost(options);
        int loads = 0;
        host.Engine.Scenes.SceneLoaded += scene => { if (scene.BuildIndex == 1) loads++; };
        Assert.True(host.Load(0).Succeeded);
        // Five game minutes at most; a bot that aims for ever would use them all.
        for (int frame = 0; frame < 5 * 60 * 60 && !bot.Finished; frame++)
        {
            if (SceneObject.FindWithTag("Player")?.GetComponent<Spear>() is { HandSpear: { } hand } spear && (spear.Enabled || hand.ActiveSelf))
            {
                spear.Enabled = false;
                hand.SetActive(false);
            }
            host.Step();
        }
        Assert.True(bot.Finished, "the bot was still at it after five minutes");
        var report = Assert.Single(bot.Reports);
        Assert.False(report.Cleared);
        Assert.Contains("stuck", report.Note);
        Assert.Equal(2, report.Retries);
        Assert.Equal(3, loads);
        Assert.InRange(bot.LongestStall, 10.0, 20.0);
        // The walk up to the guard, then at most 20 s of getting nowhere.
        Assert.InRange(bot.LongestAttempt.Seconds, 10.0, 30.0);
    }
}
