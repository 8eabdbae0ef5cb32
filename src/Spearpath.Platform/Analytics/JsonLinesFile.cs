using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Spearpath.Platform;

/// <summary>
/// An append-only file of JSON lines. Each line is written and flushed to disk before the call
/// returns, so a crash or a killed process loses nothing already written. Failures to write are
/// logged (once until a write succeeds again) and never stop the game.
/// </summary>
internal sealed class JsonLinesFile
{
    private readonly ArrayBufferWriter<byte> _buffer = new(512);
    private readonly string _path;
    private readonly string _displayName;
    private bool _failing;

    public JsonLinesFile(string path, string displayName)
    {
        _path = path;
        _displayName = displayName;
    }

    public string Path => _path;

    /// <summary>
    /// Writes one JSON object: <paramref name="fill"/> adds its properties. With
    /// <paramref name="toDisk"/> false the line is handed to the system but not waited for on the
    /// disk: a killed process still loses nothing, and the next line written to disk takes it along.
    /// </summary>
    public bool Append(Action<Utf8JsonWriter> fill, AppLog log, bool toDisk = true)
    {
        _buffer.Clear();
        using (var json = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = false }))
        {
            json.WriteStartObject();
            fill(json);
            json.WriteEndObject();
        }
        _buffer.Write("\n"u8);
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(_path)!);
            // Opening a named pipe for appending would wait for a reader: only a file (or nothing) is opened.
            var notFile = DataDirectory.NotAFile(_path);
            if (notFile != null) throw new IOException($"{System.IO.Path.GetFileName(_path)} is {notFile}, not a file");
            using var stream = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            stream.Write(_buffer.WrittenSpan);
            stream.Flush(flushToDisk: toDisk);
            _failing = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_failing) log.Error($"{_displayName} cannot be written to {_path}: {e.Message}");
            _failing = true;
            return false;
        }
    }

    /// <summary>Every line of the file as text (tools and tests).</summary>
    public string[] ReadLines() => File.Exists(_path) ? File.ReadAllLines(_path, Encoding.UTF8) : [];
}
