namespace Spearpath.Platform;

/// <summary>A coloured or textured UI rectangle that can be partly filled (progress bars, meters).</summary>
public sealed class Image : Behaviour
{
    public Color Color = Color.White;
    /// <summary>Image file under content/assets (PNG), or empty for a plain colour.</summary>
    public string Texture = "";
    public ImageFillMethod FillMethod = ImageFillMethod.None;
    /// <summary>0 to 1.</summary>
    public float FillAmount = 1f;
    /// <summary>Corner radius in reference pixels, for rounded panels.</summary>
    public float CornerRadius;
    /// <summary>Receives pointer presses, hiding what is under it.</summary>
    public bool RaycastTarget = true;
}
