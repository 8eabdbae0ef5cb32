namespace Spearpath.Tools.SoundSynth;

/// <summary>A mono buffer of float samples and the few building blocks the sounds are made of.</summary>
internal sealed class Signal
{
    public const int Rate = 44100;

    public Signal(float seconds) => Samples = new float[(int)(seconds * Rate)];

    public float[] Samples { get; }
    public int Length => Samples.Length;
    public float Duration => (float)Samples.Length / Rate;

    /// <summary>Adds a tone whose frequency and amplitude follow functions of time (seconds from <paramref name="start"/>).</summary>
    public void AddTone(float start, float length, Func<float, float> frequency, Func<float, float> amplitude, Func<float, float>? wave = null)
    {
        wave ??= MathF.Sin;
        int from = (int)(start * Rate), to = Math.Min(Length, (int)((start + length) * Rate));
        double phase = 0;
        for (int i = Math.Max(0, from); i < to; i++)
        {
            float t = (i - from) / (float)Rate;
            phase += 2 * Math.PI * frequency(t) / Rate;
            Samples[i] += wave((float)phase) * amplitude(t);
        }
    }

    /// <summary>Adds noise shaped by an amplitude envelope, optionally smoothed by a low-pass whose cutoff may move.</summary>
    public void AddNoise(float start, float length, Func<float, float> amplitude, Random random, Func<float, float>? lowPassHz = null)
    {
        int from = (int)(start * Rate), to = Math.Min(Length, (int)((start + length) * Rate));
        float y = 0;
        for (int i = Math.Max(0, from); i < to; i++)
        {
            float t = (i - from) / (float)Rate;
            float x = (float)(random.NextDouble() * 2 - 1);
            if (lowPassHz != null)
            {
                float a = OnePoleCoefficient(lowPassHz(t));
                y += a * (x - y);
                x = y;
            }
            Samples[i] += x * amplitude(t);
        }
    }

    /// <summary>A band of noise around a moving centre frequency (a state-variable filter).</summary>
    public void AddBandNoise(float start, float length, Func<float, float> centerHz, float q, Func<float, float> amplitude, Random random)
    {
        int from = (int)(start * Rate), to = Math.Min(Length, (int)((start + length) * Rate));
        float low = 0, band = 0;
        float damping = 1f / q;
        for (int i = Math.Max(0, from); i < to; i++)
        {
            float t = (i - from) / (float)Rate;
            float f = 2f * MathF.Sin(MathF.PI * Math.Min(centerHz(t), Rate / 6f) / Rate);
            float x = (float)(random.NextDouble() * 2 - 1);
            low += f * band;
            float high = x - low - damping * band;
            band += f * high;
            Samples[i] += band * amplitude(t);
        }
    }

    public void Mix(Signal other, float start, float gain = 1f)
    {
        int from = (int)(start * Rate);
        for (int i = 0; i < other.Length && from + i < Length; i++)
            if (from + i >= 0) Samples[from + i] += other.Samples[i] * gain;
    }

    /// <summary>Short fades at both ends so the sound starts and stops without a click, then scales the peak.</summary>
    public short[] Finish(float peak = 0.8f, float fadeIn = 0.002f, float fadeOut = 0.02f)
    {
        int fi = Math.Max(1, (int)(fadeIn * Rate)), fo = Math.Max(1, (int)(fadeOut * Rate));
        for (int i = 0; i < Math.Min(fi, Length); i++) Samples[i] *= i / (float)fi;
        for (int i = 0; i < Math.Min(fo, Length); i++) Samples[Length - 1 - i] *= i / (float)fo;
        float max = 1e-9f;
        foreach (var s in Samples) max = MathF.Max(max, MathF.Abs(s));
        var result = new short[Length];
        float k = peak / max;
        for (int i = 0; i < Length; i++) result[i] = (short)Math.Clamp(MathF.Round(Samples[i] * k * 32767f), -32767f, 32767f);
        return result;
    }

    public static float OnePoleCoefficient(float cutoffHz) => 1f - MathF.Exp(-2f * MathF.PI * Math.Max(1f, cutoffHz) / Rate);

    // Envelopes and waves.
    public static float Decay(float t, float time) => MathF.Exp(-t / time);
    public static float Attack(float t, float time) => time <= 0 ? 1f : Math.Min(1f, t / time);
    /// <summary>A soft, brass-like tone: the first few harmonics falling off.</summary>
    public static float Brass(float phase) => MathF.Sin(phase) + 0.5f * MathF.Sin(2 * phase) + 0.3f * MathF.Sin(3 * phase) + 0.15f * MathF.Sin(4 * phase) + 0.08f * MathF.Sin(5 * phase);
}
