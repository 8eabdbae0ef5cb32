/*
 * Turns a capsule's local settings into a scaled shape description. Each setter stores its value
 * and then calls ShapeChanged, while Describe works the shape out anew from the fields and the
 * object's scale, so no scaled value is kept here.
 */
using System.Numerics;

namespace Spearpath.Platform;

/// <summary>
/// A capsule along one local axis: <see cref="Height"/> is the whole length, half-spheres
/// included, <see cref="Radius"/> the thickness.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;
    private float height = 2f;
    private CapsuleDirection direction = CapsuleDirection.Y;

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

    [ContentRange(ContentLimits.MinSize, 10000)]
    public float Height
    {
        get => height;
        set { height = value; ShapeChanged(); }
    }

    public CapsuleDirection Direction
    {
        get => direction;
        set { direction = value; ShapeChanged(); }
    }

    internal override bool Describe(out ShapeDescription shape)
    {
        var s = AbsScale(Transform);
        float along, across;
        Quaternion turn;
        // The unturned capsule lies along Y; the other cases turn Y onto X or Z. The larger of the
        // two cross scales sets the thickness, keeping the section round under uneven scale.
        switch (direction)
        {
            case CapsuleDirection.X:
                along = s.X; across = MathF.Max(s.Y, s.Z);
                turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
                break;
            case CapsuleDirection.Z:
                along = s.Z; across = MathF.Max(s.X, s.Y);
                turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                break;
            default:
                along = s.Y; across = MathF.Max(s.X, s.Z);
                turn = Quaternion.Identity;
                break;
        }
        float r = Math.Clamp(MathF.Abs(radius) * across, ContentLimits.MinShapeSize, ContentLimits.MaxShapeSize);
        // Length is only the straight part between the half-spheres: height 2 and radius 0.5 at
        // scale 1 give 1. With a cross scale of 3, 2 - 3 is negative and clamps to 0, leaving a
        // sphere of radius 1.5.
        float length = Math.Clamp(MathF.Abs(height) * along - 2f * r, 0f, ContentLimits.MaxShapeSize);
        shape = new ShapeDescription
        {
            Kind = ShapeKind.Capsule,
            Radius = r,
            Length = length,
            Center = center * Transform.LossyScale,
            Rotation = turn,
        };
        return true;
    }
}
