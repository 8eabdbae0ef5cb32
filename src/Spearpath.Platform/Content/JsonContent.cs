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

    /// <summary>Reads and parses <paramref name="relative"/> in the content folder; the error names it as <paramref name="displayName"/>.</summary>
    public static JsonDocument Read(ContentFolder folder, string relative, string displayName)
    {
        if (folder.TryRead(relative, ContentFolder.MaxJsonBytes, out var bytes) is { } problem)
            throw new ContentError(displayName, null, null, problem);
        return Parse(bytes, displayName);
    }

    public static JsonDocument Parse(byte[] utf8, string displayName)
    {
        // Editors may save a byte-order mark; the parser wants plain UTF-8.
        var memory = utf8.AsMemory();
        if (memory.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) memory = memory[3..];
        try
        {
            return JsonDocument.Parse(memory, Options);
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
        catch (ArgumentException e)
        {
            // Bytes that are not UTF-8 text at all.
            throw new ContentError(displayName, null, null, $"the file is not UTF-8 JSON text ({e.Message})");
        }
    }
}
