namespace Spearpath.Platform;

/// <summary>
/// The application log: lines to the console and to spearpath.log in the data folder, each with
/// its level (INFO, WARNING, ERROR). An error with an exception carries the exception's stack
/// trace on the lines after it, so a fault in play can be traced from a player's log. Messages
/// are also kept in memory (the last few hundred, first lines only) so tests and tools can read them.
/// </summary>
public sealed class AppLog : IDisposable
{
    private const int KeptLines = 512;
    private readonly Queue<string> _recent = new();
    private readonly bool _console;
    private StreamWriter? _file;

    public AppLog(bool console, string? filePath)
    {
        _console = console;
        if (filePath == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
            // Opening a named pipe for appending would wait for a reader: only a file (or nothing) is opened.
            var notFile = DataDirectory.NotAFile(filePath);
            if (notFile != null) throw new IOException($"{Path.GetFileName(filePath)} is {notFile}, not a file");
            _file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only or missing data folder must not stop the game; the console still gets the lines.
            _file = null;
            if (_console) Console.Error.WriteLine($"Log file unavailable ({e.Message}); logging to the console only.");
        }
    }

    /// <summary>The last messages, oldest first (an error's first line only).</summary>
    public IReadOnlyCollection<string> Recent => _recent;
    public event Action<string>? LineWritten;

    /// <summary>Warnings written so far.</summary>
    public int WarningCount { get; private set; }
    /// <summary>Errors written so far.</summary>
    public int ErrorCount { get; private set; }

    public void Info(string message) => Write("INFO", message, null);

    /// <summary>Something went wrong that the game works around (a save that failed, a file kept aside).</summary>
    public void Warning(string message)
    {
        WarningCount++;
        Write("WARNING", message, null);
    }

    /// <summary>A fault: with an exception, the line names its type and message and the stack trace follows.</summary>
    public void Error(string message, Exception? exception = null)
    {
        ErrorCount++;
        Write("ERROR", exception == null ? message : $"{message}: {exception.GetType().Name}: {exception.Message}", exception);
    }

    private void Write(string level, string message, Exception? exception)
    {
        var line = $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {level} {message}";
        if (exception != null) line += Environment.NewLine + Indented(exception);
        lock (_recent)
        {
            _recent.Enqueue(message);
            while (_recent.Count > KeptLines) _recent.Dequeue();
        }
        if (_console) Console.WriteLine(line);
        try { _file?.WriteLine(line); }
        catch (IOException) { _file = null; }
        LineWritten?.Invoke(message);
    }

    /// <summary>The exception as .NET prints it (inner exceptions and all), each line indented under the log line.</summary>
    private static string Indented(Exception exception)
    {
        var text = exception.ToString().ReplaceLineEndings("\n");
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++) lines[i] = "    " + lines[i];
        return string.Join(Environment.NewLine, lines);
    }

    public bool Contains(string fragment)
    {
        lock (_recent)
            foreach (var l in _recent)
                if (l.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
