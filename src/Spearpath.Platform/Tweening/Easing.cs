namespace Spearpath.Platform;

/// <summary>
/// The easing curves: progress 0..1 in, eased progress out (0 at 0, 1 at 1). The back curves
/// overshoot: below 0 near the start (in), above 1 near the end (out).
/// </summary>
public static class Easing
{
    /// <summary>The usual overshoot of the back curves: about 10% past the ends.</summary>
    public const float BackOvershoot = 1.70158f;

    public static float Evaluate(Ease ease, float t) => Evaluate(ease, t, BackOvershoot);

    public static float Evaluate(Ease ease, float t, float overshoot)
    {
        if (float.IsNaN(t)) return 0f;
        t = Math.Clamp(t, 0f, 1f);
        float s = overshoot;
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1f; return u * u * u + 1f; }
            case Ease.InOutCubic:
                {
                    if (t < 0.5f) return 4f * t * t * t;
                    float u = 2f * t - 2f;
                    return 0.5f * u * u * u + 1f;
                }
            case Ease.InBack: return t * t * ((s + 1f) * t - s);
            case Ease.OutBack: { float u = t - 1f; return u * u * ((s + 1f) * u + s) + 1f; }
            case Ease.InOutBack:
                {
                    // Penner: the overshoot is widened by 1.525 so each half overshoots as much as the in/out curves do.
                    float k = s * 1.525f;
                    float u = t * 2f;
                    if (u < 1f) return 0.5f * (u * u * ((k + 1f) * u - k));
                    u -= 2f;
                    return 0.5f * (u * u * ((k + 1f) * u + k) + 2f);
                }
            default: return t;
        }
    }
}
