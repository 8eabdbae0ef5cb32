using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Spearpath.Platform;

/// <summary>
/// A SHA-256 of a content folder: every regular file's path (relative, with forward slashes, in
/// ordinal order), length and bytes. Two folders with the same hash play the same. It never fails
/// on what it finds: a file that cannot be read counts by its name, and of a file far larger than
/// any the game loads only the first <see cref="MaximumBytesPerFile"/> are read (its length counts whole).
/// The top-level <c>cache/</c> folder is left out: it holds pictures made from the other files (ready
/// to upload), which change nothing in play.
/// </summary>
public static class ContentHash
{
    public const long MaximumBytesPerFile = 64L * 1024 * 1024;
    /// <summary>The folder of files made from the others, not hashed.</summary>
    public const string DerivedFolder = "cache";

    public static string Of(string contentRoot)
    {
        var root = Path.GetFullPath(contentRoot);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var (relative, full) in Files(root))
        {
            Number(hash, Encoding.UTF8.GetByteCount(relative));
            hash.AppendData(Encoding.UTF8.GetBytes(relative));
            AppendFile(hash, full);
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    private static IEnumerable<(string Relative, string Full)> Files(string root)
    {
        List<string> found;
        try
        {
            found = Directory.EnumerateFiles(root, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint, IgnoreInaccessible = true }).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            found = [];
        }
        return found.Select(f => (Path.GetRelativePath(root, f).Replace('\\', '/'), f))
            .Where(f => !f.Item1.StartsWith(DerivedFolder + "/", StringComparison.Ordinal))
            .OrderBy(f => f.Item1, StringComparer.Ordinal);
    }

    private static void AppendFile(IncrementalHash hash, string path)
    {
        if (DataDirectory.NotAFile(path) != null)
        {
            Number(hash, -1);
            return;
        }
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            Number(hash, stream.Length);
            var buffer = new byte[81920];
            long left = Math.Min(stream.Length, MaximumBytesPerFile);
            while (left > 0)
            {
                int read = stream.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
                if (read <= 0) break;
                hash.AppendData(buffer, 0, read);
                left -= read;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Number(hash, -2);
        }
    }

    private static void Number(IncrementalHash hash, long value)
    {
        Span<byte> bytes = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(bytes, value);
        hash.AppendData(bytes);
    }
}
