using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Spearpath.Platform;

/// <summary>
/// Base of every collider. A collider is a shape of the nearest rigid body on its object or
/// above it; with no rigid body above it, it is static level geometry. A trigger reports
/// overlaps and never pushes; <see cref="IsTrigger"/> may be switched at any time.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports overlaps and never pushes.</summary>
    public bool IsTrigger;

    [NonSerialized] internal PhysicsWorld? World;
    [NonSerialized] internal RigidBody? Owner;
    /// <summary>The collider's own static body while no rigid body carries it.</summary>
    [NonSerialized] internal Jitter2.Dynamics.RigidBody? StaticBody;
    [NonSerialized] internal readonly List<RigidBodyShape> Shapes = new();
    /// <summary>Shapes taken off while the body's shapes are made again, to be used again where they fit.</summary>
    [NonSerialized] internal readonly List<RigidBodyShape> SpareShapes = new();
    [NonSerialized] internal int Id;
    /// <summary>The object's transform, held here while in play so the step's loops reach it in one hop.</summary>
    [NonSerialized] internal Transform OwnTransform = null!;
    [NonSerialized] internal int SeenVersion;
    [NonSerialized] internal bool SeenBeforeMove;
    [NonSerialized] internal Vector3 SeenScale;
    [NonSerialized] internal bool SeenTrigger;
    [NonSerialized] internal int SeenLayer;
    /// <summary>The bit of <see cref="SeenLayer"/> and the layers it meets, for the contact filter.</summary>
    [NonSerialized] internal uint SeenLayerBit;
    [NonSerialized] internal uint SeenCollidesWith;
    /// <summary>Where the collider's object sat in its body's frame when the shapes were last built.</summary>
    [NonSerialized] internal Vector3 SeenRelativePosition;
    [NonSerialized] internal Quaternion SeenRelativeRotation = Quaternion.Identity;

    /// <summary>The rigid body this collider belongs to; null for static colliders.</summary>
    public RigidBody? AttachedRigidBody => Owner;

    /// <summary>The world-space box around the collider.</summary>
    public Bounds Bounds => ComputeBounds();

    /// <summary>The point of <see cref="Bounds"/> nearest to <paramref name="position"/>.</summary>
    public Vector3 ClosestPointOnBounds(Vector3 position) => ComputeBounds().ClosestPoint(position);

    /// <summary>True while the collider takes part in physics: enabled, on an active object, in the world.</summary>
    public bool IsInWorld => World != null;

    protected internal override void OnEnabled() => Platform.Engine.Current.GetSystem<PhysicsWorld>().AddCollider(this);

    protected internal override void OnDisabled() => World?.RemoveCollider(this);

    /// <summary>Call after a shape setting changes at run time.</summary>
    protected void ShapeChanged() => World?.RebuildCollider(this);

    /// <summary>The convex shape in this object's space, scale applied; false when the collider has no convex shape.</summary>
    internal abstract bool Describe(out ShapeDescription shape);

    /// <summary>Triangle meshes always stay static: they are level geometry.</summary>
    internal virtual bool IsMesh => false;

    internal virtual Bounds ComputeBounds()
    {
        if (!Describe(out var d)) return new Bounds(Transform.Position, Vector3.Zero);
        var t = Transform;
        var center = t.Position + Vector3.Transform(d.Center, t.Rotation);
        var rotation = t.Rotation * d.Rotation;
        if (d.Kind == ShapeKind.Capsule)
        {
            var axis = Vector3.Transform(Vector3.UnitY, rotation) * (d.Length * 0.5f);
            var a = center + axis;
            var b = center - axis;
            var r = new Vector3(d.Radius);
            return Bounds.FromMinMax(Vector3.Min(a, b) - r, Vector3.Max(a, b) + r);
        }
        if (d.Kind == ShapeKind.Sphere) return new Bounds(center, new Vector3(d.Radius * 2f));
        return new Bounds(center, OrientedExtents(rotation, d.Size * 0.5f) * 2f);
    }

    /// <summary>Half size of the world box around a turned box of half size <paramref name="half"/>.</summary>
    internal static Vector3 OrientedExtents(Quaternion rotation, Vector3 half)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        // Row-vector convention: row i is the image of local axis i.
        return new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
    }

    internal static Vector3 AbsScale(Transform t) => Vector3.Abs(t.LossyScale);

    /// <summary>False once the collider or its object is gone or switched off, even before the end of the frame.</summary>
    internal bool TakesPart
    {
        get
        {
            if (World == null || IsDestroyed || PendingDestroy || !Enabled) return false;
            for (var t = Transform; t != null; t = t.Parent)
            {
                var o = t.SceneObject;
                if (o.IsDestroyed || o.PendingDestroy || !o.ActiveSelf) return false;
            }
            return true;
        }
    }
}
