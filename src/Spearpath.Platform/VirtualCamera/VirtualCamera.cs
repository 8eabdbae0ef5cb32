using System.Numerics;

namespace Spearpath.Platform;

/// <summary>
/// A virtual camera: the camera rig on the main camera takes the pose of the active one. With a
/// follow target its body stage keeps <see cref="FollowOffset"/> from it; with a look-at target it aims at it.
/// With neither it keeps the pose it has in the scene (and moves with its parent).
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    public Transform? Follow;
    public Transform? LookAt;
    /// <summary>The enabled virtual camera with the highest priority is the active one; on a tie, the one enabled last.</summary>
    public int Priority = 10;
    /// <summary>The body-following stage; null when the camera has none.</summary>
    public FollowStage? Body = new();
    /// <summary>Vertical field of view the rig gives the camera, in degrees; 0 leaves the camera's own.</summary>
    [ContentRange(0, 179)]
    public float FieldOfView;

    [NonSerialized] internal int ActivationOrder;

    /// <summary>The body stage's offset from the follow target; reads zero and ignores writes without a body stage.</summary>
    public Vector3 FollowOffset
    {
        get => Body?.FollowOffset ?? Vector3.Zero;
        set { if (Body != null) Body.FollowOffset = value; }
    }

    /// <summary>This camera is the one the rig shows.</summary>
    public bool IsActive => Platform.Engine.CurrentOrNull?.FindSystem<VirtualCameraSystem>()?.Active == this;

    /// <summary>Moves and turns this camera's own transform for this frame.</summary>
    internal void UpdatePose(float deltaTime)
    {
        var t = Transform;
        // A newly given target is joined smoothly from wherever the camera is.
        if (Body != null && Exists(Follow)) t.Position = Body.Damp(t.Position, Body.DesiredPosition(Follow!), deltaTime);

        if (Exists(LookAt))
        {
            var dir = LookAt!.Position - t.Position;
            if (dir.LengthSquared() > 1e-8f)
            {
                var up = MathF.Abs(Vector3.Dot(Vector3.Normalize(dir), Vector3.UnitY)) > 0.999f ? t.Up : Vector3.UnitY;
                t.Rotation = MathUtil.LookRotation(dir, up);
            }
        }
    }

    protected internal override void OnEnabled() => Engine.GetSystem<VirtualCameraSystem>().Add(this);
    protected internal override void OnDisabled() => Platform.Engine.CurrentOrNull?.FindSystem<VirtualCameraSystem>()?.Remove(this);
}
