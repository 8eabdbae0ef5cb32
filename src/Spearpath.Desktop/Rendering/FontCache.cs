using System.Buffers.Binary;
using Raylib_cs;
using Spearpath.Desktop.Rendering.Ready;
using Spearpath.Platform;

namespace Spearpath.Desktop.Rendering;

/// <summary>
/// Fonts from content/assets, rasterised once at a large size and scaled down smoothly. A font
/// that cannot be used (missing, outside the content folder, empty, truncated, not a font) is
/// drawn with the shipped DejaVu Sans instead, with one log line saying why; if that is broken
/// too, with raylib's own font. Font files are read through <see cref="ContentFolder"/> and their
/// tables checked before raylib sees them, since its TrueType reader trusts every offset. The
/// atlas and its mip levels come ready-made (<see cref="ReadyPixelsStore"/>), so a font costs an
/// upload, not a rasterisation and a mipmap pass on the GPU, on the frame that first draws it.
/// </summary>
public sealed class FontCache : IDisposable
{
    public const int BaseSize = 96;
    /// <summary>Fonts with many scripts run to a few MB; more than this is not a font for a HUD.</summary>
    public const long MaxFontBytes = 32L * 1024 * 1024;
    public const string FallbackPath = "fonts/DejaVuSans.ttf";

    // Latin-1 plus a few symbols the HUD uses.
    private static readonly int[] Codepoints = MakeCodepoints();

    private readonly ContentFolder _folder;
    private readonly AppLog? _log;
    private readonly ReadyPixelsStore _ready;
    private readonly Dictionary<string, Font> _fonts = new(StringComparer.Ordinal);
    private readonly List<Font> _loaded = new();
    private Font? _fallback;
    private readonly FontPreload? _preload;

    /// <param name="dataDirectory">Where fonts made at start are kept for the next (default: the running engine's data folder).</param>
    /// <param name="preload">Fonts read and checked on another thread before the renderer was made, taken from there when asked for.</param>
    public FontCache(string contentRoot, AppLog? log = null, string? dataDirectory = null, FontPreload? preload = null)
    {
        _folder = new ContentFolder(contentRoot);
        _log = log;
        _ready = new ReadyPixelsStore(_folder, dataDirectory ?? Platform.Engine.CurrentOrNull?.DataDirectory, Log);
        _preload = preload;
    }

    /// <summary>How a font's atlas is made: the size and the code points rasterised.</summary>
    internal static string Recipe => ReadyPixelsMaker.FontRecipe(BaseSize, Codepoints);

    /// <summary>The atlas and glyphs of a font file's bytes, made afresh (for the content folder's ready-made pixels).</summary>
    internal static ReadyPixels? Make(byte[] data) => ReadyPixelsMaker.Font(data, BaseSize, Codepoints);

    public Font Get(string assetPath)
    {
        if (_fonts.TryGetValue(assetPath, out var f)) return f;
        Font font;
        if (assetPath == FallbackPath) font = Fallback(out _);
        else if (TryLoad(assetPath, out var problem) is { } loaded) font = loaded;
        else
        {
            font = Fallback(out var used);
            Log($"Font '{assetPath}' cannot be used ({problem}); drawing with {used} instead");
        }
        _fonts[assetPath] = font;
        return font;
    }

    /// <summary>The shipped DejaVu Sans, or raylib's built-in font when that is broken too.</summary>
    private Font Fallback(out string name)
    {
        if (_fallback is not { } font)
        {
            if (TryLoad(FallbackPath, out var problem) is { } loaded) font = loaded;
            else
            {
                Log($"Font '{FallbackPath}' cannot be used ({problem}); drawing with the built-in font instead");
                font = Raylib.GetFontDefault();
            }
            _fallback = font;
        }
        name = font.Texture.Id == Raylib.GetFontDefault().Texture.Id ? "the built-in font" : FallbackPath;
        return font;
    }

    private Font? TryLoad(string assetPath, out string problem)
    {
        ReadyPixels? pixels;
        if (_preload?.Take(assetPath) is { } early)
        {
            foreach (var line in early.Log) Log(line);
            (pixels, problem) = (early.Pixels, early.Problem);
        }
        else pixels = Prepare(_folder, _ready, assetPath, out problem);
        if (pixels == null) return null;
        var atlas = ReadyUpload.Texture(pixels);
        if (atlas.Id == 0) { problem = "the GPU refused its atlas"; return null; }
        var font = ReadyUpload.Font(pixels, atlas);
        _loaded.Add(font);
        problem = "";
        return font;
    }

