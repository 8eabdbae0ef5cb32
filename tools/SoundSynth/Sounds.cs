namespace Spearpath.Tools.SoundSynth;

/// <summary>The game's sounds, each built from tones and noise. Seeded, so every run writes the same files.</summary>
internal static class Sounds
{
    public static readonly (string Name, Func<Random, Signal> Make)[] All =
    [
        ("spear-whoosh", SpearWhoosh),
        ("spear-whoosh-light", SpearWhooshLight),
        ("spear-whoosh-heavy", SpearWhooshHeavy),
        ("spear-whoosh-spin", SpearWhooshSpin),
        ("hit-thud", HitThud),
        ("metal-clang", MetalClang),
        ("encourage-chime", EncourageChime),
        ("coin-sparkle", CoinSparkle),
        ("rock-crack", RockCrack),
        ("button-click", ButtonClick),
        ("level-complete", LevelComplete),
        ("level-failed", LevelFailed),
        ("threat-alarm", ThreatAlarm),
        ("limb-off", LimbOff),
        ("enemy-down", EnemyDown),
        ("god-mode-start", GodModeStart),
        ("god-mode-end", GodModeEnd),
        ("coin-land", CoinLand),
    ];

    /// <summary>Two falling brassy whoops, the second higher: something is coming at you.</summary>
    private static Signal ThreatAlarm(Random r)
    {
        var s = new Signal(0.62f);
        for (int i = 0; i < 2; i++)
        {
            float start = i * 0.28f, top = i == 0 ? 880f : 1046.5f;
            s.AddTone(start, 0.26f, t => top - 380f * t / 0.26f, t => Signal.Attack(t, 0.01f) * Signal.Decay(t, 0.14f), Signal.Brass);
        }
        return s;
    }

    /// <summary>A limb coming off: a wet, tearing burst of low noise and a short dropping tone.</summary>
    private static Signal LimbOff(Random r)
    {
        var s = new Signal(0.4f);
        s.AddNoise(0, 0.25f, t => 0.9f * Signal.Attack(t, 0.004f) * Signal.Decay(t, 0.06f), r, t => 2400 - 7000 * t);
        s.AddTone(0, 0.3f, t => 320 - 700 * t, t => 0.5f * Signal.Decay(t, 0.07f));
        return s;
    }

    /// <summary>An enemy brought down: a deep falling thump with a low rumble after it.</summary>
    private static Signal EnemyDown(Random r)
    {
        var s = new Signal(0.7f);
        s.AddTone(0, 0.6f, t => 90 * MathF.Exp(-t / 0.25f) + 40, t => Signal.Attack(t, 0.003f) * Signal.Decay(t, 0.18f), Signal.Brass);
        s.AddNoise(0.02f, 0.5f, t => 0.35f * Signal.Decay(t, 0.15f), r, _ => 600);
        return s;
    }

    /// <summary>God mode starting: a bright rising sweep into a held chord.</summary>
    private static Signal GodModeStart(Random r)
    {
        var s = new Signal(1.1f);
        s.AddTone(0, 0.45f, t => 220 * MathF.Pow(2, t * 6.5f), t => 0.5f * Signal.Attack(t, 0.02f), Signal.Brass);
        foreach (float f in new[] { 880f, 1108.7f, 1318.5f })
            s.AddTone(0.4f, 0.7f, _ => f, t => 0.35f * Signal.Attack(t, 0.01f) * Signal.Decay(t, 0.3f), Signal.Brass);
        s.AddBandNoise(0, 0.5f, t => 800 + 4000 * t, 2f, t => 0.3f * Signal.Attack(t, 0.3f), r);
        return s;
    }

    /// <summary>God mode ending: the chord sliding down and fading.</summary>
    private static Signal GodModeEnd(Random r)
    {
        var s = new Signal(0.9f);
        foreach (float f in new[] { 880f, 1108.7f, 1318.5f })
            s.AddTone(0, 0.9f, t => f * MathF.Pow(2, -t * 1.6f), t => 0.35f * Signal.Attack(t, 0.01f) * Signal.Decay(t, 0.28f), Signal.Brass);
        return s;
    }

    /// <summary>A coin landing in the counter: a short high clink.</summary>
    private static Signal CoinLand(Random r)
    {
        var s = new Signal(0.18f);
        s.AddTone(0, 0.18f, _ => 3135.9f, t => Signal.Attack(t, 0.001f) * Signal.Decay(t, 0.04f), Signal.Brass);
        s.AddTone(0, 0.1f, _ => 4698.6f, t => 0.4f * Signal.Decay(t, 0.02f));
        return s;
    }

