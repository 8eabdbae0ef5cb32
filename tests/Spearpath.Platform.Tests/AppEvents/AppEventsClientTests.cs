/*
 * Drives the app events client through its start-up: Initialise only begins the work, a later host
 * step finishes it, and activations are accepted from then on. The tests judge the result both by
 * the client's flags and by the lines in its events file. xUnit builds a new instance per test, so
 * each one starts with its own content folder, host and uninitialised client.
 */
using Spearpath.Platform.Tests.Support;

namespace Spearpath.Platform.Tests.AppEvents;

public sealed class AppEventsClientTests : IDisposable
{
    private readonly TempContent _content = new();
    private readonly HeadlessHost _host;

    public AppEventsClientTests() => _host = _content.Host();

    public void Dispose()
    {
        // The host goes first because it runs on the content folder that the next line disposes
        // of.
        _host.Dispose();
        _content.Dispose();
    }

    private AppEventsClient Client => _host.Engine.GetSystem<AppEventsClient>();
    private string EventsPath => Path.Combine(_content.DataDirectory, "analytics", "app-events.jsonl");
    /// <summary>
    /// One line is one event; a file not yet created counts as zero, which lets tests assert that
    /// nothing was written.
    /// </summary>
    private int Activations => File.Exists(EventsPath) ? File.ReadAllLines(EventsPath).Length : 0;

    [Fact]
    public void Initialisation_completes_at_a_later_frame_and_calls_back_once()
    {
        int calls = 0;
        Client.Initialise(() => calls++);
        Assert.False(Client.IsInitialised);
        Assert.True(Client.IsInitialising);
        Assert.Equal(0, calls);
        _host.Step();
        Assert.True(Client.IsInitialised);
        Assert.Equal(1, calls);
        _host.Step(5);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Activations_are_appended_only_once_initialised()
    {
        Assert.False(Client.ReportAppActivation());
        Client.Initialise(null);
        // A pending initialisation still refuses reports; the refused calls are not queued, as the
        // count of 1 below shows.
        Assert.False(Client.ReportAppActivation());
        _host.Step();
        Assert.True(Client.ReportAppActivation());
        Assert.Equal(1, Activations);
        Client.ReportAppActivation();
        Assert.Equal(2, Activations);
        Assert.Contains("\"kind\":\"app-activation\"", File.ReadAllText(EventsPath));
    }

    [Fact]
    public void The_failure_setting_makes_initialisation_fail()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(EventsPath)!);
        // The host already exists here, so this works only because the setting is read after the
        // host is built.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(EventsPath)!, "settings.json"), """{ "appEvents": { "failInitialisation": true } }""");
        bool called = false;
        Client.Initialise(() => called = true);
        _host.Step();
        // The callback runs on failure too, so it signals completion and callers must look at
        // IsInitialised for the outcome.
        Assert.True(called);
        Assert.False(Client.IsInitialised);
        Assert.False(Client.IsInitialising);
        Assert.False(Client.ReportAppActivation());
        Assert.Equal(0, Activations);
    }
}
