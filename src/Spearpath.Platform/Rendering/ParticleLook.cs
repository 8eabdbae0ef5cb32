namespace Spearpath.Platform;

/// <summary>How each particle is drawn.</summary>
public enum ParticleLook
{
    /// <summary>A soft round dot facing the camera.</summary>
    Billboard,
    /// <summary>A flat tumbling rectangle (confetti).</summary>
    Chip,
    /// <summary>A short line along the particle's velocity (sparks).</summary>
    Streak,
    /// <summary>A small lit cube (dust, rock chips).</summary>
    Cube,
}
