/*
 * Holds a sphere's centre and radius unscaled; both setters store the value, then call
 * ShapeChanged, and Describe applies the transform's scale when called.
 */
using System.Numerics;

namespace Spearpath.Platform;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Center"/>, in the object's space.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;

    [ContentRange(-100000, 100000)]
    public Vector3 Center
    {
        get => center;
        set { center = value; ShapeChanged(); }
    }

    [ContentRange(ContentLimits.MinSize, 10000)]
    public float Radius
    {
        get => radius;
        set { radius = value; ShapeChanged(); }
    }

    internal override bool Describe(out ShapeDescription shape)
    {
        var s = AbsScale(Transform);
        // A sphere can't stretch per axis, so the largest scale sets its radius: 0.5 under (1, 3,
        // 2) gives 1.5 before clamping. A negative radius counts by its size; the centre scales
        // axis by axis.
        shape = new ShapeDescription
        {
            Kind = ShapeKind.Sphere,
            Radius = Math.Clamp(MathF.Abs(radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), ContentLimits.MinShapeSize, ContentLimits.MaxShapeSize),
            Center = center * Transform.LossyScale,
            Rotation = Quaternion.Identity,
        };
        return true;
    }
}
