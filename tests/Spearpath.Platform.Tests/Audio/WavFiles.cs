/*
 * Builds a WAV file in memory as a RIFF header, one fmt chunk and one data chunk, in that order.
 * Arguments are written as given without validation, so that tests can also produce files a reader
 * must refuse.
 */
using System.Buffers.Binary;

namespace Spearpath.Platform.Tests.Audio;

/// <summary>Hand-built WAV bytes for loader tests.</summary>
internal static class WavFiles
{
    public static byte[] Build(ushort format, int channels, int sampleRate, int bits, byte[] data, bool extensible = false, uint? declaredDataSize = null)
    {
        int fmtSize = extensible ? 40 : 16;
        // Header 12, fmt chunk 8 + 16, data header 8: four bytes of samples make a 48-byte file.
        var bytes = new byte[12 + 8 + fmtSize + 8 + data.Length];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own 8-byte header.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], bytes.Length - 8);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], fmtSize);
        var f = s[20..];
        BinaryPrimitives.WriteUInt16LittleEndian(f, extensible ? (ushort)0xFFFE : format);
        BinaryPrimitives.WriteUInt16LittleEndian(f[2..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(f[4..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(f[8..], sampleRate * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(f[12..], (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(f[14..], (ushort)bits);
        if (extensible)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(f[16..], 22);
            // In the extensible layout the real format code opens the sub-format field, since the
            // tag above holds 0xFFFE.
            BinaryPrimitives.WriteUInt16LittleEndian(f[24..], format);
        }
        var d = s[(20 + fmtSize)..];
        "data"u8.CopyTo(d);
        // An override lets the header claim more or less data than the file holds.
        BinaryPrimitives.WriteUInt32LittleEndian(d[4..], declaredDataSize ?? (uint)data.Length);
        data.CopyTo(d[8..]);
        return bytes;
    }
}
