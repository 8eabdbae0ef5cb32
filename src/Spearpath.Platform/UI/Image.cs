namespace Spearpath.Platform;

/// <summary>A coloured or textured UI rectangle that can be partly filled (progress bars, meters).</summary>
public sealed class Image : Behaviour, IColorAnimatable
{
    public Color Color = Color.White;
    /// <summary>Image file under content/assets (PNG), or empty for a plain colour.</summary>
    [AssetFile]
    public string Texture = "";
    public ImageFillMethod FillMethod = ImageFillMethod.None;
    /// <summary>0 to 1.</summary>
    [ContentRange(0, 1)]
    public float FillAmount = 1f;
    /// <summary>Horizontal fills grow from the right, vertical ones from the top, radial ones counter-clockwise.</summary>
    public bool FillReversed;
    /// <summary>Corner radius in reference pixels, for rounded panels.</summary>
    [ContentRange(0, 10000)]
    public float CornerRadius;
    /// <summary>Receives pointer presses, hiding what is under it.</summary>
    public bool RaycastTarget = true;

    /// <summary>The fill amount as drawn: clamped to 0..1, and 0 for a value that is not a number.</summary>
    public float ClampedFill => FillMethod == ImageFillMethod.None ? 1f : float.IsNaN(FillAmount) ? 0f : Math.Clamp(FillAmount, 0f, 1f);

    Color IColorAnimatable.AnimatedColor { get => Color; set => Color = value; }

    // Shown or hidden, it joins or leaves the drawing order and the hit order.
    protected internal override void OnEnabled() => UiLayout.MarkStale();
    protected internal override void OnDisabled() => UiLayout.MarkStale();
}
