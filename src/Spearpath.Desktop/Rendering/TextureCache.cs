using System.Buffers.Binary;
using Raylib_cs;
using Spearpath.Desktop.Rendering.Ready;
using Spearpath.Platform;

namespace Spearpath.Desktop.Rendering;

/// <summary>
/// Images from content/assets loaded once as smooth, mipmapped textures. An image that cannot be
/// used (missing, outside the content folder, empty, truncated, not a PNG, too big) is drawn
/// plain white instead, with one log line saying why. Files are read through
/// <see cref="ContentFolder"/>, and the PNG header is checked before raylib decodes it, so a
/// header claiming a huge picture cannot make the decoder ask for gigabytes. The decoded pixels and
/// their mip levels come ready-made (<see cref="ReadyPixelsStore"/>), so the frame that first draws
/// an image only uploads it.
/// </summary>
public sealed class TextureCache : IDisposable
{
    public const long MaxTextureBytes = 64L * 1024 * 1024;
    /// <summary>Larger than any GPU of the game's players takes, and 256 MB of pixels already.</summary>
    public const int MaxSide = 8192;

    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private readonly ContentFolder _folder;
    private readonly AppLog? _log;
    private readonly ReadyPixelsStore _ready;
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    /// <param name="dataDirectory">Where images decoded at start are kept for the next (default: the running engine's data folder).</param>
    public TextureCache(string contentRoot, AppLog? log = null, string? dataDirectory = null)
    {
        _folder = new ContentFolder(contentRoot);
        _log = log;
        _ready = new ReadyPixelsStore(_folder, dataDirectory ?? Platform.Engine.CurrentOrNull?.DataDirectory, Log);
    }

    /// <summary>The texture, or null when the file cannot be used (drawn with the plain white texture then).</summary>
    public Texture2D? Get(string assetPath)
    {
        if (string.IsNullOrEmpty(assetPath)) return null;
        if (_textures.TryGetValue(assetPath, out var t)) return t;
        var result = TryLoad(assetPath, out var problem);
        if (result == null) Log($"Texture '{assetPath}' cannot be used ({problem}); drawing it plain white instead");
        _textures[assetPath] = result;
        return result;
    }

    private Texture2D? TryLoad(string assetPath, out string problem)
    {
        if (!Path.GetExtension(assetPath).Equals(".png", StringComparison.OrdinalIgnoreCase)) { problem = "textures are .png files"; return null; }
        if (_folder.TryRead("assets/" + assetPath, MaxTextureBytes, out var data) is { } unreadable) { problem = unreadable; return null; }
        if (PngProblem(data) is { } broken) { problem = broken; return null; }
        if (_ready.Get(assetPath, ReadyPixelsMaker.ImageRecipe, data, () => ReadyPixelsMaker.Image(data)) is not { } pixels)
        {
            problem = "the PNG data cannot be decoded";
            return null;
        }
        var tex = ReadyUpload.Texture(pixels);
        if (tex.Id == 0) { problem = "the GPU refused the texture"; return null; }
        problem = "";
        return tex;
    }

    private void Log(string line) => (_log ?? Platform.Engine.CurrentOrNull?.Log)?.Info(line);

    /// <summary>Why the bytes do not start as a PNG of a drawable size, or null.</summary>
    internal static string? PngProblem(ReadOnlySpan<byte> data)
    {
        if (data.Length < 33 || !data[..8].SequenceEqual(PngSignature)) return "the file is not a PNG image";
        if (BinaryPrimitives.ReadUInt32BigEndian(data[8..]) != 13 || !data.Slice(12, 4).SequenceEqual("IHDR"u8)) return "the PNG has no header chunk";
        uint width = BinaryPrimitives.ReadUInt32BigEndian(data[16..]);
        uint height = BinaryPrimitives.ReadUInt32BigEndian(data[20..]);
        if (width == 0 || height == 0 || width > MaxSide || height > MaxSide)
            return $"the image is {width}×{height} pixels; textures are 1 to {MaxSide} pixels a side";
        return null;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) if (t != null) Raylib.UnloadTexture(t.Value);
        _textures.Clear();
    }
}
