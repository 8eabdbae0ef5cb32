using Raylib_cs;

namespace Spearpath.Desktop.Rendering.Ready;

/// <summary>
/// Makes <see cref="ReadyPixels"/> from a source file on the CPU, without a window: a PNG decoded,
/// a font rasterised into raylib's atlas, each with its mip levels made. What the GPU would
/// otherwise do on the first frame that draws it.
/// </summary>
public static unsafe class ReadyPixelsMaker
{
    /// <summary>The glyph padding raylib's own font loading uses.</summary>
    public const int FontPadding = 4;

    public static string ImageRecipe => "png+boxmipmaps";
    public static string FontRecipe(int size, int[] codepoints) => $"font {size} {FontPadding} {string.Join(',', codepoints)}+boxmipmaps";

    /// <summary>The decoded image with its mip levels, or null when the bytes do not decode.</summary>
    public static ReadyPixels? Image(byte[] png)
    {
        var image = Raylib.LoadImageFromMemory(".png", png);
        if (!Raylib.IsImageValid(image)) return null;
        try { return WithMipmaps(ref image, [], 0, 0); }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>The font's atlas and glyphs at <paramref name="size"/> pixels, or null when it has no glyphs.</summary>
    public static ReadyPixels? Font(byte[] font, int size, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = font)
        fixed (int* wanted = codepoints)
            glyphs = Raylib.LoadFontData(data, font.Length, size, wanted, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, FontPadding, 0);
        try
        {
            if (!Raylib.IsImageValid(atlas) || recs == null) return null;
            var kept = new ReadyGlyph[codepoints.Length];
            for (int i = 0; i < kept.Length; i++)
                kept[i] = new ReadyGlyph(glyphs[i].Value, glyphs[i].OffsetX, glyphs[i].OffsetY, glyphs[i].AdvanceX, recs[i].X, recs[i].Y, recs[i].Width, recs[i].Height);
            return WithMipmaps(ref atlas, kept, size, FontPadding);
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            if (recs != null) Raylib.MemFree(recs);
            Raylib.UnloadImage(atlas);
        }
    }

    private static ReadyPixels? WithMipmaps(ref Image image, ReadyGlyph[] glyphs, int baseSize, int padding)
    {
        int format = (int)image.Format, width = image.Width, height = image.Height;
        int channels = format switch { 1 => 1, 2 => 2, 4 => 3, 7 => 4, _ => 0 };
        if (channels == 0) return null;
        int levels = 1;
        for (int w = width, h = height; w > 1 || h > 1; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) levels++;
        int length = ReadyPixelsFile.DataLength(width, height, format, levels);
        if (length <= 0) return null;
        var data = new byte[length];
        new ReadOnlySpan<byte>(image.Data, width * height * channels).CopyTo(data);
        BoxMipmaps(data, width, height, channels, levels);
        return new ReadyPixels
        {
            Width = width, Height = height, Format = format, Mipmaps = levels, Data = data, Glyphs = glyphs, BaseSize = baseSize, Padding = padding,
        };
    }

    /// <summary>
    /// Fills the mip levels after the first, each the average of 2x2 pixels of the one before (the
    /// last row or column of an odd side counted again), as the GPU's own mipmap pass makes them: the
    /// smaller text sizes then read as they did when the GPU made the levels.
    /// </summary>
    internal static void BoxMipmaps(Span<byte> data, int width, int height, int channels, int levels)
    {
        int from = 0;
        for (int level = 1; level < levels; level++)
        {
            int w = Math.Max(1, width / 2), h = Math.Max(1, height / 2);
            int to = from + width * height * channels;
            for (int y = 0; y < h; y++)
            {
                int y0 = Math.Min(2 * y, height - 1), y1 = Math.Min(2 * y + 1, height - 1);
                for (int x = 0; x < w; x++)
                {
                    int x0 = Math.Min(2 * x, width - 1), x1 = Math.Min(2 * x + 1, width - 1);
                    for (int c = 0; c < channels; c++)
                    {
                        int sum = data[from + (y0 * width + x0) * channels + c] + data[from + (y0 * width + x1) * channels + c]
                                + data[from + (y1 * width + x0) * channels + c] + data[from + (y1 * width + x1) * channels + c];
                        data[to + (y * w + x) * channels + c] = (byte)((sum + 2) / 4);
                    }
                }
            }
            from = to;
            width = w;
            height = h;
        }
    }
}
