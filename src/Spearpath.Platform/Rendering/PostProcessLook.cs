namespace Spearpath.Platform;

/// <summary>
/// A full-screen look at full weight: a colour grade (tint, exposure, contrast, saturation), a
/// glow around bright areas, a vignette and colour fringes towards the edges. At weight 0 the
/// image is untouched.
/// </summary>
[Serializable]
public sealed class PostProcessLook
{
    /// <summary>Multiplies the image; a warm tint is slightly orange.</summary>
    public Color Tint = new(1f, 0.93f, 0.82f);
    public float Exposure = 1.04f;
    public float Contrast = 1.08f;
    public float Saturation = 1.2f;
    /// <summary>Strength of the glow spread from pixels brighter than <see cref="GlowThreshold"/>.</summary>
    public float Glow = 0.55f;
    public float GlowThreshold = 0.72f;
    /// <summary>How dark the corners get, 0 to 1.</summary>
    public float Vignette = 0.4f;
    public Color VignetteColor = new(0.3f, 0.08f, 0f);
    /// <summary>How far, in pixels at the corners, red and blue split from green (a lens fringe); 0 for none.</summary>
    [ContentRange(0, 50)]
    public float ChromaticAberration;
}
