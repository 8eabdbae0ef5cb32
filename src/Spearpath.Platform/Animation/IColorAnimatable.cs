namespace Spearpath.Platform;

/// <summary>
/// A component whose colour clips may animate (UI images and labels). A clip track with "Color"
/// keys drives the first component on its target object that implements this.
/// </summary>
public interface IColorAnimatable
{
    Color AnimatedColor { get; set; }
}
