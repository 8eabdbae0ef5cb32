namespace Spearpath.Platform;

/// <summary>Where one layer of an animator stands: its state, the state it fades from, and its weight.</summary>
internal struct AnimatorLayerRuntime
{
    public int State;
    /// <summary>Normalised time of <see cref="State"/>.</summary>
    public float Time;
    /// <summary>The state being faded out, or -1.</summary>
    public int From;
    public float FromTime;
    public float FadeElapsed;
    public float FadeDuration;
    public float Weight;

    public readonly bool Fading => From >= 0;
    public readonly float FadeFactor
    {
        get
        {
            if (From < 0 || FadeDuration <= 0) return 1f;
            float t = Math.Clamp(FadeElapsed / FadeDuration, 0f, 1f);
            return t * t * (3f - 2f * t);
        }
    }
}
