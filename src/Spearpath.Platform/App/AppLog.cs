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
    private readonly string? _filePath;
    private StreamWriter? _file;

    public AppLog(bool console, string? filePath)
    {
        _console = console;
        _filePath = filePath;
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

    // ---------- the run's opening and closing lines ----------

    private const string RunStarted = "Run started (process ", RunEnded = "Run ended (process ";
    /// <summary>How much of the end of the file is searched for the last run's lines.</summary>
    private const int TailBytes = 64 * 1024;
    private bool _runOpen;

    /// <summary>
    /// Opens this run in the file with one line, after looking at how the last run there ended: one
    /// that stopped without its closing line (killed, out of memory, the power gone) is reported in
    /// one warning, with its last line. Every line is flushed as it is written, so what a run wrote
    /// survives however it ends.
    /// </summary>
    public void BeginRun()
    {
        if (_file == null || _filePath == null || _runOpen) return;
        string? previous = null;
        try { previous = UnfinishedRun(ReadTail(_filePath)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        _runOpen = true;
        WriteFileOnly("INFO", $"{RunStarted}{Environment.ProcessId}).");
        if (previous != null) Warning(previous);
    }

    /// <summary>Closes the run's lines: <paramref name="how"/> says how it ended ("normally", "on SIGTERM").</summary>
    public void EndRun(string how = "normally")
    {
        if (!_runOpen) return;
        _runOpen = false;
        WriteFileOnly("INFO", $"{RunEnded}{Environment.ProcessId}) {how}.");
    }

    private static string ReadTail(string path)
    {
        if (DataDirectory.NotAFile(path) != null) return "";
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        long start = Math.Max(0, file.Length - TailBytes);
        file.Seek(start, SeekOrigin.Begin);
        var bytes = new byte[file.Length - start];
        file.ReadExactly(bytes);
        return System.Text.Encoding.UTF8.GetString(bytes);
    }

    /// <summary>The warning for the last run in <paramref name="tail"/> that has no closing line, or null (a copy still running is not counted).</summary>
    internal static string? UnfinishedRun(string tail)
    {
        var lines = tail.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        int opened = -1;
        for (int i = lines.Length - 1; i >= 0 && opened < 0; i--)
            if (lines[i].Contains(" INFO " + RunStarted, StringComparison.Ordinal)) opened = i;
        if (opened < 0) return null;
        var pid = Between(lines[opened], RunStarted, ")");
        for (int i = opened + 1; i < lines.Length; i++)
            if (lines[i].Contains(RunEnded + pid + ")", StringComparison.Ordinal)) return null;
        if (int.TryParse(pid, out int id) && IsRunning(id)) return null;
        var startedAt = lines[opened].Split(' ')[0];
        var last = lines[^1];
        var lastText = last.Length > 200 ? last[..200] + "…" : last;
        return last == lines[opened]
            ? $"The last run (process {pid}, started {startedAt}) ended unexpectedly, before it wrote anything else to the log."
            : $"The last run (process {pid}, started {startedAt}) ended unexpectedly, without its closing log line; its last line was: {lastText}";
    }

    private static string Between(string line, string after, string before)
    {
        int from = line.IndexOf(after, StringComparison.Ordinal) + after.Length;
        int to = line.IndexOf(before, from, StringComparison.Ordinal);
        return to < 0 ? line[from..] : line[from..to];
    }

    /// <summary>Whether a game with that process id still runs (another copy on the same folder writes the same log).</summary>
    private static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId) return false;
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited && (p.ProcessName.Contains("spearpath", StringComparison.OrdinalIgnoreCase) || p.ProcessName.Contains("dotnet", StringComparison.OrdinalIgnoreCase));
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception) { return false; }
    }

    private void WriteFileOnly(string level, string message)
    {
        lock (_recent)
        {
            AppendToFile($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {level} {message}");
        }
    }

    /// <summary>
    /// Writes at the file's end as it is now, not where this run last wrote: a second copy on the
    /// same data folder logs to the same file, and writing at our own place would overwrite its lines.
    /// </summary>
    private void AppendToFile(string line)
    {
        if (_file == null) return;
        try
        {
            _file.BaseStream.Seek(0, SeekOrigin.End);
            _file.WriteLine(line);
        }
        catch (IOException) { _file = null; }
    }

    private void Write(string level, string message, Exception? exception)
    {
        var line = $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {level} {message}";
        if (exception != null) line += Environment.NewLine + Indented(exception);
        // A signal handler or a worker may write while the game does.
        lock (_recent)
        {
            _recent.Enqueue(message);
            while (_recent.Count > KeptLines) _recent.Dequeue();
            if (_console) Console.WriteLine(line);
            AppendToFile(line);
        }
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
        lock (_recent)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
