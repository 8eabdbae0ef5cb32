namespace Spearpath.Platform;

/// <summary>
/// The content folder on disk, and the one way content files are found and read. A content path
/// ("scenes/level1.json", "assets/fonts/DejaVuSans.ttf") is relative, never climbs with "..", and
/// leads to a plain file inside the folder: links may point elsewhere inside it, never out of it
/// (a link to /dev/zero or to a file of someone else's is refused). Files are checked before they
/// are opened and read up to a size limit, so a huge file, a pipe or a device cannot run the game
/// out of memory or hang it.
/// </summary>
public sealed class ContentFolder
{
    /// <summary>Scenes, templates and JSON assets are small; anything bigger is a mistake, not content.</summary>
    public const long MaxJsonBytes = 16L * 1024 * 1024;

    /// <summary>The problem <see cref="Locate"/> gives for a file that is not there (callers may treat it as "use the default").</summary>
    public const string MissingFile = "the file does not exist";

    /// <summary>More links than this on one path is a loop (the kernel gives up at 40).</summary>
    private const int MaxLinkHops = 32;

    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    public ContentFolder(string root)
    {
        Root = Path.GetFullPath(root);
        // Links above the folder (a content folder under a linked home, say) are the player's own
        // business; what counts is where the folder really is.
        int hops = 0;
        RealRoot = RealPath(Root, ref hops, out var real) == null ? real : Root;
    }

    /// <summary>The folder as given, made absolute.</summary>
    public string Root { get; }

    /// <summary>The folder with every link on its way resolved: files must lie below it.</summary>
    public string RealRoot { get; }

    /// <summary>Why <paramref name="relative"/> is not a content path, or null when it is one.</summary>
    public static string? CheckPath(string? relative)
    {
        if (string.IsNullOrEmpty(relative)) return "the path is empty";
        if (relative.Length > 1024) return "the path is longer than 1024 characters";
        if (Path.IsPathRooted(relative) || relative[0] is '/' or '\\' || relative.Contains(':'))
            return $"'{Shorten(relative)}' is an absolute path; content paths are relative to the content folder";
        foreach (char c in relative)
            if (c == '\\' || char.IsControl(c)) return $"'{Shorten(relative)}' has a character content paths may not use ('\\' or a control character); separate folders with '/'";
        foreach (var part in relative.Split('/'))
        {
            if (part == "..") return $"'{Shorten(relative)}' climbs out of the content folder; content paths have no '..'";
            if (part.Length == 0 || part == ".") return $"'{Shorten(relative)}' has an empty or '.' part";
        }
        return null;
    }

    /// <summary>
    /// Finds the file at <paramref name="relative"/>: null and its real path when it is an existing
    /// file inside the folder; otherwise the problem, phrased to follow the file's name.
    /// </summary>
    public string? Locate(string relative, out string fullPath)
    {
        fullPath = "";
        if (CheckPath(relative) is { } shape) return shape;
        var current = RealRoot;
        var parts = relative.Split('/');
        int hops = 0;
        for (int i = 0; i < parts.Length; i++)
        {
            var next = Path.Combine(current, parts[i]);
            var target = LinkTarget(next);
            if (target != null)
            {
                if (RealPath(Path.GetFullPath(target, current), ref hops, out var resolved) is { } loop) return loop;
                if (!IsInside(resolved))
                {
                    var what = i == parts.Length - 1 ? "the file" : $"'{string.Join('/', parts, 0, i + 1)}'";
                    return $"{what} is a link to {Shorten(target)}, outside the content folder; content may link only to files inside it";
                }
                next = resolved;
            }
            current = next;
        }
        if (Directory.Exists(current)) return "the path names a folder, not a file";
        if (!File.Exists(current)) return MissingFile;
        fullPath = current;
        return null;
    }

    /// <summary>
    /// Reads the whole file at <paramref name="relative"/> if it is a plain file of 1 to
    /// <paramref name="maxBytes"/> bytes inside the folder: null and the bytes, or the problem.
    /// </summary>
    public string? TryRead(string relative, long maxBytes, out byte[] data)
    {
        data = [];
        if (Locate(relative, out var full) is { } problem) return problem;
        try
        {
            // Pipes, sockets and devices all report a length of 0, and opening a pipe waits for a
            // writer: so a file of no length is refused without being opened at all.
            var info = new FileInfo(full);
            if (info.Length == 0) return "the file is empty, or is not a plain file (a pipe or a device); it is not read";
            if (info.Length > maxBytes) return TooBig(info.Length, maxBytes);
            using var stream = new FileStream(full, new FileStreamOptions
            {
                Mode = FileMode.Open,
                Access = FileAccess.Read,
                Share = FileShare.Read,
                BufferSize = 0,
                Options = FileOptions.SequentialScan,
            });
            // Swapped for something else since the check: still only plain files, still bounded.
            if (!stream.CanSeek) return "the file is not a plain file (a pipe or a device); it is not read";
            long length = stream.Length;
            if (length > maxBytes) return TooBig(length, maxBytes);
            var buffer = new byte[length];
            int read = 0;
            while (read < buffer.Length)
            {
                int n = stream.Read(buffer, read, buffer.Length - read);
                if (n == 0) break;
                read += n;
            }
            if (read == 0) return "the file is empty";
            data = read == buffer.Length ? buffer : buffer[..read];
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the file cannot be read ({e.Message})";
        }
    }

    private static string TooBig(long length, long maxBytes)
        => $"the file is {length} bytes; files of this kind may be at most {maxBytes} bytes ({maxBytes / (1024 * 1024)} MB)";

    private bool IsInside(string path)
    {
        if (path.Equals(RealRoot, PathComparison)) return true;
        var prefix = Path.EndsInDirectorySeparator(RealRoot) ? RealRoot : RealRoot + Path.DirectorySeparatorChar;
        return path.StartsWith(prefix, PathComparison);
    }

    /// <summary>The path with every link along it followed: null and the path, or the problem.</summary>
    private static string? RealPath(string fullPath, ref int hops, out string real)
    {
        real = fullPath;
        var root = Path.GetPathRoot(fullPath);
        if (string.IsNullOrEmpty(root)) return null;
        var current = root;
        foreach (var part in fullPath[root.Length..].Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(current, part);
            var target = LinkTarget(next);
            if (target != null)
            {
                if (++hops > MaxLinkHops) return "the path goes through too many links (a loop of links?)";
                if (RealPath(Path.GetFullPath(target, current), ref hops, out next) is { } problem) return problem;
            }
            current = next;
        }
        real = current;
        return null;
    }

    /// <summary>Where a link points, as written in it; null for anything that is not a link.</summary>
    private static string? LinkTarget(string path)
    {
        try { return new FileInfo(path).LinkTarget; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static string Shorten(string s) => s.Length > 80 ? s[..80] + "…" : s;
}
