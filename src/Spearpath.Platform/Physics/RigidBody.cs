using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Spearpath.Platform.PhysicsConvert;

namespace Spearpath.Platform;

/// <summary>
/// Puts its object under physics. Colliders on the object and on descendants without a rigid
/// body of their own are its shapes. A dynamic body moves by forces and contacts and writes its
/// pose to the transform after every physics step; a kinematic body follows its transform and
/// pushes dynamic bodies out of the way. Added at run time it starts at once with these defaults:
/// mass 1, gravity on, dynamic, interpolated. Between physics steps the transform of an
/// interpolated body shows a pose blended between its last two steps, so it moves smoothly on
/// every frame; <see cref="Position"/> and <see cref="Rotation"/> still report the body's own pose.
/// </summary>
public sealed class RigidBody : Behaviour
{
    private float mass = 1f;
    private float drag;
    private float angularDrag = 0.05f;
    private bool useGravity = true;
    private bool isKinematic;
    private bool freezeRotation;
    private bool continuousCollision;
    private float friction = 0.6f;
    private float bounciness;
    private bool interpolate = true;
    /// <summary>The velocities the body starts with when it comes into play (authored, or set while it is out of play).</summary>
    private Vector3 velocity;
    private Vector3 angularVelocity;

    [NonSerialized] internal PhysicsWorld? World;
    [NonSerialized] internal Jitter2.Dynamics.RigidBody? Native;
    [NonSerialized] internal readonly List<Collider> Colliders = new();
    /// <summary>Bodies this one never collides with (jointed to it), once per joint; short, so the contact filter scans it.</summary>
    [NonSerialized] internal readonly List<RigidBody> IgnoredBodies = new();
    [NonSerialized] internal int Id;
    /// <summary>Kinematic with triggers only: its shapes are in the world's trigger grid, not on the physics body.</summary>
    [NonSerialized] internal bool InTriggerGrid;
    /// <summary>The object's transform, held here while in play so the step's loops reach it in one hop.</summary>
    [NonSerialized] internal Transform OwnTransform = null!;
    /// <summary>Where the centre of mass sits in the object's frame (world units, unscaled axes).</summary>
    [NonSerialized] internal Vector3 CenterOfMassOffset;
    [NonSerialized] internal int SeenVersion;
    /// <summary>Velocity change per second still to apply from continuous forces.</summary>
    [NonSerialized] internal Vector3 PendingAcceleration;
    [NonSerialized] internal Vector3 PendingAngularAcceleration;
    [NonSerialized] internal JVector StepStartPosition;
    [NonSerialized] internal JQuaternion StepStartOrientation;

    // The smooth pose shown between steps, and what it replaced (see PhysicsWorld.Interpolation).
    [NonSerialized] internal bool ShowsSmoothPose;
    [NonSerialized] internal bool SeenBeforeBlend;
    [NonSerialized] internal Vector3 StepWorldPosition;
    [NonSerialized] internal Quaternion StepWorldRotation;

    [ContentRange(0.001, 100000)]
    public float Mass
    {
        get => mass;
        set
        {
            float m = float.IsFinite(value) ? MathF.Max(value, 1e-6f) : 1f;
            if (m == mass) return;
            mass = m;
            World?.UpdateMass(this);
        }
    }

    /// <summary>Linear drag: every physics step the velocity shrinks by drag × the step length (as the spear's path preview reckons).</summary>
    [ContentRange(0, 1000)]
    public float Drag
    {
        get => drag;
        set { drag = MathF.Max(0f, value); World?.UpdateMaterial(this); }
    }

