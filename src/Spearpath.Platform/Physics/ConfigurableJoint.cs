using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using static Spearpath.Platform.PhysicsConvert;

namespace Spearpath.Platform;

/// <summary>
/// A joint set up axis by axis. Each linear axis (<see cref="XMotion"/>, <see cref="YMotion"/>,
/// <see cref="ZMotion"/>, along <see cref="Joint.Axis"/>, <see cref="SecondaryAxis"/> and the axis
/// at right angles to both) is free or locked; a locked axis keeps the anchor where it was when
/// the lock was set. Rotation is free, but a spring drive can pull the body towards
/// <see cref="TargetRotation"/>: the body is driven to its starting rotation relative to the
/// connected body (or the world) turned by the inverse of the target, so a target of
/// inverse(current) × initial taken from an animated twin makes the body copy the twin.
/// With no connected body the joint holds to the world.
/// </summary>
public sealed class ConfigurableJoint : Joint
{
    private JointMotion xMotion;
    private JointMotion yMotion;
    private JointMotion zMotion;
    private Vector3 secondaryAxis = Vector3.UnitY;
    private bool configuredInWorldSpace;
    private Quaternion targetRotation = Quaternion.Identity;
    private float driveSpring;
    private float driveDamper;
    private float maximumDriveTorque = float.PositiveInfinity;

    [NonSerialized] private Quaternion _startRelative = Quaternion.Identity;

    public JointMotion XMotion
    {
        get => xMotion;
        set { if (xMotion == value) return; xMotion = value; Changed(); }
    }

    public JointMotion YMotion
    {
        get => yMotion;
        set { if (yMotion == value) return; yMotion = value; Changed(); }
    }

    public JointMotion ZMotion
    {
        get => zMotion;
        set { if (zMotion == value) return; zMotion = value; Changed(); }
    }

    public Vector3 SecondaryAxis
    {
        get => secondaryAxis;
        set { if (secondaryAxis == value) return; secondaryAxis = value; Changed(); }
    }

    /// <summary>Axes are world directions instead of directions in the object's space.</summary>
    public bool ConfiguredInWorldSpace
    {
        get => configuredInWorldSpace;
        set { if (configuredInWorldSpace == value) return; configuredInWorldSpace = value; Changed(); }
    }

    /// <summary>The rotation the spring drive pulls towards (see the class summary); read every step.</summary>
    public Quaternion TargetRotation
    {
        get => targetRotation;
        set => targetRotation = PhysicsConvert.IsFinite(value) && value.LengthSquared() > 1e-12f ? Quaternion.Normalize(value) : Quaternion.Identity;
    }

    /// <summary>Stiffness of the rotation drive (torque per radian); 0 with no damper turns the drive off.</summary>
    public float DriveSpring
    {
        get => driveSpring;
        set => driveSpring = MathF.Max(0f, value);
    }

    /// <summary>Damping of the rotation drive (torque per radian per second).</summary>
    public float DriveDamper
    {
        get => driveDamper;
        set => driveDamper = MathF.Max(0f, value);
    }

    public float MaximumDriveTorque
    {
        get => maximumDriveTorque;
        set => maximumDriveTorque = MathF.Max(0f, value);
    }

    /// <summary>How far the rotation a sleeping body is driven to turns before the drive wakes it, radians squared.</summary>
    private const float WakeTurnSquared = 1e-4f;

    /// <summary>The world rotation the drive pulled towards in its last step with the body awake.</summary>
    private Quaternion _awakeDesired = Quaternion.Identity;

    internal override bool AxesInWorldSpace => configuredInWorldSpace;
    internal override Vector3 SecondaryAxisRaw => secondaryAxis;

