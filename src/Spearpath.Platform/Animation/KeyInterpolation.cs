namespace Spearpath.Platform;

/// <summary>How a clip moves between its keys.</summary>
public enum KeyInterpolation
{
    /// <summary>A smooth curve through the keys (eases in and out at the ends of one-shot clips).</summary>
    Smooth,
    /// <summary>Straight lines between keys.</summary>
    Linear,
    /// <summary>Holds each key until the next one.</summary>
    Step,
}