    /// <summary>Angular drag, applied the same way to the spin; ragdoll bones want a good deal of it to settle.</summary>
    [ContentRange(0, 1000)]
    public float AngularDrag
    {
        get => angularDrag;
        set { angularDrag = MathF.Max(0f, value); World?.UpdateMaterial(this); }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            if (useGravity == value) return;
            useGravity = value;
            if (Native != null) { Native.AffectedByGravity = value; if (value && !isKinematic) Native.SetActivationState(true); }
        }
    }

    /// <summary>A kinematic body follows its transform and is not moved by forces or contacts.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            World?.UpdateMotionType(this);
        }
    }

    /// <summary>Keeps the body upright: contacts and forces never turn it.</summary>
    public bool FreezeRotation
    {
        get => freezeRotation;
        set
        {
            if (freezeRotation == value) return;
            freezeRotation = value;
            if (Native != null) Native.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All;
        }
    }

    /// <summary>Sweeps fast bodies between steps so that they do not pass through thin colliders.</summary>
    public bool ContinuousCollision
    {
        get => continuousCollision;
        set { continuousCollision = value; if (Native != null) Native.EnableCcd = value; }
    }

    /// <summary>
    /// Whether the transform shows a pose blended between the last two physics steps (smooth at
    /// any frame rate and in slow motion, a step behind) or the last step's pose as it is.
    /// </summary>
    public bool Interpolate
    {
        get => interpolate;
        set => interpolate = value;
    }

    [ContentRange(0, 100)]
    public float Friction
    {
        get => friction;
        set { friction = MathF.Max(0f, value); World?.UpdateMaterial(this); }
    }

    /// <summary>0 (no bounce) to 1 (fully elastic).</summary>
    [ContentRange(0, 1)]
    public float Bounciness
    {
        get => bounciness;
        set { bounciness = Math.Clamp(value, 0f, 1f); World?.UpdateMaterial(this); }
    }

    /// <summary>Linear velocity in units per second; zero while the body sleeps.</summary>
    [ContentRange(-10000, 10000)]
    public Vector3 Velocity
    {
        get
        {
            if (Native == null) return velocity;
            if (!Native.IsActive) return Vector3.Zero;
            return ToV(Native.Velocity);
        }
        set
        {
            if (!PhysicsConvert.IsFinite(value)) return;
            if (Native == null) { velocity = value; return; }
            Native.Velocity = ToJ(value);
            if (value != Vector3.Zero) Native.SetActivationState(true);
        }
    }

    /// <summary>Angular velocity in radians per second about the centre of mass; zero while the body sleeps.</summary>
    [ContentRange(-10000, 10000)]
    public Vector3 AngularVelocity
    {
        get
        {
            if (Native == null) return angularVelocity;
            if (!Native.IsActive) return Vector3.Zero;
            return ToV(Native.AngularVelocity);
        }
        set
        {
            if (!PhysicsConvert.IsFinite(value)) return;
            if (Native == null) { angularVelocity = value; return; }
            Native.AngularVelocity = ToJ(value);
            if (value != Vector3.Zero) Native.SetActivationState(true);
        }
    }

    /// <summary>
    /// The body's world position after the last physics step (the transform may show a smooth
    /// pose a little behind it); setting it moves the body there at once.
    /// </summary>
    public Vector3 Position
    {
        get => ShowsStepPose ? Transform.Position : StepWorldPosition;
        set { Transform.Position = value; World?.TeleportToTransform(this); }
    }

    public Quaternion Rotation
    {
        get => ShowsStepPose ? Transform.Rotation : StepWorldRotation;
        set { Transform.Rotation = value; World?.TeleportToTransform(this); }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>The centre of mass in world space, where the physics has it.</summary>
    public Vector3 WorldCenterOfMass
    {
        get
        {
            if (ShowsStepPose) return Transform.Position + Vector3.Transform(CenterOfMassOffset, Transform.Rotation);
            return StepWorldPosition + Vector3.Transform(CenterOfMassOffset, StepWorldRotation);
        }
    }

    /// <summary>False while the transform shows a smooth pose that nothing has moved since: the step pose is then kept aside.</summary>
    private bool ShowsStepPose => !ShowsSmoothPose || !Transform.HasVersion(SeenVersion);

    public bool IsSleeping => Native != null && !Native.IsActive;

    /// <summary>The colliders that are this body's shapes.</summary>
    public IReadOnlyList<Collider> AttachedColliders => Colliders;

    public void WakeUp() => Native?.SetActivationState(true);
    /// <summary>
    /// Puts the body to sleep at once, with everything joined to it or resting on it: the physics
    /// sleeps such a group as a whole, and a request for one body alone is undone by the others.
    /// A dynamic body that touches it, or a force or a push, wakes it.
    /// </summary>
    public void Sleep()
    {
        if (Native is { IsActive: true } n && n.MotionType == Jitter2.Dynamics.MotionType.Dynamic) n.World.ForceSleepIsland(n.Island);
    }

    /// <summary>Pushes the body through its centre of mass.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!CanBePushed(force)) return;
        switch (mode)
        {
            case ForceMode.Force: PendingAcceleration += force / mass; Native!.SetActivationState(true); break;
            case ForceMode.Acceleration: PendingAcceleration += force; Native!.SetActivationState(true); break;
            case ForceMode.Impulse: ChangeVelocity(force / mass); break;
            case ForceMode.VelocityChange: ChangeVelocity(force); break;
        }
    }

    /// <summary>Pushes the body at a world point, which also turns it.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!CanBePushed(force) || !PhysicsConvert.IsFinite(position)) return;
        AddForce(force, mode);
        var arm = position - WorldCenterOfMass;
        AddTorque(Vector3.Cross(arm, force), mode);
    }

    /// <summary>Turns the body about its centre of mass.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!CanBePushed(torque) || freezeRotation) return;
        switch (mode)
        {
            case ForceMode.Force: PendingAngularAcceleration += InverseInertiaTimes(torque); Native!.SetActivationState(true); break;
            case ForceMode.Acceleration: PendingAngularAcceleration += torque; Native!.SetActivationState(true); break;
            case ForceMode.Impulse: ChangeAngularVelocity(InverseInertiaTimes(torque)); break;
            case ForceMode.VelocityChange: ChangeAngularVelocity(torque); break;
        }
    }

    /// <summary>
    /// A blast at <paramref name="explosionPosition"/>: pushes the body away from the centre with
    /// <paramref name="explosionForce"/>, falling off linearly to nothing at <paramref name="explosionRadius"/>
    /// (a radius of 0 or less does not fall off). <paramref name="upwardsModifier"/> lowers the
    /// apparent centre by that many units so bodies are thrown upwards as well as outwards.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (Native == null || isKinematic || !float.IsFinite(explosionForce) || !PhysicsConvert.IsFinite(explosionPosition)) return;
        var target = WorldCenterOfMass;
        float distance = Vector3.Distance(target, explosionPosition);
        if (explosionRadius > 0f && distance > explosionRadius) return;
        float falloff = explosionRadius > 0f ? 1f - distance / explosionRadius : 1f;
        var centre = explosionPosition - Vector3.UnitY * (float.IsFinite(upwardsModifier) ? upwardsModifier : 0f);
        var dir = target - centre;
        dir = dir.LengthSquared() < 1e-10f ? Vector3.UnitY : Vector3.Normalize(dir);
        AddForce(dir * (explosionForce * falloff), mode);
    }

    private bool CanBePushed(Vector3 v) => Native != null && !isKinematic && PhysicsConvert.IsFinite(v);

    private void ChangeVelocity(Vector3 dv)
    {
        var v = Native!.Velocity;
        Native.Velocity = v + ToJ(dv);
        Native.SetActivationState(true);
    }

    private void ChangeAngularVelocity(Vector3 dw)
    {
        if (freezeRotation) return;
        var w = Native!.AngularVelocity;
        Native.AngularVelocity = w + ToJ(dw);
        Native.SetActivationState(true);
    }

    private Vector3 InverseInertiaTimes(Vector3 v)
    {
        ref var data = ref Native!.Data;
        var j = ToJ(v);
        return ToV(JVector.Transform(j, data.InverseInertiaWorld));
    }

    /// <summary>Hands over the start velocities once the body is in play; a later return to play starts at rest.</summary>
    internal void TakeStartVelocities(out Vector3 linear, out Vector3 angular)
    {
        linear = velocity;
        angular = angularVelocity;
        velocity = Vector3.Zero;
        angularVelocity = Vector3.Zero;
    }

    internal float RawMass => mass;
    internal float RawDrag => drag;
    internal float RawAngularDrag => angularDrag;
    internal bool RawUseGravity => useGravity;
    internal bool RawFreezeRotation => freezeRotation;
    internal bool RawContinuous => continuousCollision;
    internal float RawFriction => friction;
    internal float RawBounciness => bounciness;
    internal bool RawInterpolate => interpolate;

    protected internal override void OnEnabled() => Platform.Engine.Current.GetSystem<PhysicsWorld>().AddBody(this);

    protected internal override void OnDisabled() => World?.RemoveBody(this);
}
