using System.Numerics;

namespace Spearpath.Platform;

/// <summary>One convex walkable polygon of a <see cref="NavMeshSurface"/>, its corners in the surface's space.</summary>
[Serializable]
public sealed class NavPolygon
{
    [ContentRange(MaxItems = 64)]
    public Vector3[] Vertices = [];
}
