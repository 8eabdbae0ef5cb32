/*
 * Checks the analytics client from the outside, by reading back the JSON lines it leaves in
 * analytics/events.jsonl and the engine's log. xUnit builds a new instance of the class for each
 * test, so tests share neither a data folder nor an engine. A test first puts any settings file or
 * obstacle in place, then calls Initialise, which opens the event file with a "session" line, and
 * then reports events. Lines parses the file for tests that look inside the events, while others
 * compare raw text or line counts.
 */
using System.Text.Json;
using Spearpath.Platform.Tests.Support;

namespace Spearpath.Platform.Tests.Analytics;

public sealed class AnalyticsClientTests : IDisposable
{
    private readonly TempContent _content = new();
    private readonly HeadlessHost _host;

    public AnalyticsClientTests() => _host = _content.Host();

    public void Dispose()
    {
        // The host was made from _content, so it is shut down first, while the data folder it
        // works in still exists.
        _host.Dispose();
        _content.Dispose();
    }

    private AnalyticsClient Client => _host.Engine.GetSystem<AnalyticsClient>();
    private string EventsPath => Path.Combine(_content.DataDirectory, "analytics", "events.jsonl");

    private List<JsonElement> Lines()
    {
        var list = new List<JsonElement>();
        // Parse throws on a line that is not one complete JSON value, so a half-written event
        // fails the test here. Clone detaches the element from its JsonDocument, which is not
        // kept.
        foreach (var line in File.ReadAllLines(EventsPath)) list.Add(JsonDocument.Parse(line).RootElement.Clone());
        return list;
    }

    private void WriteSettings(string json)
    {
        // Called before Initialise, when the analytics folder may not exist yet. CreateDirectory
        // does nothing if it does. The settings file sits beside the event file.
        Directory.CreateDirectory(Path.GetDirectoryName(EventsPath)!);
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(EventsPath)!, "settings.json"), json);
    }

    [Fact]
    public void Each_event_is_on_disk_as_one_line_when_the_call_returns()
    {
        Client.Initialise();
        var calls = new Action[]
        {
            () => Client.ReportProgression(ProgressionStatus.Start, "level1"),
            () => Client.ReportResource(ResourceFlow.Source, "Gems", 200f, "InGame", "LevelComplete"),
            () => Client.ReportDesign("tutorial", 1.5f),
            () => Client.ReportError(ErrorSeverity.Warning, "low memory"),
            () => Client.ReportBusiness("USD", 99, "spear", "gold", "shop", "receipt-1", "sig-1"),
            () => Client.ReportProgression(ProgressionStatus.Fail, "level1"),
        };
        // Initialise has already written the session line, so this is 1 and the six calls below
        // take the count from 2 to 7.
        int before = File.ReadAllLines(EventsPath).Length;
        for (int i = 0; i < calls.Length; i++)
        {
            calls[i]();
            // Read through a separate handle: nothing may wait in a buffer.
            Assert.Equal(before + i + 1, File.ReadAllLines(EventsPath).Length);
        }

        var lines = Lines();
        var session = lines[0].GetProperty("session").GetString();
        Assert.False(string.IsNullOrEmpty(session));
        foreach (var e in lines)
        {
            Assert.Equal(session, e.GetProperty("session").GetString());
            Assert.True(DateTime.TryParse(e.GetProperty("time").GetString(), out _));
            Assert.False(string.IsNullOrEmpty(e.GetProperty("version").GetString()));
        }
        // The session line takes index 0 and the calls follow in the order they were made, which
        // is why index 2 is the resource event and index 6 the failed progression.
        Assert.Equal(["session", "progression", "resource", "design", "error", "business", "progression"],
            lines.ConvertAll(e => e.GetProperty("kind").GetString()!));
        var resource = lines[2];
        Assert.Equal("Source", resource.GetProperty("flow").GetString());
        Assert.Equal(200f, resource.GetProperty("amount").GetSingle());
        Assert.Equal("Fail", lines[6].GetProperty("status").GetString());
        Assert.Equal("level1", lines[6].GetProperty("level").GetString());
    }

    [Fact]
    public void Events_before_initialisation_are_written_in_order_when_it_happens()
    {
        Client.ReportProgression(ProgressionStatus.Start, "early");
        Client.ReportDesign("boot", 1f);
        // Events reported this early are held back: not even the file exists until Initialise
        // runs.
        Assert.False(File.Exists(EventsPath));
        Client.Initialise();
        // The repeated call must neither open another session nor write the held events again, so
        // the list below stays at three entries.
        Client.Initialise();
        var kinds = Lines().ConvertAll(e => e.GetProperty("kind").GetString()!);
        Assert.Equal(["session", "progression", "design"], kinds);
    }

    [Fact]
    public void Keys_come_from_the_settings_file_and_never_reach_the_log_or_the_events()
    {
        // Written before Initialise so that the client has the keys when it starts and could leak
        // them from its first log line or event onwards.
        WriteSettings("""{ "analytics": { "gameKey": "GAMEKEY-123", "secretKey": "SECRET-456", "collector": "https://collector.example/v1" } }""");
        Client.Initialise();
        Client.ReportProgression(ProgressionStatus.Start, "level1");
        Assert.True(Client.Settings.HasAnalyticsAccount);
        Assert.Equal("https://collector.example/v1", Client.Settings.Collector);
        Assert.False(_host.Engine.Log.Contains("GAMEKEY-123") || _host.Engine.Log.Contains("SECRET-456"));
        var text = File.ReadAllText(EventsPath);
        Assert.DoesNotContain("GAMEKEY-123", text);
        Assert.DoesNotContain("SECRET-456", text);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("""{ "analytics": { "gameKey": "KEY-in-a-broken-file" """)]
    public void A_broken_settings_file_is_reported_once_and_play_goes_on(string text)
    {
        // The three texts fail in different ways: no JSON at all, valid JSON that is an array
        // instead of an object, and an object cut off before its closing braces.
        WriteSettings(text);
        Client.Initialise();
        Client.ReportProgression(ProgressionStatus.Start, "level1");
        Assert.False(Client.Settings.HasAnalyticsAccount);
        Assert.True(_host.Engine.Log.Contains("Analytics settings"));
        // The cut-off text contains a key, so the log message must report the problem without
        // quoting the file.
        Assert.False(_host.Engine.Log.Contains("KEY-in-a-broken-file"));
        // The session line and the progression event: unreadable settings do not stop events from
        // being written.
        Assert.Equal(2, Lines().Count);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_logged_once_and_never_stops_the_game()
    {
        // A file where the analytics folder should be.
        File.WriteAllText(Path.Combine(_content.DataDirectory, "analytics"), "in the way");
        // A folder cannot be created where a file of that name exists, so the session line and
        // both events below have nowhere to go. None of the calls may throw, and together they may
        // log one line.
        Client.Initialise();
        Client.ReportProgression(ProgressionStatus.Start, "level1");
        Client.ReportProgression(ProgressionStatus.Complete, "level1");
        int lines = 0;
        foreach (var l in _host.Engine.Log.Recent) if (l.Contains("cannot be written", StringComparison.Ordinal)) lines++;
        Assert.Equal(1, lines);
    }

    [Fact]
    public void Numbers_that_json_cannot_hold_are_kept_as_text()
    {
        Client.Initialise();
        Client.ReportDesign("broken", float.NaN);
        // JSON has no literal for NaN. GetString throws on a JSON number, so this also proves that
        // the value was stored as text.
        Assert.Equal("NaN", Lines()[^1].GetProperty("value").GetString());
    }
}
