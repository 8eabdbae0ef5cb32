using System.Numerics;

namespace Spearpath.Platform;

/// <summary>The part of a virtual camera that keeps an offset from its follow target.</summary>
[Serializable]
public sealed class FollowStage
{
    /// <summary>Offset from the target in the target's space.</summary>
    public Vector3 FollowOffset = new(0, 2, -5);
    /// <summary>How quickly the camera catches up, in seconds; 0 snaps.</summary>
    public float Damping = 0.2f;
}
