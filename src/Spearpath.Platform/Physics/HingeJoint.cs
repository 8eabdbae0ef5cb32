using Jitter2.Dynamics.Constraints;
using static Spearpath.Platform.PhysicsConvert;
using NativeHinge = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Spearpath.Platform;

/// <summary>
/// Lets the body turn about <see cref="Joint.Axis"/> through <see cref="Joint.Anchor"/> only,
/// optionally between two angles (degrees). A chain link or a swinging weight hangs on one;
/// destroying the component lets it fall.
/// </summary>
public sealed class HingeJoint : Joint
{
    private bool useLimits;
    private float lowerLimit = -90f;
    private float upperLimit = 90f;

    public bool UseLimits
    {
        get => useLimits;
        set { if (useLimits == value) return; useLimits = value; Changed(); }
    }

    public float LowerLimit
    {
        get => lowerLimit;
        set { if (lowerLimit == value) return; lowerLimit = value; Changed(); }
    }

    public float UpperLimit
    {
        get => upperLimit;
        set { if (upperLimit == value) return; upperLimit = value; Changed(); }
    }

    internal override void Build(Jitter2.World world, Jitter2.Dynamics.RigidBody first, Jitter2.Dynamics.RigidBody second, in JointFrame frame)
    {
        var limit = useLimits ? AngularLimit.FromDegree(Math.Min(lowerLimit, upperLimit), Math.Max(lowerLimit, upperLimit)) : AngularLimit.Full;
        var hinge = new NativeHinge(world, first, second, ToJ(frame.Anchor), ToJ(frame.Axis), limit, JointDrive.None);
        var parts = hinge.Constraints;
        for (int i = 0; i < parts.Count; i++) Parts.Add(parts[i]);
    }
}