    internal override void Build(Jitter2.World world, Jitter2.Dynamics.RigidBody first, Jitter2.Dynamics.RigidBody second, in JointFrame frame)
    {
        _startRelative = Quaternion.Normalize(Quaternion.Inverse(ToQ(first.Orientation)) * ToQ(second.Orientation));
        bool lx = xMotion == JointMotion.Locked, ly = yMotion == JointMotion.Locked, lz = zMotion == JointMotion.Locked;
        int locked = (lx ? 1 : 0) + (ly ? 1 : 0) + (lz ? 1 : 0);
        var anchor = ToJ(frame.Anchor);
        if (locked == 3)
        {
            var socket = world.CreateConstraint<BallSocket>(first, second);
            socket.Initialize(anchor);
            Parts.Add(socket);
        }
        else if (locked == 2)
        {
            var free = !lx ? frame.Axis : !ly ? frame.Secondary : frame.Third;
            var line = world.CreateConstraint<PointOnLine>(first, second);
            line.Initialize(ToJ(free), anchor, anchor);
            Parts.Add(line);
        }
        else if (locked == 1)
        {
            var normal = lx ? frame.Axis : ly ? frame.Secondary : frame.Third;
            var plane = world.CreateConstraint<PointOnPlane>(first, second);
            plane.Initialize(ToJ(normal), anchor, anchor, LinearLimit.Fixed);
            Parts.Add(plane);
        }
    }

    /// <summary>Spring drive towards the target rotation, integrated implicitly so any stiffness stays stable.</summary>
    internal override void BeforeStep(float dt)
    {
        if (driveSpring <= 0f && driveDamper <= 0f) return;
        var own = BuiltBody?.Native;
        if (own == null || own.MotionType != MotionType.Dynamic) return;
        var other = BuiltConnected?.Native;
        bool otherMoves = other != null && other.MotionType == MotionType.Dynamic;

        var q1 = other != null ? ToQ(other.Orientation) : Quaternion.Identity;
        var q2 = ToQ(own.Orientation);
        var desired = q1 * _startRelative * Quaternion.Inverse(targetRotation);
        var error = RotationBetween(q2, desired);
        var w2 = ToV(own.AngularVelocity);
        var w1 = otherMoves ? ToV(other!.AngularVelocity) : Vector3.Zero;
        var relative = w2 - w1;
        // A sleeping body wakes when the rotation it is driven to turns (a new target, or the body it
        // hangs from moved), not for being off it: one that came to rest short of it (a banner lying
        // on the ground with its bearer) would otherwise be woken, and its whole island, every step.
        if (!own.IsActive && RotationBetween(_awakeDesired, desired).LengthSquared() < WakeTurnSquared) return;
        _awakeDesired = desired;

        // The drive's angular impulse J solves, for the joint's full 3x3 inverse inertia K and the
        // relative spin after the impulse w' = w + K J, the implicit step J = dt k e - (dt^2 k + dt c) w':
        // (1 + s K) J = dt k e - s w with s = dt^2 k + dt c. Solving with the whole K (not one axis'
        // share of it) keeps a long thin body, light to spin about its length, as stable as any other.
        var k2 = ToMatrix(own.Data.InverseInertiaWorld);
        var k1 = otherMoves ? ToMatrix(other!.Data.InverseInertiaWorld) : default;
        var inverseInertia = otherMoves ? k2 + k1 : k2;
        float s = dt * dt * driveSpring + dt * driveDamper;
        var system = Matrix4x4.Identity + inverseInertia * s;
        system.M44 = 1f;
        if (!Matrix4x4.Invert(system, out var solve)) return;
        var impulse = Vector3.TransformNormal(error * (dt * driveSpring) - relative * s, solve);
        if (!PhysicsConvert.IsFinite(impulse)) return;
        float limit = maximumDriveTorque * dt;
        float size = impulse.Length();
        if (size > limit && size > 0f) impulse *= limit / size;
        if (impulse.LengthSquared() < 1e-18f) return;

        own.AngularVelocity = ToJ(w2 + Vector3.TransformNormal(impulse, k2));
        if (otherMoves) other!.AngularVelocity = ToJ(w1 - Vector3.TransformNormal(impulse, k1));
        // Waking an awake body restarts its rest count: a drive holding a still body on target would
        // keep it, and every body joined to it, from ever going to sleep.
        if (!own.IsActive) own.SetActivationState(true);
    }

    private static Matrix4x4 ToMatrix(in JSymmetricMatrix m) => new(
        m.M11, m.M12, m.M13, 0f,
        m.M12, m.M22, m.M23, 0f,
        m.M13, m.M23, m.M33, 0f,
        0f, 0f, 0f, 0f);
}
