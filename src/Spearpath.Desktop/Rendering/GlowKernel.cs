using System.Numerics;

namespace Spearpath.Desktop.Rendering;

/// <summary>
/// Where the glow gathers bright light around a pixel: three rings of eight taps, 5, 10 and 15
/// scene pixels out, each ring turned half a step from the last and weighted 1/ring. Computed
/// once here and handed to the shader as uniforms, so no pixel works out a sine or a cosine.
/// </summary>
public static class GlowKernel
{
    public const int Rings = 3;
    public const int TapsPerRing = 8;
    public const float RingSpacing = 5f;

    /// <summary>Offset in scene pixels (x, y) and weight (z); the weights sum to 1.</summary>
    public static readonly Vector3[] Taps = Build();

    private static Vector3[] Build()
    {
        var taps = new Vector3[Rings * TapsPerRing];
        float total = 0f;
        for (int ring = 1; ring <= Rings; ring++)
            total += TapsPerRing / (float)ring;
        for (int ring = 1; ring <= Rings; ring++)
            for (int k = 0; k < TapsPerRing; k++)
            {
                float angle = MathF.Tau * (k + 0.5f * ring) / TapsPerRing;
                float radius = ring * RingSpacing;
                taps[(ring - 1) * TapsPerRing + k] = new Vector3(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius, 1f / ring / total);
            }
        return taps;
    }
}
