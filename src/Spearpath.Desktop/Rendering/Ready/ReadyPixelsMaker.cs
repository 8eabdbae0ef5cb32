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

    public static string ImageRecipe => "png+mipmaps";
    public static string FontRecipe(int size, int[] codepoints) => $"font {size} {FontPadding} {string.Join(',', codepoints)}+mipmaps";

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
        if (ReadyPixelsFile.BytesPerPixel((int)image.Format) == 0) return null;
        Raylib.ImageMipmaps(ref image);
        int length = ReadyPixelsFile.DataLength(image.Width, image.Height, (int)image.Format, image.Mipmaps);
        if (length <= 0) return null;
        return new ReadyPixels
        {
            Width = image.Width, Height = image.Height, Format = (int)image.Format, Mipmaps = image.Mipmaps,
            Data = new ReadOnlySpan<byte>(image.Data, length).ToArray(), Glyphs = glyphs, BaseSize = baseSize, Padding = padding,
        };
    }
}
