namespace Spearpath.Platform;

/// <summary>How a canvas maps its reference pixels to the window.</summary>
public enum CanvasScaleMode
{
    /// <summary>Scale by the smaller of the width and height ratios to the reference resolution, so the layout keeps its proportions.</summary>
    ScaleWithScreen,
    /// <summary>One canvas unit is one window pixel, whatever the window size.</summary>
    ConstantPixelSize,
}