    /// <summary>
    /// The font's atlas and glyphs ready to upload, or null with the reason: the work on the CPU,
    /// which needs no GL context and so may run on any thread.
    /// </summary>
    internal static ReadyPixels? Prepare(ContentFolder folder, ReadyPixelsStore ready, string assetPath, out string problem)
    {
        var ext = Path.GetExtension(assetPath).ToLowerInvariant();
        if (ext is not (".ttf" or ".otf")) { problem = "fonts are .ttf or .otf files"; return null; }
        if (folder.TryRead("assets/" + assetPath, MaxFontBytes, out var data) is { } unreadable) { problem = unreadable; return null; }
        if (FontFileProblem(data) is { } broken) { problem = broken; return null; }
        if (ready.Get(assetPath, Recipe, data, () => Make(data)) is not { Glyphs.Length: > 0 } pixels)
        {
            problem = "raylib found no glyphs in it";
            return null;
        }
        problem = "";
        return pixels;
    }

    private void Log(string line) => (_log ?? Platform.Engine.CurrentOrNull?.Log)?.Info(line);

    /// <summary>
    /// Why the bytes are not a TrueType/OpenType font whose tables all lie inside the file, or null.
    /// Enough to turn away empty, truncated and non-font files before the native reader runs.
    /// </summary>
    internal static string? FontFileProblem(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) return "the file is too short to be a font";
        uint version = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (version == 0x74746366) return "font collections (.ttc) are not supported";
        if (version is not (0x00010000u or 0x74727565u or 0x4F54544Fu)) return "the file is not a TrueType or OpenType font";
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        if (numTables == 0 || 12 + 16 * numTables > data.Length) return "the font is truncated (its table directory runs past the end)";
        var tables = new Dictionary<string, (int Offset, int Length)>(StringComparer.Ordinal);
        for (int i = 0; i < numTables; i++)
        {
            var record = data.Slice(12 + 16 * i, 16);
            var tag = System.Text.Encoding.ASCII.GetString(record[..4]);
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            uint length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if ((ulong)offset + length > (ulong)data.Length) return $"the font is truncated (table '{tag.Trim()}' runs past the end)";
            tables.TryAdd(tag, ((int)offset, (int)length));
        }
        foreach (var (tag, least) in new[] { ("cmap", 4), ("head", 54), ("hhea", 36), ("hmtx", 4), ("maxp", 6) })
            if (!tables.TryGetValue(tag, out var t) || t.Length < least) return $"the font has no usable '{tag}' table";

        var cmap = tables["cmap"];
        int subtables = BinaryPrimitives.ReadUInt16BigEndian(data[(cmap.Offset + 2)..]);
        if (4 + 8 * subtables > cmap.Length) return "the font's 'cmap' table is truncated";
        for (int i = 0; i < subtables; i++)
        {
            uint sub = BinaryPrimitives.ReadUInt32BigEndian(data[(cmap.Offset + 4 + 8 * i + 4)..]);
            if ((ulong)sub + 4 > (ulong)cmap.Length) return "the font's 'cmap' table points past its end";
        }

        var hhea = tables["hhea"];
        int longMetrics = BinaryPrimitives.ReadUInt16BigEndian(data[(hhea.Offset + 34)..]);
        if (longMetrics == 0 || 4 * longMetrics > tables["hmtx"].Length) return "the font's 'hmtx' table is shorter than 'hhea' says";

        if (tables.ContainsKey("CFF ")) return null;
        if (!tables.TryGetValue("loca", out var loca) || !tables.TryGetValue("glyf", out var glyf)) return "the font has neither outlines ('glyf') nor 'CFF '";
        int glyphs = BinaryPrimitives.ReadUInt16BigEndian(data[(tables["maxp"].Offset + 4)..]);
        bool shortOffsets = BinaryPrimitives.ReadInt16BigEndian(data[(tables["head"].Offset + 50)..]) == 0;
        int entry = shortOffsets ? 2 : 4;
        if ((long)(glyphs + 1) * entry > loca.Length) return "the font's 'loca' table is shorter than its glyph count";
        for (int g = 0; g <= glyphs; g++)
        {
            var at = data[(loca.Offset + g * entry)..];
            long offset = shortOffsets ? BinaryPrimitives.ReadUInt16BigEndian(at) * 2L : BinaryPrimitives.ReadUInt32BigEndian(at);
            if (offset > glyf.Length) return $"glyph {g} of the font lies past the end of its 'glyf' table";
        }
        return null;
    }

    private static int[] MakeCodepoints()
    {
        var codepoints = new List<int>();
        for (int c = 32; c < 256; c++) codepoints.Add(c);
        codepoints.AddRange(new[] { 0x2022, 0x2026, 0x00D7, 0x2190, 0x2192, 0x2191, 0x2193, 0x2605, 0x2606 });
        return codepoints.ToArray();
    }

    public void Dispose()
    {
        foreach (var f in _loaded) Raylib.UnloadFont(f);
        _loaded.Clear();
        _fonts.Clear();
        _fallback = null;
    }
}
