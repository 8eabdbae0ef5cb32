using System.Globalization;

namespace Spearpath.Game;

/// <summary>
/// The replays kept in the data folder's <c>replays/</c>: the last <see cref="AttemptsKept"/>
/// attempts (numbered in the order they were played; older ones are removed) and the best win of
/// each level (most coins, then the shortest game time).
/// </summary>
public sealed class ReplayLibrary
{
    public const string FolderName = "replays";
    public const int AttemptsKept = 10;
    private const string AttemptPrefix = "attempt-";
    private const string BestPrefix = "best-";

    private readonly string _folder;
    private int _nextNumber = -1;

    public ReplayLibrary(string dataFolder) => _folder = Path.Combine(dataFolder, FolderName);

    public string Folder => _folder;

    /// <summary>Keeps one attempt; returns the path it was written to. IO errors surface to the caller.</summary>
    public string Keep(ReplayHeader header, byte[] file)
    {
        Directory.CreateDirectory(_folder);
        if (_nextNumber < 0) _nextNumber = Attempts().Select(a => a.Number).DefaultIfEmpty(0).Max() + 1;
        var path = Path.Combine(_folder, string.Create(CultureInfo.InvariantCulture,
            $"{AttemptPrefix}{_nextNumber++:D6}-{SafeName(header.Level)}-{header.Outcome}{ReplayFile.Extension}"));
        DataDirectory.WriteReplacing(path, file);
        foreach (var old in Attempts().OrderByDescending(a => a.Number).Skip(AttemptsKept)) DataDirectory.RemoveEntry(old.Path);
        if (header.Outcome == "won" && BeatsBest(header)) DataDirectory.WriteReplacing(BestPath(header.Level), file);
        return path;
    }

    public string BestPath(string level) => Path.Combine(_folder, BestPrefix + SafeName(level) + ReplayFile.Extension);

    /// <summary>The kept attempts, with their numbers.</summary>
    public IEnumerable<(int Number, string Path)> Attempts()
    {
        if (!Directory.Exists(_folder)) yield break;
        foreach (var path in Directory.EnumerateFiles(_folder, AttemptPrefix + "*" + ReplayFile.Extension))
        {
            var name = Path.GetFileName(path);
            int dash = name.IndexOf('-', AttemptPrefix.Length);
            if (dash > 0 && int.TryParse(name.AsSpan(AttemptPrefix.Length, dash - AttemptPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int number))
                yield return (number, path);
        }
    }

    private bool BeatsBest(ReplayHeader header)
    {
        var path = BestPath(header.Level);
        if (!DataDirectory.EntryExists(path)) return true;
        try
        {
            var best = ReplayFile.Read(DataDirectory.ReadSmallFile(path, _folder, ReplayFile.MaximumFileBytes)).Header;
            return header.Coins > best.Coins || header.Coins == best.Coins && header.GameSeconds < best.GameSeconds;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // A best that cannot be read is no best: the new win takes its place.
            return true;
        }
    }

    private static string SafeName(string level)
    {
        var chars = level.Select(c => char.IsAsciiLetterOrDigit(c) || c is '_' ? c : '_').ToArray();
        return chars.Length == 0 ? "scene" : new string(chars);
    }
}
