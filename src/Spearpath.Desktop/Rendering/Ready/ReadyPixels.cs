namespace Spearpath.Desktop.Rendering.Ready;

/// <summary>
/// A picture as the GPU takes it: raylib's pixel format, every mip level one after the other in
/// <see cref="Data"/>, and for a font atlas its glyphs (<see cref="BaseSize"/> and
/// <see cref="Padding"/> as raylib rasterised them).
/// </summary>
public sealed class ReadyPixels
{
    public required int Width { get; init; }
    public required int Height { get; init; }
    /// <summary>A <see cref="Raylib_cs.PixelFormat"/> value (uncompressed formats only).</summary>
    public required int Format { get; init; }
    public required int Mipmaps { get; init; }
    public required byte[] Data { get; init; }
    public ReadyGlyph[] Glyphs { get; init; } = [];
    public int BaseSize { get; init; }
    public int Padding { get; init; }
}
