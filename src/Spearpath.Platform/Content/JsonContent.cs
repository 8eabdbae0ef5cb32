using System.Text.Json;

namespace Spearpath.Platform;

/// <summary>Reads content JSON (comments and trailing commas allowed) into a document, or a content error.</summary>
internal static class JsonContent
{
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 64,
    };

    public static JsonDocument Parse(string fullPath, string displayName)
    {
        string text;
        try
        {
            text = File.ReadAllText(fullPath);
        }
        catch (FileNotFoundException) { throw new ContentError(displayName, null, null, "the file does not exist"); }
        catch (DirectoryNotFoundException) { throw new ContentError(displayName, null, null, "the file does not exist"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentError(displayName, null, null, $"the file cannot be read ({e.Message})");
        }
        try
        {
            return JsonDocument.Parse(text, Options);
        }
        catch (JsonException e)
        {
            long line = (e.LineNumber ?? 0) + 1;
            long col = (e.BytePositionInLine ?? 0) + 1;
            var msg = e.Message;
            int cut = msg.IndexOf(" LineNumber", StringComparison.Ordinal);
            if (cut > 0) msg = msg[..cut].TrimEnd('.', ' ');
            throw new ContentError(displayName, null, null, $"JSON syntax error at line {line}, column {col}: {msg}");
        }
    }
}
