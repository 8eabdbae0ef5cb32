using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Spearpath.Desktop.Rendering.Ready;

/// <summary>
/// The file a <see cref="ReadyPixels"/> is kept in: a header naming the source it was made from
/// (a SHA-256 of the recipe and the source file's bytes), the sizes, the glyphs, the pixels of every
/// mip level, and a SHA-256 of all of it. Reading checks every part, so a truncated, damaged or
/// stale file is turned away with a reason instead of reaching the GPU.
/// </summary>
public static class ReadyPixelsFile
{
    private const uint Magic = 0x50525053; // "SPRP"
    private const int Version = 1;
    private const int KeyBytes = 32, HeaderBytes = 8 + KeyBytes + 8 * 4, GlyphBytes = 8 * 4, SumBytes = 32;
    /// <summary>The largest side a texture may have (as for the images themselves).</summary>
    public const int MaxSide = 8192;
    public const int MaxGlyphs = 65536;

    /// <summary>The key of a source: what was made from it and how, and its bytes.</summary>
    public static byte[] Key(string recipe, ReadOnlySpan<byte> source)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Encoding.UTF8.GetBytes(recipe + "\n" + Version + "\n"));
        hash.AppendData(source);
        return hash.GetHashAndReset();
    }

    public static byte[] Encode(ReadyPixels pixels, ReadOnlySpan<byte> key)
    {
        int length = HeaderBytes + pixels.Glyphs.Length * GlyphBytes + pixels.Data.Length;
        var file = new byte[length + SumBytes];
        var span = file.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], Version);
        key.CopyTo(span[8..]);
        int at = 8 + KeyBytes;
        foreach (int v in new[] { pixels.Width, pixels.Height, pixels.Format, pixels.Mipmaps, pixels.BaseSize, pixels.Padding, pixels.Glyphs.Length, pixels.Data.Length })
        {
            BinaryPrimitives.WriteInt32LittleEndian(span[at..], v);
            at += 4;
        }
        foreach (var g in pixels.Glyphs)
        {
            BinaryPrimitives.WriteInt32LittleEndian(span[at..], g.Codepoint);
            BinaryPrimitives.WriteInt32LittleEndian(span[(at + 4)..], g.OffsetX);
            BinaryPrimitives.WriteInt32LittleEndian(span[(at + 8)..], g.OffsetY);
            BinaryPrimitives.WriteInt32LittleEndian(span[(at + 12)..], g.AdvanceX);
            BinaryPrimitives.WriteSingleLittleEndian(span[(at + 16)..], g.X);
            BinaryPrimitives.WriteSingleLittleEndian(span[(at + 20)..], g.Y);
            BinaryPrimitives.WriteSingleLittleEndian(span[(at + 24)..], g.Width);
            BinaryPrimitives.WriteSingleLittleEndian(span[(at + 28)..], g.Height);
            at += GlyphBytes;
        }
        pixels.Data.CopyTo(span[at..]);
        SHA256.HashData(span[..length], span[length..]);
        return file;
    }

    /// <summary>The pixels kept in <paramref name="file"/>, or null with the reason it cannot be used.</summary>
    public static ReadyPixels? Decode(byte[] file, ReadOnlySpan<byte> key, out string problem)
    {
        var span = file.AsSpan();
        problem = "";
        if (span.Length < HeaderBytes + SumBytes || BinaryPrimitives.ReadUInt32LittleEndian(span) != Magic) { problem = "it is not a ready-pixels file"; return null; }
        if (BinaryPrimitives.ReadInt32LittleEndian(span[4..]) != Version) { problem = "it was made by another version of the game"; return null; }
        if (!span.Slice(8, KeyBytes).SequenceEqual(key)) { problem = "it was made from another source file"; return null; }
        int at = 8 + KeyBytes;
        Span<int> header = stackalloc int[8];
        for (int i = 0; i < header.Length; i++, at += 4) header[i] = BinaryPrimitives.ReadInt32LittleEndian(span[at..]);
        int width = header[0], height = header[1], format = header[2], mipmaps = header[3], baseSize = header[4], padding = header[5], glyphCount = header[6], dataLength = header[7];
        if (width < 1 || height < 1 || width > MaxSide || height > MaxSide || BytesPerPixel(format) == 0 || mipmaps < 1 || mipmaps > 14
            || glyphCount < 0 || glyphCount > MaxGlyphs || baseSize < 0 || padding < 0)
        {
            problem = "its header is damaged";
            return null;
        }
        if (dataLength != DataLength(width, height, format, mipmaps) || (long)HeaderBytes + (long)glyphCount * GlyphBytes + dataLength + SumBytes != span.Length)
        {
            problem = "it is truncated or its sizes do not add up";
            return null;
        }
        int length = span.Length - SumBytes;
        Span<byte> sum = stackalloc byte[SumBytes];
        SHA256.HashData(span[..length], sum);
        if (!sum.SequenceEqual(span[length..])) { problem = "its contents are damaged (the checksum does not match)"; return null; }
        var glyphs = new ReadyGlyph[glyphCount];
        for (int i = 0; i < glyphCount; i++, at += GlyphBytes)
        {
            var g = new ReadyGlyph(
                BinaryPrimitives.ReadInt32LittleEndian(span[at..]), BinaryPrimitives.ReadInt32LittleEndian(span[(at + 4)..]),
                BinaryPrimitives.ReadInt32LittleEndian(span[(at + 8)..]), BinaryPrimitives.ReadInt32LittleEndian(span[(at + 12)..]),
                BinaryPrimitives.ReadSingleLittleEndian(span[(at + 16)..]), BinaryPrimitives.ReadSingleLittleEndian(span[(at + 20)..]),
                BinaryPrimitives.ReadSingleLittleEndian(span[(at + 24)..]), BinaryPrimitives.ReadSingleLittleEndian(span[(at + 28)..]));
            if (!(g.X >= 0 && g.Y >= 0 && g.Width >= 0 && g.Height >= 0 && g.X + g.Width <= width && g.Y + g.Height <= height))
            {
                problem = $"glyph {i} lies outside the atlas";
                return null;
            }
            glyphs[i] = g;
        }
        return new ReadyPixels
        {
            Width = width, Height = height, Format = format, Mipmaps = mipmaps, BaseSize = baseSize, Padding = padding,
            Glyphs = glyphs, Data = span.Slice(at, dataLength).ToArray(),
        };
    }

    /// <summary>Bytes of every mip level together, halving each side down to 1 as raylib does.</summary>
    public static int DataLength(int width, int height, int format, int mipmaps)
    {
        long total = 0;
        for (int level = 0; level < mipmaps; level++)
        {
            total += (long)width * height * BytesPerPixel(format);
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        return total > int.MaxValue ? -1 : (int)total;
    }

    /// <summary>Bytes per pixel of raylib's uncompressed formats; 0 for any other.</summary>
    public static int BytesPerPixel(int format) => format switch
    {
        1 => 1,           // grayscale
        2 or 3 or 5 or 6 or 11 => 2, // gray+alpha, 565, 5551, 4444, R16
        4 => 3,           // RGB8
        7 or 8 => 4,      // RGBA8, R32
        9 => 12, 10 => 16, 12 => 6, 13 => 8,
        _ => 0,
    };
}
