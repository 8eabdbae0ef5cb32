using Raylib_cs;

namespace Spearpath.Desktop.Rendering;

/// <summary>Images from content/assets loaded once as smooth, mipmapped textures.</summary>
public sealed class TextureCache : IDisposable
{
    private readonly string _assetRoot;
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    public TextureCache(string contentRoot) => _assetRoot = Path.Combine(contentRoot, "assets");

    /// <summary>The texture, or null when the file is missing or unreadable (drawn as plain colour then).</summary>
    public Texture2D? Get(string assetPath)
    {
        if (string.IsNullOrEmpty(assetPath)) return null;
        if (_textures.TryGetValue(assetPath, out var t)) return t;
        Texture2D? result = null;
        var full = Path.Combine(_assetRoot, assetPath);
        if (!assetPath.Contains("..") && File.Exists(full))
        {
            var tex = Raylib.LoadTexture(full);
            if (tex.Id != 0)
            {
                Raylib.GenTextureMipmaps(ref tex);
                Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
                result = tex;
            }
        }
        _textures[assetPath] = result;
        return result;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) if (t != null) Raylib.UnloadTexture(t.Value);
        _textures.Clear();
    }
}
