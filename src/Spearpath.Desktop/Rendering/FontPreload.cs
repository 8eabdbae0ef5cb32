using Spearpath.Desktop.Rendering.Ready;
using Spearpath.Platform;

namespace Spearpath.Desktop.Rendering;

/// <summary>
/// Fonts read, checked and their ready-made atlases decoded on another thread while the window
/// opens, so the first picture only uploads them (reading and checking two atlases took it 20-30 ms).
/// What a font's loading would have logged is kept and said by the <see cref="FontCache"/> that takes it.
/// </summary>
public sealed class FontPreload
{
    /// <summary>One font's outcome: its pixels, or null with the reason; and the lines its loading would have logged.</summary>
    public sealed record Result(ReadyPixels? Pixels, string Problem, IReadOnlyList<string> Log);

    private readonly Task<Dictionary<string, Result>> _work;

    private FontPreload(Task<Dictionary<string, Result>> work) => _work = work;

    /// <summary>Starts on the thread pool; <paramref name="dataDirectory"/> is where fonts made at start are kept (null: nowhere).</summary>
    public static FontPreload Begin(string contentRoot, string? dataDirectory, IReadOnlyList<string> assetPaths)
        => new(Task.Run(() => Load(contentRoot, dataDirectory, assetPaths)));

    private static Dictionary<string, Result> Load(string contentRoot, string? dataDirectory, IReadOnlyList<string> assetPaths)
    {
        var results = new Dictionary<string, Result>(StringComparer.Ordinal);
        var folder = new ContentFolder(contentRoot);
        foreach (var path in assetPaths)
        {
            if (results.ContainsKey(path)) continue;
            var log = new List<string>();
            var ready = new ReadyPixelsStore(folder, dataDirectory, log.Add);
            var pixels = FontCache.Prepare(folder, ready, path, out var problem);
            results[path] = new Result(pixels, problem, log);
        }
        return results;
    }

    /// <summary>The outcome for <paramref name="assetPath"/> (waiting for it when not done yet), once; null when it was not asked for or a fault stopped the work.</summary>
    public Result? Take(string assetPath)
    {
        Dictionary<string, Result> results;
        try { results = _work.GetAwaiter().GetResult(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        lock (results) return results.Remove(assetPath, out var result) ? result : null;
    }
}
