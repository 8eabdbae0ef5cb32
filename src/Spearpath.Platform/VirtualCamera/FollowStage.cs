using System.Numerics;

namespace Spearpath.Platform;

/// <summary>The part of a virtual camera that keeps an offset from its follow target.</summary>
[Serializable]
public sealed class FollowStage
{
    /// <summary>Offset from the target, in <see cref="Space"/> (x right, y up, z forward of the target).</summary>
    public Vector3 FollowOffset = new(0, 2, -5);
    /// <summary>How quickly the camera catches up, in seconds; 0 snaps.</summary>
    [ContentRange(0, 60)]
    public float Damping = 0.2f;
    public FollowSpace Space = FollowSpace.TargetHeading;

    /// <summary>Where the camera wants to be for a target at its current pose.</summary>
    public Vector3 DesiredPosition(Transform target)
    {
        var origin = target.Position;
        switch (Space)
        {
            case FollowSpace.World:
                return origin + FollowOffset;
            case FollowSpace.Target:
                return origin + Vector3.Transform(FollowOffset, target.Rotation);
            default:
                var forward = target.Forward;
                var flat = new Vector3(forward.X, 0f, forward.Z);
                // Pointing straight up or down has no heading; its up vector then says where it faces.
                if (flat.LengthSquared() < 1e-6f)
                {
                    var up = target.Up;
                    flat = new Vector3(up.X, 0f, up.Z) * -MathF.Sign(forward.Y);
                }
                if (flat.LengthSquared() < 1e-6f) return origin + FollowOffset;
                var heading = MathUtil.LookRotation(Vector3.Normalize(flat), Vector3.UnitY);
                return origin + Vector3.Transform(FollowOffset, heading);
        }
    }

    /// <summary>One frame of catching up from <paramref name="current"/> towards <paramref name="desired"/>.</summary>
    public Vector3 Damp(Vector3 current, Vector3 desired, float deltaTime)
    {
        if (!(Damping > 0f) || !(deltaTime > 0f)) return Damping > 0f ? current : desired;
        // Frame-rate independent: about 99% of the gap closes in four damping times.
        float k = 1f - MathF.Exp(-deltaTime * 1.15f / Damping);
        return Vector3.Lerp(current, desired, k);
    }
}
