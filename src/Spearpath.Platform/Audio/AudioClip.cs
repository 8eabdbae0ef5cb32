/*
 * Holds decoded samples with their channel count and rate, both checked on construction so Length
 * never divides by zero.
 */
namespace Spearpath.Platform;

/// <summary>Mono or stereo 16-bit samples loaded from a WAV file in content.</summary>
public sealed class AudioClip : Asset
{
    public AudioClip(short[] samples, int channels, int sampleRate)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public short[] Samples { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    /// <summary>
    /// Samples counts both stereo channels, so 88200 stereo samples at 44100 Hz last 1 second.
    /// </summary>
    public float Length => (float)Samples.Length / Channels / SampleRate;
}
