using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Spearpath.Platform;

/// <summary>
/// The analytics client: after <see cref="Initialise"/> each reported event becomes one JSON line
/// (UTC time, session id, game version, kind, values) in analytics/events.jsonl in the data
/// directory, flushed to disk at once. Events reported before initialisation wait in memory and
/// are written, in order, when it happens. The account (keys, collector address) comes from
/// <see cref="AnalyticsSettings"/>; this client keeps the record on disk and sends nothing itself.
/// </summary>
public sealed class AnalyticsClient : EngineSystem
{
    public const string EventsFileName = "events.jsonl";

    private readonly List<PendingEvent> _waiting = new();
    private JsonLinesFile? _file;

    private readonly record struct PendingEvent(DateTime Time, string Kind, Action<Utf8JsonWriter> Values);

    public bool IsInitialised { get; private set; }
    /// <summary>A new id for every run of the application, set by <see cref="Initialise"/>.</summary>
    public string SessionId { get; private set; } = "";
    public string GameVersion { get; set; } = DefaultGameVersion();
    public AnalyticsSettings Settings { get; private set; } = new();
    public string EventsPath => Path.Combine(AnalyticsSettings.FolderIn(Engine.DataDirectory), EventsFileName);

    /// <summary>Starts the session. Later calls do nothing: one session serves the whole run.</summary>
    public void Initialise()
    {
        if (IsInitialised) return;
        Settings = AnalyticsSettings.Load(Engine.DataDirectory, Engine.Log);
        SessionId = Guid.NewGuid().ToString("N");
        _file = new JsonLinesFile(EventsPath, "Analytics events");
        IsInitialised = true;
        Engine.Log.Info($"Analytics: session {SessionId}, events in {EventsPath} ({(Settings.HasAnalyticsAccount ? "account set" : "no account")})");
        // The session's opening line says nothing alone: it goes to the disk with the first event
        // after it, so the game's first picture (this runs as the start-up scene comes in) does not wait for the disk.
        Write(DateTime.UtcNow, "session", static _ => { }, toDisk: false);
        foreach (var e in _waiting) Write(e.Time, e.Kind, e.Values);
        _waiting.Clear();
    }

    public void ReportProgression(ProgressionStatus status, string level)
        => Report("progression", json =>
        {
            json.WriteString("status", status.ToString());
            json.WriteString("level", level);
        });

    public void ReportResource(ResourceFlow flow, string currency, float amount, string itemType, string itemId)
        => Report("resource", json =>
        {
            json.WriteString("flow", flow.ToString());
            json.WriteString("currency", currency);
            WriteNumber(json, "amount", amount);
            json.WriteString("itemType", itemType);
            json.WriteString("itemId", itemId);
        });

    public void ReportDesign(string eventName, float value)
        => Report("design", json =>
        {
            json.WriteString("name", eventName);
            WriteNumber(json, "value", value);
        });

    public void ReportError(ErrorSeverity severity, string message)
        => Report("error", json =>
        {
            json.WriteString("severity", severity.ToString());
            json.WriteString("message", message);
        });

    /// <summary>A purchase in an app store, with the store's receipt and signature.</summary>
    public void ReportBusiness(string currency, int amount, string itemType, string itemId, string cartType, string receipt, string signature)
        => Report("business", json =>
        {
            json.WriteString("currency", currency);
            json.WriteNumber("amount", amount);
            json.WriteString("itemType", itemType);
            json.WriteString("itemId", itemId);
            json.WriteString("cartType", cartType);
            json.WriteString("receipt", receipt);
            json.WriteString("signature", signature);
        });

    /// <summary>Every line written so far in this data directory (tools and tests).</summary>
    public string[] ReadWrittenLines() => (_file ?? new JsonLinesFile(EventsPath, "Analytics events")).ReadLines();

    private void Report(string kind, Action<Utf8JsonWriter> values)
    {
        if (IsInitialised) Write(DateTime.UtcNow, kind, values);
        else _waiting.Add(new PendingEvent(DateTime.UtcNow, kind, values));
    }

    private void Write(DateTime time, string kind, Action<Utf8JsonWriter> values, bool toDisk = true)
    {
        var session = SessionId;
        var version = GameVersion;
        _file!.Append(json =>
        {
            json.WriteString("time", time.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            json.WriteString("session", session);
            json.WriteString("version", version);
            json.WriteString("kind", kind);
            values(json);
        }, Engine.Log, toDisk);
    }

    private static void WriteNumber(Utf8JsonWriter json, string name, float value)
    {
        // JSON has no NaN or infinity; keep such a value readable rather than lose the event.
        if (float.IsFinite(value)) json.WriteNumber(name, value);
        else json.WriteString(name, value.ToString(CultureInfo.InvariantCulture));
    }

    private static string DefaultGameVersion()
    {
        var assembly = Assembly.GetEntryAssembly() ?? typeof(AnalyticsClient).Assembly;
        return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}
