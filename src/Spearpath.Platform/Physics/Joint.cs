using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Spearpath.Platform;

/// <summary>
/// Base of the joints. A joint sits on an object with a rigid body and ties that body to
/// <see cref="ConnectedBody"/>, or to the world when there is none. <see cref="Anchor"/> and
/// <see cref="Axis"/> are in the object's own space; the joint takes hold where the bodies are
/// when it is built. Destroying or disabling the joint lets the bodies go.
/// </summary>
public abstract class Joint : Behaviour
{
    private RigidBody? connectedBody;
    private Vector3 anchor;
    private Vector3 axis = Vector3.UnitX;
    private bool enableCollision;

    [NonSerialized] internal PhysicsWorld? World;
    [NonSerialized] internal readonly List<Constraint> Parts = new();
    [NonSerialized] internal bool NeedsBuild;
    [NonSerialized] internal bool Built;
    [NonSerialized] internal RigidBody? BuiltBody;
    [NonSerialized] internal RigidBody? BuiltConnected;
    /// <summary>The built joint keeps its two bodies from colliding with each other.</summary>
    [NonSerialized] internal bool KeepsBodiesApart;

    /// <summary>The body this one is tied to; null ties it to the world.</summary>
    public RigidBody? ConnectedBody
    {
        get => connectedBody;
        set { if (connectedBody == value) return; connectedBody = value; Changed(); }
    }

    /// <summary>Where the joint holds, as a point in the object's own space.</summary>
    public Vector3 Anchor
    {
        get => anchor;
        set { if (anchor == value) return; anchor = value; Changed(); }
    }

    /// <summary>The joint's main axis in the object's own space.</summary>
    public Vector3 Axis
    {
        get => axis;
        set { if (axis == value) return; axis = value; Changed(); }
    }

    /// <summary>Whether the two tied bodies may still collide with each other (off by default).</summary>
    public bool EnableCollision
    {
        get => enableCollision;
        set { if (enableCollision == value) return; enableCollision = value; Changed(); }
    }

    /// <summary>The rigid body on the joint's own object.</summary>
    public RigidBody? Body => GetComponent<RigidBody>();

    /// <summary>True while the joint holds its bodies.</summary>
    public bool IsHolding => Built;

    /// <summary>Marks the joint to be built again with its new settings before the next physics step.</summary>
    protected void Changed()
    {
        World?.JointChanged(this);
    }

    /// <summary>Axes given in world space instead of the object's (configurable joints).</summary>
    internal virtual bool AxesInWorldSpace => false;
    internal virtual Vector3 SecondaryAxisRaw => Vector3.UnitY;

    /// <summary>Creates the physics constraints between <paramref name="first"/> (connected or world) and <paramref name="second"/> (own body).</summary>
    internal abstract void Build(Jitter2.World world, Jitter2.Dynamics.RigidBody first, Jitter2.Dynamics.RigidBody second, in JointFrame frame);

    /// <summary>Runs before every physics step while the joint holds (drives).</summary>
    internal virtual void BeforeStep(float dt) { }

    protected internal override void OnEnabled() => Platform.Engine.Current.GetSystem<PhysicsWorld>().AddJoint(this);

    protected internal override void OnDisabled() => World?.RemoveJoint(this);
}
