/*
 * Selects how an image's fill amount uncovers it.
 */
namespace Spearpath.Platform;

public enum ImageFillMethod
{
    /// <summary>
    /// ClampedFill is then 1, whatever FillAmount holds.
    /// </summary>
    None,
    Horizontal,
    Vertical,
    Radial360,
}