    /// <summary>Air torn by the spear: a band of noise that rises in pitch and loudness as it passes, then falls away.</summary>
    private static Signal SpearWhoosh(Random r)
    {
        var s = new Signal(0.5f);
        float Bell(float t) => MathF.Exp(-MathF.Pow((t - 0.16f) / 0.09f, 2));
        s.AddBandNoise(0, 0.5f, t => 500 + 1900 * Bell(t), 2.5f, t => Bell(t) + 0.25f * Signal.Decay(MathF.Max(0, t - 0.16f), 0.12f), r);
        s.AddBandNoise(0, 0.5f, t => 180 + 400 * Bell(t), 1.5f, t => 0.6f * Bell(t), r);
        return s;
    }

    /// <summary>A light spear: a short, bright whistle of noise.</summary>
    private static Signal SpearWhooshLight(Random r)
    {
        var s = new Signal(0.35f);
        float Bell(float t) => MathF.Exp(-MathF.Pow((t - 0.1f) / 0.06f, 2));
        s.AddBandNoise(0, 0.35f, t => 900 + 2600 * Bell(t), 3f, t => Bell(t), r);
        s.AddTone(0.04f, 0.2f, t => 1700 + 900 * t, t => 0.12f * Bell(t + 0.04f));
        return s;
    }

    /// <summary>A heavy spear: a slow, low rush of air with a deep hum under it.</summary>
    private static Signal SpearWhooshHeavy(Random r)
    {
        var s = new Signal(0.7f);
        float Bell(float t) => MathF.Exp(-MathF.Pow((t - 0.24f) / 0.14f, 2));
        s.AddBandNoise(0, 0.7f, t => 260 + 900 * Bell(t), 1.8f, t => Bell(t), r);
        s.AddTone(0, 0.7f, t => 70 + 40 * Bell(t), t => 0.45f * Bell(t));
        return s;
    }

    /// <summary>A spinning spear: the whoosh beating as the blade turns.</summary>
    private static Signal SpearWhooshSpin(Random r)
    {
        var s = new Signal(0.55f);
        float Bell(float t) => MathF.Exp(-MathF.Pow((t - 0.18f) / 0.1f, 2));
        float Beat(float t) => 0.55f + 0.45f * MathF.Sin(2 * MathF.PI * 18 * t);
        s.AddBandNoise(0, 0.55f, t => 600 + 1700 * Bell(t), 2.2f, t => Bell(t) * Beat(t), r);
        s.AddBandNoise(0, 0.55f, t => 200 + 300 * Bell(t), 1.5f, t => 0.5f * Bell(t), r);
        return s;
    }

    /// <summary>A body blow: a falling low tone with a short, dull burst of noise on the attack.</summary>
    private static Signal HitThud(Random r)
    {
        var s = new Signal(0.35f);
        s.AddTone(0, 0.35f, t => 55 + 85 * MathF.Exp(-t / 0.04f), t => Signal.Attack(t, 0.002f) * Signal.Decay(t, 0.09f));
        s.AddTone(0, 0.1f, t => 260 - 400 * t, t => 0.35f * Signal.Decay(t, 0.025f));
        s.AddNoise(0, 0.08f, t => 0.6f * Signal.Decay(t, 0.015f), r, t => 1800 - 15000 * t);
        return s;
    }

    /// <summary>Spear on a shield: inharmonic partials that ring and beat, with a bright click on impact.</summary>
    private static Signal MetalClang(Random r)
    {
        var s = new Signal(1.3f);
        (float f, float a, float d)[] partials =
        [
            (523, 1.0f, 0.55f), (529, 0.6f, 0.5f), (1247, 0.7f, 0.35f), (1873, 0.5f, 0.25f), (2613, 0.4f, 0.16f), (3457, 0.3f, 0.1f), (4820, 0.2f, 0.06f),
        ];
        foreach (var (f, a, d) in partials) s.AddTone(0, 1.3f, _ => f, t => a * Signal.Attack(t, 0.001f) * Signal.Decay(t, d));
        s.AddNoise(0, 0.03f, t => 0.8f * Signal.Decay(t, 0.006f), r);
        return s;
    }

    /// <summary>A rising major arpeggio on a bell tone: "HEADSHOT".</summary>
    private static Signal EncourageChime(Random r)
    {
        var s = new Signal(1.2f);
        float[] notes = [1046.5f, 1318.5f, 1568f, 2093f];
        for (int i = 0; i < notes.Length; i++)
        {
            float f = notes[i], start = i * 0.075f;
            s.AddTone(start, 1.2f - start, _ => f, t => Signal.Attack(t, 0.003f) * Signal.Decay(t, 0.35f));
            s.AddTone(start, 1.2f - start, _ => f * 2.76f, t => 0.25f * Signal.Decay(t, 0.12f));
            s.AddTone(start, 1.2f - start, _ => f * 5.4f, t => 0.1f * Signal.Decay(t, 0.05f));
        }
        return s;
    }

