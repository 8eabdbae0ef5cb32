namespace Spearpath.Platform;

/// <summary>
/// Loaders for assets that are not JSON, by file extension (sounds). The library reads the file
/// (inside the content folder, a plain file of at most the loader's size limit) and hands each
/// loader the bytes and the asset path; the loader returns the asset, or throws.
/// </summary>
public static class AssetFileLoaders
{
    private static readonly Dictionary<string, AssetFileLoader> Loaders = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Registers a loader for files ending in <paramref name="extension"/> (with the dot), of at most <paramref name="maxBytes"/>.</summary>
    public static void Register(string extension, long maxBytes, Func<byte[], string, Asset> load)
    {
        lock (Loaders) Loaders[extension] = new AssetFileLoader(maxBytes, load);
    }

    internal static AssetFileLoader? Find(string extension)
    {
        lock (Loaders) return Loaders.TryGetValue(extension, out var l) ? l : null;
    }
}

/// <summary>One registered loader and the largest file it takes.</summary>
internal sealed record AssetFileLoader(long MaxBytes, Func<byte[], string, Asset> Load);
