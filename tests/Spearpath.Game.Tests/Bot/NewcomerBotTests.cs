using Spearpath.Bot;

namespace Spearpath.Game.Tests.Bot;

/// <summary>
/// The newcomer's measure: a bot that aims only by putting the landing mark on what it wants to
/// hit, knowing nothing of the hand's offset, clears levels 1 to 3 from a fresh profile and hits
/// with at least nine throws in ten on each.
/// </summary>
public sealed class NewcomerBotTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("spearpath-newcomer-").FullName;

    public void Dispose()
    {
        SpearTrigger.isLevelComplete = false;
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [Fact]
    public void The_newcomer_clears_levels_1_to_3_hitting_with_nine_throws_in_ten()
    {
        SpearTrigger.isLevelComplete = false;
        var bot = new SpearpathBot(new BotSettings { Levels = 3, MaxRetries = 0, Newcomer = true });
        var options = new EngineOptions { DataDirectory = _data, LogToConsole = false, Seed = 7, Input = new BotInputSource(bot) };
        options.ContentAssemblies.Add(GameAssembly.Assembly);
        using var host = new HeadlessHost(options);
        Assert.True(host.Load(0).Succeeded);
        for (int frame = 0; frame < 3 * 6 * 60 * 60 && !bot.Finished; frame++) host.Step();
        var lines = string.Join("\n", bot.Reports.Select(r => r.Line()));
        Assert.Equal(3, bot.Reports.Count);
        Assert.All(bot.Reports, r =>
        {
            Assert.True(r.Cleared, lines);
            Assert.True(r.Spears > 0 && r.Hits >= 0.9 * r.Spears, $"{r.Line()}: {100.0 * r.Hits / Math.Max(1, r.Spears):F0} % hits");
        });
    }
}
