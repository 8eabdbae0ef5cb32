/*
 * Keeps triangle geometry as parallel vertex, normal and texture coordinate arrays, checked and
 * measured once in the constructor. The arrays are stored without copying, so the caller still
 * shares them. After changing their contents, call MarkChanged to raise Version; the bounds stay
 * as they were measured at construction.
 */
using System.Numerics;

namespace Spearpath.Platform;

/// <summary>Triangles with normals and texture coordinates, in the object's local space.</summary>
public sealed class Mesh : Asset
{
    public Mesh(Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] indices)
    {
        if (normals.Length != vertices.Length || uvs.Length != vertices.Length)
            throw new ArgumentException("Every vertex needs a normal and a texture coordinate.");
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices must come in triangles.");
        Vertices = vertices;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        // With no vertices the loop leaves min at its largest and max at its smallest value, so an
        // empty mesh gets zero bounds instead.
        BoundsMin = vertices.Length == 0 ? Vector3.Zero : min;
        BoundsMax = vertices.Length == 0 ? Vector3.Zero : max;
    }

    public Vector3[] Vertices { get; }
    public Vector3[] Normals { get; }
    public Vector2[] Uvs { get; }
    public int[] Indices { get; }
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }
    public int TriangleCount => Indices.Length / 3;

    /// <summary>Bumped when the renderer must upload the mesh again.</summary>
    public int Version { get; private set; }
    public void MarkChanged() => Version++;
}
