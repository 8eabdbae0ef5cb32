/*
 * Turns the bytes of a WAV file into an AudioClip, or throws InvalidDataException naming the
 * problem. Read walks the chunks until it has both a format and a data chunk, in either order,
 * then validates the format and converts each sample to 16 bits. ReadFile only adds the existence
 * and size checks before reading from disk. No state is kept between calls.
 */
using System.Buffers.Binary;

namespace Spearpath.Platform;

/// <summary>
/// Reads RIFF/WAVE files: integer PCM of 8, 16, 24 or 32 bits and 32-bit float, mono or stereo,
/// into 16-bit samples. Files are content, so every size and offset is checked before use.
/// </summary>
public static class WavReader
{
    /// <summary>Larger files are refused rather than read into memory (about six minutes of CD-quality stereo).</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static AudioClip ReadFile(string path)
    {
        // The length is checked before ReadAllBytes, so an oversized file is never loaded just to
        // be refused.
        var info = new FileInfo(path);
        if (!info.Exists) throw new InvalidDataException("the file does not exist");
        if (info.Length > MaxFileBytes) throw new InvalidDataException($"the file is {info.Length} bytes; sound files may be at most {MaxFileBytes} bytes");
        return Read(File.ReadAllBytes(path));
    }

    public static AudioClip Read(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !Tag(data, 0, "RIFF") || !Tag(data, 8, "WAVE"))
            throw new InvalidDataException("not a WAV file (no RIFF/WAVE header)");

        int channels = 0, sampleRate = 0, bits = 0, blockAlign = 0;
        ushort format = 0;
        bool haveFormat = false;
        ReadOnlySpan<byte> samples = default;
        bool haveData = false;

        int pos = 12;
        // Every chunk starts with a 4-byte tag and a 4-byte size, so fewer than 8 bytes left over
        // cannot be a chunk and are ignored.
        while (pos + 8 <= data.Length)
        {
            uint declared = BinaryPrimitives.ReadUInt32LittleEndian(data[(pos + 4)..]);
            int bodyStart = pos + 8;
            // Writers that stream often leave the size unset or too large: take what the file holds.
            int length = (int)Math.Min(declared, (uint)(data.Length - bodyStart));
            var body = data.Slice(bodyStart, length);
            if (Tag(data, pos, "fmt "))
            {
                if (body.Length < 16) throw new InvalidDataException("the format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                sampleRate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(body[4..]), int.MaxValue);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(body[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                if (format == FormatExtensible)
                {
                    // The extensible layout keeps the real format code in the first two bytes of
                    // its sub-format field, at offset 24, hence the 26 bytes needed.
                    if (body.Length < 26) throw new InvalidDataException("the extensible format chunk is too short");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
                }
                haveFormat = true;
            }
            else if (Tag(data, pos, "data"))
            {
                samples = body;
                haveData = true;
            }
            // Stopping here means chunks after the needed pair are never looked at, however broken
            // they are.
            if (haveFormat && haveData) break;
            // Chunks are padded to an even size.
            long next = (long)bodyStart + declared + (declared & 1);
            // The sum is a long because a declared size near 4 GB would overflow an int; past this
            // check it fits the cast. A 5-byte body starting at 20 puts the next chunk at 26.
            if (next > data.Length) break;
            pos = (int)next;
        }

        if (!haveFormat) throw new InvalidDataException("the file has no format chunk");
        if (!haveData) throw new InvalidDataException("the file has no data chunk");
        if (channels is < 1 or > 2) throw new InvalidDataException($"{channels} channels; sounds must be mono or stereo");
        if (sampleRate is < 1000 or > 384000) throw new InvalidDataException($"sample rate {sampleRate} Hz is out of range");
        bool isFloat = format == FormatFloat;
        if (format != FormatPcm && !isFloat) throw new InvalidDataException($"sample format {format} is not PCM or float");
        if (isFloat ? bits != 32 : bits is not (8 or 16 or 24 or 32))
            throw new InvalidDataException($"{bits}-bit {(isFloat ? "float" : "PCM")} samples are not supported");
        int bytesPerSample = bits / 8;
        // This also guarantees a block size of at least 1, which the division below relies on.
        // 16-bit stereo must give 4.
        if (blockAlign != bytesPerSample * channels) throw new InvalidDataException($"block size {blockAlign} does not match {channels} × {bits}-bit samples");

        // Whole frames only: with a block size of 4, 10 data bytes give 2 frames and the last 2
        // bytes are dropped.
        int frames = samples.Length / blockAlign;
        var result = new short[frames * channels];
        for (int i = 0; i < result.Length; i++)
        {
            var s = samples.Slice(i * bytesPerSample, bytesPerSample);
            // Wider integers keep their top 16 bits. 8-bit samples are unsigned with silence at
            // 128, so 0 becomes -32768 and 255 becomes 32512.
            result[i] = (bits, isFloat) switch
            {
                (8, _) => (short)((s[0] - 128) << 8),
                (16, _) => BinaryPrimitives.ReadInt16LittleEndian(s),
                (24, _) => (short)((s[1]) | (sbyte)s[2] << 8),
                (32, false) => (short)(BinaryPrimitives.ReadInt32LittleEndian(s) >> 16),
                _ => FloatToShort(BinaryPrimitives.ReadSingleLittleEndian(s)),
            };
        }
        return new AudioClip(result, channels, sampleRate);
    }

    private static short FloatToShort(float v)
    {
        if (float.IsNaN(v)) return 0;
        // Clamping comes before the cast so that samples beyond full scale flatten at the limit
        // instead of wrapping: 1.0 and 2.0 both give 32767.
        return (short)Math.Clamp(MathF.Round(v * 32767f), -32768f, 32767f);
    }

    private static bool Tag(ReadOnlySpan<byte> data, int at, string tag)
    {
        // A tag cut off by the end of the data counts as no match rather than reading past it.
        if (at + 4 > data.Length) return false;
        for (int i = 0; i < 4; i++) if (data[at + i] != tag[i]) return false;
        return true;
    }
}
