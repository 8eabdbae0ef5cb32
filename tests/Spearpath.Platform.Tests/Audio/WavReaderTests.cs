/*
 * Checks that WavReader turns the supported sample formats into 16-bit samples and that broken
 * files are refused with a message naming the fault. Most inputs are built in memory with
 * WavFiles; the error and round-trip tests go through the content system, so they first write a
 * file under the temporary assets folder and then ask the host for it. The last test loads the
 * game's own sounds and checks their length and loudness.
 */
using System.Buffers.Binary;
using Spearpath.Platform.Tests.Support;

namespace Spearpath.Platform.Tests.Audio;

public sealed class WavReaderTests : IDisposable
{
    private readonly TempContent _content = new();
    public void Dispose() => _content.Dispose();

    private static byte[] Floats(params float[] values)
    {
        var b = new byte[values.Length * 4];
        for (int i = 0; i < values.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(i * 4), values[i]);
        return b;
    }

    /// <summary>
    /// 8-bit samples are unsigned around 128, so 255 gives (255 - 128) × 256 = 32512. Wider
    /// integers keep their top 16 bits: bytes 00 34 12 read as 0x123400 and become 0x1234. Floats
    /// are limited to -1 to 1, then scaled by 32767 and rounded: 0.5 gives 16384, -1 gives -32767
    /// and 2 gives 32767. The open-ended row has five bytes, so it yields two samples and the odd
    /// byte is dropped.
    /// </summary>
    public static TheoryData<string, byte[], short[]> Formats() => new()
    {
        { "8-bit", WavFiles.Build(1, 1, 8000, 8, [0, 128, 255]), [-32768, 0, 32512] },
        { "16-bit", WavFiles.Build(1, 1, 8000, 16, [0x00, 0x80, 0xFF, 0x7F]), [-32768, 32767] },
        { "24-bit", WavFiles.Build(1, 1, 8000, 24, [0x00, 0x34, 0x12, 0xFF, 0xFF, 0xFF]), [0x1234, -1] },
        { "32-bit", WavFiles.Build(1, 1, 8000, 32, [0, 0, 0x34, 0x12]), [0x1234] },
        { "float", WavFiles.Build(3, 1, 8000, 32, Floats(0.5f, -1f, 2f)), [16384, -32767, 32767] },
        { "extensible float", WavFiles.Build(3, 1, 8000, 32, Floats(0.25f), extensible: true), [8192] },
        // A size field left at "unknown" by a streaming writer: the samples the file holds are read.
        { "open-ended data", WavFiles.Build(1, 1, 8000, 16, [1, 0, 2, 0, 3], declaredDataSize: uint.MaxValue), [1, 2] },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Sample_formats_are_read_as_16_bit(string name, byte[] file, short[] expected)
    {
        var clip = WavReader.Read(file);
        Assert.True(expected.SequenceEqual(clip.Samples), $"{name}: {string.Join(",", clip.Samples)}");
    }

    /// <summary>
    /// Each row pairs a file with a fragment its error must contain. The "no data" file is cut to
    /// 36 bytes, 12 for the RIFF header and 24 for the fmt chunk, so the data chunk's header is
    /// gone altogether, unlike a data chunk of length zero.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFiles() => new()
    {
        { "text", "hello, this is not a sound file"u8.ToArray(), "not a WAV file" },
        { "no data", WavFiles.Build(1, 1, 8000, 16, [])[..36], "no data chunk" },
        { "surround", WavFiles.Build(1, 6, 8000, 16, new byte[24]), "6 channels" },
        { "12-bit", WavFiles.Build(1, 1, 8000, 12, new byte[4]), "12-bit" },
        { "compressed", WavFiles.Build(2, 1, 8000, 16, new byte[4]), "sample format 2" },
        { "no rate", WavFiles.Build(1, 1, 0, 16, new byte[4]), "sample rate 0" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_broken_sound_file_is_a_content_error_naming_the_file_and_the_fault(string name, byte[] file, string fault)
    {
        File.WriteAllBytes(Path.Combine(Directory.CreateDirectory(Path.Combine(_content.Root, "assets", "sounds")).FullName, "bad.wav"), file);
        using var host = _content.Host();
        var e = Assert.Throws<ContentError>(() => host.Engine.Content.GetAsset<AudioClip>("sounds/bad.wav"));
        Assert.Contains("assets/sounds/bad.wav", e.Message);
        Assert.True(e.Message.Contains(fault), $"{name}: {e.Message}");
    }

    [Fact]
    public void A_written_clip_loads_back_from_content_with_its_length()
    {
        // 44100 values in two channels are 22050 frames, which last 0.5 seconds at 44100 Hz.
        var samples = new short[2 * 22050];
        // The cast wraps once i × 7 passes 32767 (i = 4682 gives -32762), so the round trip covers
        // negative samples as well.
        for (int i = 0; i < samples.Length; i++) samples[i] = (short)(i * 7);
        Directory.CreateDirectory(Path.Combine(_content.Root, "assets", "sounds"));
        WavWriter.WriteFile(Path.Combine(_content.Root, "assets", "sounds", "tone.wav"), samples, 2, 44100);
        using var host = _content.Host();

        var clip = host.Engine.Content.GetAsset<AudioClip>("sounds/tone.wav");
        Assert.Equal(2, clip.Channels);
        Assert.Equal(44100, clip.SampleRate);
        Assert.Equal(0.5f, clip.Length, 5);
        Assert.Equal(samples, clip.Samples);
        // Asking for the same path again returns the cached instance, so users of a sound share
        // one clip.
        Assert.Same(clip, host.Engine.Content.GetAsset<AudioClip>("sounds/tone.wav"));
    }

    [Theory]
    [InlineData("spear-whoosh")]
    [InlineData("hit-thud")]
    [InlineData("metal-clang")]
    [InlineData("encourage-chime")]
    [InlineData("coin-sparkle")]
    [InlineData("rock-crack")]
    [InlineData("button-click")]
    [InlineData("level-complete")]
    [InlineData("level-failed")]
    public void The_game_sounds_in_content_load_and_are_audible_without_clipping(string name)
    {
        // No content root is set here, so the host uses the game's own content; only its data goes
        // to the temporary folder.
        var options = new EngineOptions { DataDirectory = _content.DataDirectory, LogToConsole = false, LogToFile = false };
        using var host = new HeadlessHost(options);
        var clip = host.Engine.Content.GetAsset<AudioClip>($"sounds/{name}.wav");
        Assert.InRange(clip.Length, 0.03f, 4f);
        int peak = 0;
        // Widened to int first, because Math.Abs on a short throws for -32768; as an int it gives
        // 32768 and fails the range check below.
        foreach (var s in clip.Samples) peak = Math.Max(peak, Math.Abs((int)s));
        Assert.InRange(peak, 8000, 32000);
    }
}
