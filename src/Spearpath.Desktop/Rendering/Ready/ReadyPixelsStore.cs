using Spearpath.Platform;

namespace Spearpath.Desktop.Rendering.Ready;

/// <summary>
/// Where fonts and images are found ready to upload: first the content folder's <c>cache/</c>
/// (made with the game, <c>--make-ready-pixels</c>), then the data folder's <c>cache/</c> (made on an
/// earlier run). A file that is missing, damaged or made from another source is passed over; when
/// neither can be used the pixels are made from the source, with one log line, and kept in the data
/// folder for the next start. Nothing here ever stops the game: a file that cannot be written is said
/// once and the pixels are used all the same.
/// </summary>
public sealed class ReadyPixelsStore
{
    public const string FolderName = "cache";
    public const string Extension = ".ready";
    private const int MaxFileBytes = 256 * 1024 * 1024;

    private readonly ContentFolder _content;
    private readonly string? _dataCache;
    private readonly Action<string> _log;

    /// <param name="dataDirectory">The data folder, or null to keep nothing there.</param>
    public ReadyPixelsStore(ContentFolder content, string? dataDirectory, Action<string> log)
    {
        _content = content;
        _dataCache = dataDirectory == null ? null : Path.Combine(dataDirectory, FolderName);
        _log = log;
    }

    /// <summary>The file name kept for a content asset ("fonts/DejaVuSans.ttf" gives "fonts_DejaVuSans.ttf.ready").</summary>
    public static string FileName(string assetPath) => assetPath.Replace('/', '_').Replace('\\', '_') + Extension;

    /// <summary>The ready pixels of <paramref name="assetPath"/>, found or made by <paramref name="make"/>; null when it cannot make them either.</summary>
    public ReadyPixels? Get(string assetPath, string recipe, byte[] source, Func<ReadyPixels?> make)
    {
        var key = ReadyPixelsFile.Key(recipe, source);
        var name = FileName(assetPath);
        string shippedProblem = "there is none";
        var shippedFailure = _content.TryRead(FolderName + "/" + name, MaxFileBytes, out var shipped);
        if (shippedFailure == null && ReadyPixelsFile.Decode(shipped, key, out shippedProblem) is { } fromContent) return fromContent;
        if (shippedFailure != null && shippedFailure != ContentFolder.MissingFile) shippedProblem = shippedFailure;

        string keptProblem = "there is none";
        string? path = _dataCache == null ? null : Path.Combine(_dataCache, name);
        if (path != null)
        {
            try
            {
                if (ReadyPixelsFile.Decode(DataDirectory.ReadSmallFile(path, _dataCache!, MaxFileBytes), key, out keptProblem) is { } kept) return kept;
            }
            catch (FileNotFoundException) { }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException) { keptProblem = e.Message; }
        }

        var made = make();
        if (made == null) return null;
        _log($"Made the pixels of '{assetPath}' at start (ready-made in the content folder: {shippedProblem}; kept in the data folder: {keptProblem}).");
        if (path != null)
        {
            try { DataDirectory.WriteReplacing(path, ReadyPixelsFile.Encode(made, key)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log($"The pixels of '{assetPath}' cannot be kept for the next start ({e.Message})."); }
        }
        return made;
    }

    /// <summary>Writes ready pixels for a source into <paramref name="folder"/> (the content folder's cache, made with the game).</summary>
    public static void Write(string folder, string assetPath, string recipe, byte[] source, ReadyPixels pixels)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, FileName(assetPath)), ReadyPixelsFile.Encode(pixels, ReadyPixelsFile.Key(recipe, source)));
    }
}
