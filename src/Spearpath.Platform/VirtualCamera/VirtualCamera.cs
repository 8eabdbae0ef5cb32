using System.Numerics;

namespace Spearpath.Platform;

/// <summary>
/// A virtual camera: the camera rig on the main camera takes the pose of the active one. With a
/// follow target its body stage keeps <see cref="FollowOffset"/> from it; with a look-at target it aims at it.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    public Transform? Follow;
    public Transform? LookAt;
    public int Priority = 10;
    /// <summary>The body-following stage; null when the camera has none.</summary>
    public FollowStage? Body = new();
}
