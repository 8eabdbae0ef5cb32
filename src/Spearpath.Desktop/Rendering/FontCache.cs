using Raylib_cs;

namespace Spearpath.Desktop.Rendering;

/// <summary>Fonts from content/assets, rasterised once at a large size and scaled down smoothly.</summary>
public sealed class FontCache : IDisposable
{
    public const int BaseSize = 96;
    private readonly string _assetRoot;
    private readonly Dictionary<string, Font> _fonts = new(StringComparer.Ordinal);
    private Font? _fallback;

    public FontCache(string contentRoot) => _assetRoot = Path.Combine(contentRoot, "assets");

    public Font Get(string assetPath)
    {
        if (_fonts.TryGetValue(assetPath, out var f)) return f;
        var full = Path.Combine(_assetRoot, assetPath);
        if (!File.Exists(full) || assetPath.Contains(".."))
        {
            _fallback ??= Raylib.GetFontDefault();
            _fonts[assetPath] = _fallback.Value;
            return _fallback.Value;
        }
        // Latin-1 plus a few symbols the HUD uses.
        var codepoints = new List<int>();
        for (int c = 32; c < 256; c++) codepoints.Add(c);
        codepoints.AddRange(new[] { 0x2022, 0x2026, 0x00D7, 0x2190, 0x2192, 0x2191, 0x2193, 0x2605 });
        var font = Raylib.LoadFontEx(full, BaseSize, codepoints.ToArray(), codepoints.Count);
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        _fonts[assetPath] = font;
        return font;
    }

    public void Dispose()
    {
        foreach (var f in _fonts.Values)
            if (_fallback == null || f.Texture.Id != _fallback.Value.Texture.Id) Raylib.UnloadFont(f);
        _fonts.Clear();
    }
}
