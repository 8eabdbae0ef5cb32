namespace Spearpath.Platform;

/// <summary>Built-in meshes: unit box, sphere of radius 0.5, capsule and cylinder of radius 0.5 and height 2, 1×1 plane.</summary>
public enum PrimitiveShape
{
    None,
    Box,
    Sphere,
    Capsule,
    Cylinder,
    Plane,
}
