namespace Spearpath.Platform;

/// <summary>
/// The application log: information lines to the console and to spearpath.log in the data
/// folder. Lines are also kept in memory (the last few hundred) so tests and tools can read them.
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
            _file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only or missing data folder must not stop the game; the console still gets the lines.
            _file = null;
            if (_console) Console.Error.WriteLine($"Log file unavailable ({e.Message}); logging to the console only.");
        }
    }

    public IReadOnlyCollection<string> Recent => _recent;
    public event Action<string>? LineWritten;

    public void Info(string message)
    {
        var line = $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} INFO {message}";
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
