namespace Spearpath.Platform;

/// <summary>
/// Loaders for assets that are not JSON, by file extension (sounds, fonts, images). Each gets the
/// full file path and returns the asset, or throws a <see cref="ContentError"/>.
/// </summary>
public static class AssetFileLoaders
{
    private static readonly Dictionary<string, Func<string, string, Asset>> Loaders = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Registers a loader for files ending in <paramref name="extension"/> (with the dot).</summary>
    public static void Register(string extension, Func<string, string, Asset> load)
    {
        lock (Loaders) Loaders[extension] = load;
    }

    internal static Func<string, string, Asset>? Find(string extension)
    {
        lock (Loaders) return Loaders.TryGetValue(extension, out var l) ? l : null;
    }
}
