using Raylib_cs;

namespace Spearpath.Desktop.Rendering.Ready;

/// <summary>Hands <see cref="ReadyPixels"/> to the GPU as they are, every mip level included (no mipmaps made on the GPU).</summary>
public static unsafe class ReadyUpload
{
    /// <summary>The texture, smooth and mipmapped; its Id is 0 when the GPU refused it.</summary>
    public static Texture2D Texture(ReadyPixels pixels)
    {
        Texture2D texture;
        fixed (byte* data = pixels.Data)
        {
            var image = new Image { Data = data, Width = pixels.Width, Height = pixels.Height, Mipmaps = pixels.Mipmaps, Format = (PixelFormat)pixels.Format };
            texture = Raylib.LoadTextureFromImage(image);
        }
        if (texture.Id != 0) Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    /// <summary>
    /// A raylib font over the atlas <paramref name="atlas"/>, its tables allocated by raylib so
    /// <see cref="Raylib.UnloadFont"/> frees them as it frees a font raylib loaded.
    /// </summary>
    public static Font Font(ReadyPixels pixels, Texture2D atlas)
    {
        int n = pixels.Glyphs.Length;
        var font = new Font
        {
            BaseSize = pixels.BaseSize,
            GlyphCount = n,
            GlyphPadding = pixels.Padding,
            Texture = atlas,
            Recs = (Rectangle*)Raylib.MemAlloc((uint)(n * sizeof(Rectangle))),
            Glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(n * sizeof(GlyphInfo))),
        };
        for (int i = 0; i < n; i++)
        {
            var g = pixels.Glyphs[i];
            font.Recs[i] = new Rectangle(g.X, g.Y, g.Width, g.Height);
            font.Glyphs[i] = new GlyphInfo { Value = g.Codepoint, OffsetX = g.OffsetX, OffsetY = g.OffsetY, AdvanceX = g.AdvanceX };
        }
        return font;
    }
}
