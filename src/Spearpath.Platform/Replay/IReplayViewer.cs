namespace Spearpath.Platform;

/// <summary>
/// What the game may ask of its host to show a replay file: the desktop host plays it in a
/// window of its own while the game waits. A host without one (headless runs, tests) registers
/// none, and the game offers no replay to watch.
/// </summary>
public interface IReplayViewer
{
    /// <summary>Starts showing <paramref name="replayFile"/>; null when it started, else one line saying why not.</summary>
    string? Watch(string replayFile);

    /// <summary>A replay is showing; the game waits until it is closed.</summary>
    bool IsWatching { get; }

    /// <summary>Why the last replay shown did not play through (its first error line), or null.</summary>
    string? LastProblem { get; }

    /// <summary>The replay file is there to be shown.</summary>
    bool Exists(string replayFile) => DataDirectory.EntryExists(replayFile);
}
