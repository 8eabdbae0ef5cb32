using System.Text.Json;

namespace Spearpath.Platform;

/// <summary>
/// Account settings of the two analytics clients, read from analytics/settings.json in the data
/// directory. Nothing is needed to play: a missing file means no account, and a broken one is
/// reported in one log line and treated as missing. Keys are never written to the log.
/// </summary>
/// <remarks>
/// <code>
/// { "analytics": { "gameKey": "…", "secretKey": "…", "collector": "https://…" },
///   "appEvents": { "appId": "…", "clientToken": "…", "failInitialisation": false } }
/// </code>
/// </remarks>
public sealed class AnalyticsSettings
{
    public const string FileName = "settings.json";

    public string GameKey { get; private init; } = "";
    public string SecretKey { get; private init; } = "";
    public string Collector { get; private init; } = "";
    public string AppId { get; private init; } = "";
    public string ClientToken { get; private init; } = "";
    /// <summary>Makes the app-events client's initialisation fail (for trying the failure path).</summary>
    public bool FailAppEventsInitialisation { get; private init; }

    public bool HasAnalyticsAccount => GameKey.Length > 0 && SecretKey.Length > 0;

    /// <summary>The folder both clients write to: analytics/ in the data directory.</summary>
    public static string FolderIn(string dataDirectory) => Path.Combine(dataDirectory, "analytics");

    public static AnalyticsSettings Load(string dataDirectory, AppLog log)
    {
        var path = Path.Combine(FolderIn(dataDirectory), FileName);
        if (!File.Exists(path)) return new AnalyticsSettings();
        try
        {
            // Read as the data folder's files are: only a regular file, never with a call that can block on a pipe.
            using var doc = JsonDocument.Parse(DataDirectory.ReadSmallFile(path, dataDirectory, 1 << 16), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the file must hold one JSON object");
            var analytics = Section(root, "analytics");
            var appEvents = Section(root, "appEvents");
            return new AnalyticsSettings
            {
                GameKey = Text(analytics, "gameKey"),
                SecretKey = Text(analytics, "secretKey"),
                Collector = Text(analytics, "collector"),
                AppId = Text(appEvents, "appId"),
                ClientToken = Text(appEvents, "clientToken"),
                FailAppEventsInitialisation = Flag(appEvents, "failInitialisation"),
            };
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or InvalidDataException)
        {
            // The message names the problem, never the values.
            log.Warning($"Analytics settings in {path} are ignored: {e.GetType().Name}");
            return new AnalyticsSettings();
        }
    }

    private static JsonElement Section(JsonElement root, string name)
        => root.TryGetProperty(name, out var s) && s.ValueKind == JsonValueKind.Object ? s : default;

    private static string Text(JsonElement section, string name)
        => section.ValueKind == JsonValueKind.Object && section.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";

    private static bool Flag(JsonElement section, string name)
        => section.ValueKind == JsonValueKind.Object && section.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.True;
}
