using System.Globalization;

namespace Spearpath.Platform;

/// <summary>
/// The social network's app-events client. <see cref="Initialise"/> completes at a later frame
/// and then calls back; once initialised, each app activation becomes one JSON line in
/// analytics/app-events.jsonl in the data directory, flushed at once. Setting
/// "appEvents.failInitialisation" in <see cref="AnalyticsSettings"/> makes initialisation fail.
/// </summary>
public sealed class AppEventsClient : EngineSystem
{
    public const string EventsFileName = "app-events.jsonl";

    private readonly List<Action> _callbacks = new();
    private readonly List<Action> _calling = new();
    private long _requestedAtFrame = -1;
    private JsonLinesFile? _file;

    public bool IsInitialised { get; private set; }
    /// <summary>An initialisation has been asked for and has not completed yet.</summary>
    public bool IsInitialising => _requestedAtFrame >= 0;
    public string EventsPath => Path.Combine(AnalyticsSettings.FolderIn(Engine.DataDirectory), EventsFileName);

    /// <summary>
    /// Starts initialising; <paramref name="onComplete"/> runs at a later frame, whether it worked
    /// or not (ask <see cref="IsInitialised"/>). Asking again while it runs adds the callback.
    /// </summary>
    public void Initialise(Action? onComplete)
    {
        if (onComplete != null) _callbacks.Add(onComplete);
        if (_requestedAtFrame < 0) _requestedAtFrame = Engine.Time.FrameCount;
    }

    /// <summary>Reports that the application came to the front. Ignored until initialised.</summary>
    public bool ReportAppActivation()
    {
        if (!IsInitialised || _file == null) return false;
        var time = DateTime.UtcNow;
        return _file.Append(json =>
        {
            json.WriteString("time", time.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            json.WriteString("kind", "app-activation");
        }, Engine.Log);
    }

    protected internal override void OnAfterFrame()
    {
        if (_requestedAtFrame < 0 || Engine.Time.FrameCount <= _requestedAtFrame) return;
        _requestedAtFrame = -1;
        var settings = AnalyticsSettings.Load(Engine.DataDirectory, Engine.Log);
        if (!settings.FailAppEventsInitialisation)
        {
            _file = new JsonLinesFile(EventsPath, "App events");
            IsInitialised = true;
        }
        _calling.AddRange(_callbacks);
        _callbacks.Clear();
        try
        {
            foreach (var callback in _calling)
            {
                Engine.Guard(callback, static c => c(), "an app-events initialisation callback");
            }
        }
        finally { _calling.Clear(); }
    }
}
