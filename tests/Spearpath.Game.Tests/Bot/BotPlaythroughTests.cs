using Spearpath.Bot;

namespace Spearpath.Game.Tests.Bot;

/// <summary>
/// The bot plays every level of the build list once from a fresh profile with a fixed seed, through
/// the input the engine polls, and clears them all.
/// </summary>
public sealed class BotPlaythroughTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("spearpath-bot-").FullName;

    public void Dispose()
    {
        SpearTrigger.isLevelComplete = false;
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [Fact]
    public void The_bot_clears_every_level_in_the_build_list_from_a_fresh_profile()
    {
        SpearTrigger.isLevelComplete = false;
        var bot = new SpearpathBot(new BotSettings { Levels = 0 });
        var options = new EngineOptions { DataDirectory = _data, LogToConsole = false, Seed = 7, Input = new BotInputSource(bot) };
        options.ContentAssemblies.Add(GameAssembly.Assembly);
        using var host = new HeadlessHost(options);
        Assert.True(host.Load(0).Succeeded);
        int levels = LevelScenes.LevelCount;
        Assert.True(levels >= 5, $"only {levels} levels in the build list");
        // At most six game minutes a level.
        for (int frame = 0; frame < levels * 6 * 60 * 60 && bot.Reports.Count < levels && !bot.Finished; frame++) host.Step();
        var lines = string.Join("\n", bot.Reports.Select(r => r.Line()));
        Assert.True(bot.Reports.Count >= levels, $"the bot settled {bot.Reports.Count} of {levels} levels:\n{lines}");
        Assert.True(bot.Reports.Take(levels).All(r => r.Cleared), lines);
        Assert.All(bot.Reports.Take(levels), r => Assert.True(r.Coins >= 100 && r.Spears > 0, r.Line()));
        Assert.Equal(0, host.Engine.Log.ErrorCount);
    }
}
