using System.Numerics;

namespace Spearpath.Platform;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, in the object's space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 center;
    private Vector3 size = Vector3.One;

    public Vector3 Center
    {
        get => center;
        set { center = value; ShapeChanged(); }
    }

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
            Size = Vector3.Max(Vector3.Abs(size) * s, new Vector3(1e-4f)),
            Center = center * Transform.LossyScale,
            Rotation = Quaternion.Identity,
        };
        return true;
    }
}
