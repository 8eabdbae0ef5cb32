using System.Numerics;

namespace Spearpath.Platform;

/// <summary>
/// Static level geometry from a triangle mesh: <see cref="Mesh"/> when set, else the mesh the
/// object's <see cref="MeshRenderer"/> draws. It never moves with a rigid body.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? mesh;

    public Mesh? Mesh
    {
        get => mesh;
        set { mesh = value; ShapeChanged(); }
    }

    /// <summary>The mesh the collider is built from, if any.</summary>
    public Mesh? SourceMesh => mesh ?? GetComponent<MeshRenderer>()?.DrawMesh;

    internal override bool IsMesh => true;

    internal override bool Describe(out ShapeDescription shape)
    {
        shape = default;
        return false;
    }

    internal override Bounds ComputeBounds()
    {
        var m = SourceMesh;
        if (m == null || m.Vertices.Length == 0) return new Bounds(Transform.Position, Vector3.Zero);
        var local = Bounds.FromMinMax(m.BoundsMin, m.BoundsMax);
        var t = Transform;
        var center = t.TransformPoint(local.Center);
        var half = OrientedExtents(t.Rotation, local.Extents * AbsScale(t));
        return new Bounds(center, half * 2f);
    }
}
