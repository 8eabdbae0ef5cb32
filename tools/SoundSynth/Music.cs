namespace Spearpath.Tools.SoundSynth;

/// <summary>
/// One short music loop per place: a bass, a pad of held chords and a plucked tune on the
/// place's own scale and tempo. Rendered a bar longer than the loop and the tail folded onto the
/// start, so the loop joins without a seam; written at a quarter of the effects' rate to keep the
/// files small (the loops hold nothing above a few kHz).
/// </summary>
internal static class Music
{
    public const int Decimation = 4;
    public const int LoopRate = Signal.Rate / Decimation;

    private sealed record Place(string Name, float Root, int[] Scale, float Tempo, int[] Chords, float Brightness, float PluckDecay);

    private static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11], Minor = [0, 2, 3, 5, 7, 8, 10], Dorian = [0, 2, 3, 5, 7, 9, 10], Phrygian = [0, 1, 3, 5, 7, 8, 10];

    private static readonly Place[] Places =
    [
        new("music-meadow", 196.0f, Major, 112, [0, 3, 4, 0], 0.6f, 0.35f),
        new("music-dunes", 220.0f, Phrygian, 96, [0, 1, 0, 6], 0.5f, 0.45f),
        new("music-quarry", 164.8f, Dorian, 104, [0, 3, 6, 4], 0.45f, 0.3f),
        new("music-dusk-wood", 174.6f, Minor, 84, [0, 5, 3, 4], 0.35f, 0.6f),
        new("music-ember-night", 146.8f, Phrygian, 120, [0, 1, 5, 4], 0.55f, 0.25f),
        new("music-frozen-pass", 233.1f, Minor, 76, [0, 5, 2, 6], 0.7f, 0.8f),
        new("music-drowned-ruins", 185.0f, Dorian, 90, [0, 4, 3, 0], 0.4f, 0.55f),
        new("music-fire-fortress", 138.6f, Minor, 132, [0, 5, 6, 4], 0.6f, 0.22f),
    ];

    public static IEnumerable<(string Name, Func<Random, Signal> Make)> All => Places.Select(p => (p.Name, (Func<Random, Signal>)(r => Render(p, r))));

    /// <summary>Four bars of four beats, loop-ready.</summary>
    private static Signal Render(Place p, Random r)
    {
        float beat = 60f / p.Tempo, bar = 4 * beat, loop = 4 * bar;
        var s = new Signal(loop + bar);
        float Note(int degree, int octave = 0)
        {
            int n = p.Scale.Length;
            int o = (int)Math.Floor(degree / (float)n);
            int semis = p.Scale[((degree % n) + n) % n] + 12 * (o + octave);
            return p.Root * MathF.Pow(2f, semis / 12f);
        }
        for (int b = 0; b < 4; b++)
        {
            int chord = p.Chords[b];
            float t0 = b * bar;
            // Bass on beats one and three.
            foreach (float at in new[] { 0f, 2 * beat })
            {
                float f = Note(chord, -2);
                s.AddTone(t0 + at, 2 * beat, _ => f, t => 0.5f * Signal.Attack(t, 0.01f) * Signal.Decay(t, beat * 0.9f), Signal.Brass);
            }
            // A held chord, fading in and out across the bar.
            foreach (int step in new[] { 0, 2, 4 })
            {
                float f = Note(chord + step, -1);
                s.AddTone(t0, bar + 0.3f, _ => f, t => 0.09f * Signal.Attack(t, 0.25f) * MathF.Min(1f, (bar + 0.3f - t) / 0.4f), ph => MathF.Sin(ph) + 0.3f * MathF.Sin(2 * ph));
            }
            // The tune: eighth notes, some of them rests, on the chord and its neighbours.
            for (int e = 0; e < 8; e++)
            {
                if (r.NextDouble() < 0.3) continue;
                int degree = chord + (new[] { 0, 2, 4, 7, 5, 3 })[r.Next(6)];
                float f = Note(degree, 1);
                float bright = p.Brightness;
                s.AddTone(t0 + e * beat / 2, 1.2f, _ => f, t => 0.22f * Signal.Attack(t, 0.004f) * Signal.Decay(t, p.PluckDecay),
                    ph => MathF.Sin(ph) + bright * 0.5f * MathF.Sin(2 * ph) + bright * bright * 0.3f * MathF.Sin(3 * ph));
            }
            // A soft tick on each beat keeps time.
            for (int k = 0; k < 4; k++) s.AddNoise(t0 + k * beat, 0.05f, t => (k == 0 ? 0.12f : 0.06f) * Signal.Decay(t, 0.012f), r, _ => 5000);
        }
        return Fold(s, loop);
    }

    /// <summary>The loop's first <paramref name="loop"/> seconds with everything after them added back onto the start.</summary>
    private static Signal Fold(Signal s, float loop)
    {
        var folded = new Signal(loop);
        int n = folded.Length;
        for (int i = 0; i < s.Length; i++) folded.Samples[i % n] += s.Samples[i];
        return folded;
    }

    /// <summary>Every <see cref="Decimation"/>th sample of a signal smoothed first, scaled to the peak, with no fades: the ends meet.</summary>
    public static short[] FinishLoop(Signal s, float peak = 0.5f)
    {
        var smooth = new float[s.Length];
        float a = Signal.OnePoleCoefficient(LoopRate * 0.42f), y = 0;
        // Twice around, so the filter has settled when the loop starts.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < s.Length; i++) { y += a * (s.Samples[i] - y); smooth[i] = y; }
        float max = 1e-9f;
        foreach (var v in smooth) max = MathF.Max(max, MathF.Abs(v));
        var result = new short[s.Length / Decimation];
        for (int i = 0; i < result.Length; i++) result[i] = (short)Math.Clamp(MathF.Round(smooth[i * Decimation] * peak / max * 32767f), -32767f, 32767f);
        return result;
    }
}
