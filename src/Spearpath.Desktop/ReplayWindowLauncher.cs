using System.Diagnostics;
using Spearpath.Platform;

namespace Spearpath.Desktop;

/// <summary>
/// Shows a replay for the game by starting a second copy of it with <c>--replay FILE</c>, in a
/// window of its own, while this one waits. The copy gets a fresh temporary data folder (removed
/// when it ends), so it never takes this game's data-folder lock or touches its profile; the
/// arguments are handed over one by one, never through a shell. What the copy prints is passed on
/// to this game's console; when it stops without having played the replay to a verdict, its last
/// error line is kept, so the game can say why.
/// </summary>
internal sealed class ReplayWindowLauncher : IReplayViewer, IDisposable
{
    private readonly string _contentRoot;
    private Process? _process;
    private string? _scratch;
    private volatile string? _lastError;
    private volatile bool _verdict;

    public ReplayWindowLauncher(string contentRoot) => _contentRoot = contentRoot;

    public string? LastProblem { get; private set; }

    public bool IsWatching
    {
        get
        {
            if (_process == null) return false;
            if (!_process.HasExited) return true;
            _process.WaitForExit(); // lets the readers finish their last lines
            LastProblem = Problem(_process.ExitCode, _verdict, _lastError);
            Release();
            return false;
        }
    }

    public string? Watch(string replayFile)
    {
        if (IsWatching) return "a replay is already showing";
        if (Environment.ProcessPath is not string self) return "the game cannot find its own program to start";
        string? scratch = null;
        try
        {
            scratch = Directory.CreateTempSubdirectory("spearpath-watch-").FullName;
            var start = StartInfo(self, System.Reflection.Assembly.GetEntryAssembly()?.Location, Path.GetFullPath(replayFile), scratch, _contentRoot);
            var process = new Process { StartInfo = start };
            _lastError = null;
            _verdict = false;
            LastProblem = null;
            process.ErrorDataReceived += (_, e) =>
            {
                if (string.IsNullOrWhiteSpace(e.Data)) return;
                Console.Error.WriteLine(e.Data);
                _lastError = e.Data.Trim();
            };
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                Console.WriteLine(e.Data);
                if (e.Data.StartsWith("replay:", StringComparison.Ordinal)) _verdict = true;
            };
            process.Start();
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            _process = process;
            _scratch = scratch;
            return null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            if (scratch != null) RemoveFolder(scratch);
            return e.Message;
        }
    }

    /// <summary>
    /// How the copy is started: the game's own program, or the dotnet host with the game's
    /// assembly when it runs as <c>dotnet Spearpath.Desktop.dll</c>.
    /// </summary>
    internal static ProcessStartInfo StartInfo(string processPath, string? entryAssembly, string replayFile, string dataFolder, string contentRoot)
    {
        var start = new ProcessStartInfo(processPath)
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            WorkingDirectory = Path.GetDirectoryName(replayFile) ?? "",
        };
        bool throughHost = Path.GetFileNameWithoutExtension(processPath).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
        if (throughHost && !string.IsNullOrEmpty(entryAssembly)) start.ArgumentList.Add(entryAssembly);
        foreach (var argument in new[] { "--replay", replayFile, "--data-dir", dataFolder, "--content", contentRoot })
            start.ArgumentList.Add(argument);
        return start;
    }

    /// <summary>
    /// Why a copy that ended did not play the replay, or null when it did: it gave its verdict (the
    /// state matched or not) or was closed by the player (these print a "replay:" line and end with 0 or 1).
    /// </summary>
    internal static string? Problem(int exitCode, bool gaveVerdict, string? lastError)
        => exitCode == 0 || gaveVerdict ? null
            : lastError ?? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"it stopped with exit code {exitCode}");

    public void Dispose()
    {
        // Closing the game leaves a replay window that is still open to the player.
        Release();
    }

    private void Release()
    {
        _process?.Dispose();
        _process = null;
        if (_scratch != null) RemoveFolder(_scratch);
        _scratch = null;
    }

    private static void RemoveFolder(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
