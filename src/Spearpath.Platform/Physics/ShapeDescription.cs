using System.Numerics;

namespace Spearpath.Platform;

internal enum ShapeKind
{
    Box,
    Sphere,
    Capsule,
}

/// <summary>
/// A convex collider's shape in its own object's space with the object's scale already applied:
/// the kind, its dimensions, and where it sits (centre and turn) inside the object.
/// </summary>
internal struct ShapeDescription
{
    public ShapeKind Kind;
    /// <summary>Full box size.</summary>
    public Vector3 Size;
    public float Radius;
    /// <summary>Length of a capsule's straight part, between its two half-spheres.</summary>
    public float Length;
    public Vector3 Center;
    public Quaternion Rotation;

    /// <summary>Half size of the shape's own box, along its own axes.</summary>
    public readonly Vector3 HalfExtents => Kind switch
    {
        ShapeKind.Box => Size * 0.5f,
        ShapeKind.Sphere => new Vector3(Radius),
        _ => new Vector3(Radius, Radius + Length * 0.5f, Radius),
    };

    /// <summary>The thinnest dimension; fast bodies are sampled at finer steps than this.</summary>
    public readonly float Thickness => Kind == ShapeKind.Box ? MathF.Min(Size.X, MathF.Min(Size.Y, Size.Z)) : 2f * Radius;
}
