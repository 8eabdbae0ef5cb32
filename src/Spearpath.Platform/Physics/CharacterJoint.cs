using Jitter2.Dynamics.Constraints;
using static Spearpath.Platform.PhysicsConvert;

namespace Spearpath.Platform;

/// <summary>
/// A ragdoll joint: a ball socket at <see cref="Joint.Anchor"/> whose twist about
/// <see cref="Joint.Axis"/> stays between <see cref="LowTwistLimit"/> and <see cref="HighTwistLimit"/>
/// and whose axis swings at most <see cref="SwingLimit"/> away from where it started (degrees).
/// </summary>
public sealed class CharacterJoint : Joint
{
    private float lowTwistLimit = -20f;
    private float highTwistLimit = 70f;
    private float swingLimit = 40f;

    public float LowTwistLimit
    {
        get => lowTwistLimit;
        set { if (lowTwistLimit == value) return; lowTwistLimit = value; Changed(); }
    }

    public float HighTwistLimit
    {
        get => highTwistLimit;
        set { if (highTwistLimit == value) return; highTwistLimit = value; Changed(); }
    }

    public float SwingLimit
    {
        get => swingLimit;
        set { if (swingLimit == value) return; swingLimit = value; Changed(); }
    }

    internal override void Build(Jitter2.World world, Jitter2.Dynamics.RigidBody first, Jitter2.Dynamics.RigidBody second, in JointFrame frame)
    {
        var anchor = ToJ(frame.Anchor);
        var axis = ToJ(frame.Axis);

        var socket = world.CreateConstraint<BallSocket>(first, second);
        socket.Initialize(anchor);
        Parts.Add(socket);

        var swing = world.CreateConstraint<ConeLimit>(first, second);
        swing.Initialize(axis, AngularLimit.FromDegree(0f, Math.Clamp(swingLimit, 1f, 179f)));
        Parts.Add(swing);

        float low = Math.Clamp(Math.Min(lowTwistLimit, highTwistLimit), -179f, 179f);
        float high = Math.Clamp(Math.Max(lowTwistLimit, highTwistLimit), -179f, 179f);
        var twist = world.CreateConstraint<TwistAngle>(first, second);
        twist.Initialize(axis, axis, AngularLimit.FromDegree(low, high));
        Parts.Add(twist);
    }
}
