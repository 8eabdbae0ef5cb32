/*
 * Checks what the game reports to analytics when it runs in a test host. Each test boots its own
 * host, steps frames or drives the game, then reads the recorded events or counts the lines of the
 * app-events file in the host's data directory. Dispose ends the host after each test.
 */
using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Analytics;

public sealed class AnalyticsFacadeTests : IDisposable
{
    private readonly GameTestHost _game;

    public AnalyticsFacadeTests() : this(null) { }

    private AnalyticsFacadeTests(string? dataDirectory) => _game = new GameTestHost(dataDirectory: dataDirectory);

    public void Dispose() => _game.Dispose();

    private string AppEventsPath => Path.Combine(_game.DataDirectory, "analytics", "app-events.jsonl");
    /// <summary>
    /// One line stands for one activation, and a file that was never written counts as 0.
    /// </summary>
    private int Activations => File.Exists(AppEventsPath) ? File.ReadAllLines(AppEventsPath).Length : 0;

    [Fact]
    public void A_completion_reports_progress_then_income()
    {
        _game.Boot();
        HudView.Manager.ShowLevelComplete(6);
        var events = _game.AnalyticsEvents();
        // Reading from the end ignores whatever was reported before the completion, but still
        // fixes the order of the last two events.
        Assert.Equal("Complete", events[^2].GetProperty("status").GetString());
        Assert.Equal("level1", events[^2].GetProperty("level").GetString());
        Assert.Equal(300f, events[^1].GetProperty("amount").GetSingle());
        Assert.Equal("Gems", events[^1].GetProperty("currency").GetString());
    }

    [Fact]
    public void An_activation_is_reported_at_start_and_after_every_resume()
    {
        _game.Boot();
        _game.Step(2);
        Assert.Equal(1, Activations);
        for (int i = 0; i < 3; i++)
        {
            _game.Engine.SetApplicationPaused(true);
            _game.Step();
            _game.Engine.SetApplicationPaused(false);
            _game.Step();
        }
        // One activation from the start plus one for each of the three resumes.
        Assert.Equal(4, Activations);
    }

    [Fact]
    public void A_social_client_that_fails_to_start_logs_once_and_reports_nothing()
    {
        var folder = Path.Combine(_game.DataDirectory, "analytics");
        Directory.CreateDirectory(folder);
        // The settings are written before Boot so that they are in place when the analytics start.
        File.WriteAllText(Path.Combine(folder, "settings.json"), """{ "appEvents": { "failInitialisation": true } }""");
        _game.Boot();
        _game.Step(3);
        _game.Engine.SetApplicationPaused(true);
        _game.Engine.SetApplicationPaused(false);
        _game.Step();
        // The pause and resume above would add an activation for a working client; here they must
        // add neither a report nor a second log line.
        Assert.Equal(0, Activations);
        int lines = 0;
        foreach (var l in _game.Engine.Log.Recent) if (l.Contains("failed to initialise", StringComparison.Ordinal)) lines++;
        Assert.Equal(1, lines);
    }

    [Fact]
    public void Duplicate_facades_give_way_and_one_session_serves_the_run()
    {
        _game.Boot();
        _game.Step(2);
        var first = GameAnalyticsObject.Instance;
        SceneObject.Create("Another analytics").AddComponent<GameAnalyticsObject>();
        var social = SceneObject.Create("Another social").AddComponent<FBAnalytics>();
        _game.Step(3);
        // The facade that was there first must survive, and the late pair must add no session or
        // activation of their own.
        Assert.Same(first, GameAnalyticsObject.Instance);
        Assert.True(social.SceneObject.IsDestroyed);
        Assert.Single(_game.AnalyticsEvents("session"));
        Assert.Equal(1, Activations);
    }
}
