using System.Numerics;

namespace Spearpath.Platform;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, in the object's space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 center;
    private Vector3 size = Vector3.One;

    [ContentRange(-100000, 100000)]
    public Vector3 Center
    {
        get => center;
        set { center = value; ShapeChanged(); }
    }

    [ContentRange(ContentLimits.MinSize, ContentLimits.MaxSize)]
    public Vector3 Size
    {
        get => size;
        set { size = value; ShapeChanged(); }
    }

    internal override bool Describe(out ShapeDescription shape)
    {
        var s = AbsScale(Transform);
        shape = new ShapeDescription
        {
            Kind = ShapeKind.Box,
            // Scales multiply down a tree: the shape itself is kept to what the physics engine can hold.
            Size = Vector3.Clamp(Vector3.Abs(size) * s, new Vector3(ContentLimits.MinShapeSize), new Vector3(ContentLimits.MaxShapeSize)),
            Center = center * Transform.LossyScale,
            Rotation = Quaternion.Identity,
        };
        return true;
    }
}