    /// <summary>Two quick high pings and a shimmer: coins.</summary>
    private static Signal CoinSparkle(Random r)
    {
        var s = new Signal(0.7f);
        s.AddTone(0, 0.1f, _ => 1975.5f, t => 0.8f * Signal.Attack(t, 0.002f) * Signal.Decay(t, 0.05f), Signal.Brass);
        s.AddTone(0.07f, 0.63f, _ => 2637f, t => Signal.Attack(t, 0.002f) * Signal.Decay(t, 0.16f), Signal.Brass);
        for (int i = 0; i < 7; i++)
        {
            float start = 0.1f + (float)r.NextDouble() * 0.4f, f = 4000 + (float)r.NextDouble() * 3000;
            s.AddTone(start, 0.1f, _ => f, t => 0.12f * Signal.Decay(t, 0.02f));
        }
        return s;
    }

    /// <summary>A rock bursting: a dull knock under a spray of sharp cracks.</summary>
    private static Signal RockCrack(Random r)
    {
        var s = new Signal(0.4f);
        s.AddTone(0, 0.2f, t => 90 - 120 * t, t => 0.7f * Signal.Decay(t, 0.05f));
        s.AddNoise(0, 0.4f, t => 0.5f * Signal.Decay(t, 0.08f), r, t => 3000 * Signal.Decay(t, 0.1f) + 400);
        for (int i = 0; i < 24; i++)
        {
            float start = (float)Math.Pow(r.NextDouble(), 2) * 0.35f;
            float gain = 0.9f * MathF.Exp(-start / 0.12f);
            float cutoff = 2500 + (float)r.NextDouble() * 6000;
            s.AddNoise(start, 0.02f, t => gain * Signal.Decay(t, 0.003f), r, _ => cutoff);
        }
        return s;
    }

    /// <summary>A short, soft tick for buttons.</summary>
    private static Signal ButtonClick(Random r)
    {
        var s = new Signal(0.07f);
        s.AddTone(0, 0.07f, t => 1900 - 6000 * t, t => Signal.Attack(t, 0.0005f) * Signal.Decay(t, 0.008f));
        s.AddTone(0, 0.07f, _ => 620, t => 0.5f * Signal.Decay(t, 0.012f));
        s.AddNoise(0, 0.01f, t => 0.3f * Signal.Decay(t, 0.002f), r, _ => 6000);
        return s;
    }

    /// <summary>A short brass fanfare climbing to a held major chord.</summary>
    private static Signal LevelComplete(Random r)
    {
        var s = new Signal(2.0f);
        (float f, float start, float length)[] notes = [(392f, 0f, 0.14f), (523.3f, 0.14f, 0.14f), (659.3f, 0.28f, 0.14f), (784f, 0.42f, 0.3f)];
        foreach (var (f, start, length) in notes)
            s.AddTone(start, length + 0.08f, _ => f, t => Signal.Attack(t, 0.012f) * (t < length ? 1f : Signal.Decay(t - length, 0.03f)) * 0.7f, Signal.Brass);
        float[] chord = [523.3f, 659.3f, 784f, 1046.5f];
        foreach (var f in chord)
            s.AddTone(0.74f, 1.26f, t => f * (1f + 0.004f * MathF.Sin(2 * MathF.PI * 5.5f * t) * Signal.Attack(t, 0.3f)),
                t => 0.45f * Signal.Attack(t, 0.02f) * (t < 0.7f ? 1f : Signal.Decay(t - 0.7f, 0.18f)), Signal.Brass);
        s.AddNoise(0.74f, 0.5f, t => 0.06f * Signal.Decay(t, 0.12f), r, _ => 7000);
        return s;
    }

    /// <summary>Three falling notes and a long, wobbling low one: the level is lost.</summary>
    private static Signal LevelFailed(Random r)
    {
        var s = new Signal(1.5f);
        (float f, float start)[] notes = [(329.6f, 0f), (311.1f, 0.22f), (293.7f, 0.44f)];
        foreach (var (f, start) in notes)
            s.AddTone(start, 0.26f, _ => f, t => 0.7f * Signal.Attack(t, 0.015f) * (t < 0.18f ? 1f : Signal.Decay(t - 0.18f, 0.03f)), Signal.Brass);
        s.AddTone(0.66f, 0.84f, t => 277.2f * (1f - 0.03f * t) * (1f + 0.012f * MathF.Sin(2 * MathF.PI * 6f * t)),
            t => 0.75f * Signal.Attack(t, 0.02f) * (t < 0.5f ? 1f : Signal.Decay(t - 0.5f, 0.12f)), Signal.Brass);
        return s;
    }
}
