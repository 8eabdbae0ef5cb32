namespace Spearpath.Desktop.Rendering.Ready;

/// <summary>
/// --make-ready-pixels: writes the content folder's <c>cache/</c>, every font and PNG under
/// <c>assets/</c> rasterised or decoded with its mip levels, so the game starts without that work.
/// Run after changing a font or an image (a test says when the shipped files are out of date).
/// </summary>
internal static class ReadyPixelsBuild
{
    public static int Run(string contentRoot, TextWriter output)
    {
        var assets = Path.Combine(contentRoot, "assets");
        var folder = Path.Combine(contentRoot, ReadyPixelsStore.FolderName);
        if (!Directory.Exists(assets)) { output.WriteLine($"No assets folder in {contentRoot}."); return 1; }
        if (Directory.Exists(folder))
            foreach (var old in Directory.EnumerateFiles(folder, "*" + ReadyPixelsStore.Extension)) File.Delete(old);
        int failed = 0;
        foreach (var (assetPath, recipe, source, make) in Sources(contentRoot))
        {
            if (make() is { } pixels)
            {
                ReadyPixelsStore.Write(folder, assetPath, recipe, source, pixels);
                output.WriteLine($"{assetPath}: {pixels.Width}x{pixels.Height}, {pixels.Mipmaps} levels, {pixels.Glyphs.Length} glyphs");
            }
            else
            {
                output.WriteLine($"{assetPath}: cannot be decoded; left out.");
                failed++;
            }
        }
        return failed == 0 ? 0 : 1;
    }

    /// <summary>Every font and image the content folder's cache holds, with how each is made.</summary>
    internal static IEnumerable<(string AssetPath, string Recipe, byte[] Source, Func<ReadyPixels?> Make)> Sources(string contentRoot)
    {
        var assets = Path.Combine(contentRoot, "assets");
        foreach (var file in Directory.EnumerateFiles(assets, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var assetPath = Path.GetRelativePath(assets, file).Replace('\\', '/');
            var ext = Path.GetExtension(file).ToLowerInvariant();
            if (ext is not (".ttf" or ".otf" or ".png")) continue;
            var source = File.ReadAllBytes(file);
            if (ext == ".png") yield return (assetPath, ReadyPixelsMaker.ImageRecipe, source, () => ReadyPixelsMaker.Image(source));
            else yield return (assetPath, FontCache.Recipe, source, () => FontCache.Make(source));
        }
    }
}
