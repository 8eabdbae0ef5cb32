using System.Numerics;
using Raylib_cs;

namespace Spearpath.Desktop.Rendering;

/// <summary>
/// Many small meshes made into one GPU mesh: each part's vertices and normals carried into world
/// space and its colour written into its vertices, so a single draw with an identity model matrix
/// and a white material lights every part exactly as its own draw would.
/// </summary>
public static class MeshMerger
{
    /// <summary>The most vertices one merged mesh holds: its indices are 16-bit.</summary>
    public const int MaxVertices = ushort.MaxValue + 1;

    public readonly record struct Part(Platform.Mesh Mesh, Matrix4x4 World, Platform.Color Color);

    /// <summary>Builds and uploads the merged mesh; the parts' vertices must add up to at most <see cref="MaxVertices"/>.</summary>
    public static Mesh Upload(IReadOnlyList<Part> parts)
    {
        int vertexCount = 0, indexCount = 0;
        for (int i = 0; i < parts.Count; i++) { vertexCount += parts[i].Mesh.Vertices.Length; indexCount += parts[i].Mesh.Indices.Length; }
        if (vertexCount > MaxVertices) throw new ArgumentException($"{vertexCount} vertices do not fit one merged mesh.", nameof(parts));
        var mesh = new Mesh(vertexCount, indexCount / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        mesh.AllocIndices();
        Write(parts, mesh.VerticesAs<Vector3>(), mesh.NormalsAs<Vector3>(), mesh.TexCoordsAs<Vector2>(), mesh.ColorsAs<Color>(), mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>Writes the merged vertices, normals, texture coordinates, colours and indices into spans sized for the parts.</summary>
    public static void Write(IReadOnlyList<Part> parts, Span<Vector3> verts, Span<Vector3> norms, Span<Vector2> uvs, Span<Color> colors, Span<ushort> indices)
    {
        int v = 0, k = 0;
        for (int p = 0; p < parts.Count; p++)
        {
            var part = parts[p];
            var source = part.Mesh;
            var world = part.World;
            // Normals go through the inverse transpose, as the shader's normal matrix would take them.
            var normalMatrix = Matrix4x4.Invert(world, out var inverse) ? Matrix4x4.Transpose(inverse) : world;
            var color = ColorConvert.ToRaylib(part.Color);
            int first = v;
            for (int i = 0; i < source.Vertices.Length; i++, v++)
            {
                verts[v] = Vector3.Transform(source.Vertices[i], world);
                var n = Vector3.TransformNormal(source.Normals[i], normalMatrix);
                float length = n.Length();
                norms[v] = length > 1e-12f ? n / length : n;
                uvs[v] = source.Uvs[i];
                colors[v] = color;
            }
            var sourceIndices = source.Indices;
            // A mirrored part turns its triangles over; wind them back so they face out as drawn alone.
            if (world.GetDeterminant() < 0f)
                for (int i = 0; i + 2 < sourceIndices.Length; i += 3)
                {
                    indices[k++] = (ushort)(first + sourceIndices[i]);
                    indices[k++] = (ushort)(first + sourceIndices[i + 2]);
                    indices[k++] = (ushort)(first + sourceIndices[i + 1]);
                }
            else
                for (int i = 0; i < sourceIndices.Length; i++) indices[k++] = (ushort)(first + sourceIndices[i]);
        }
    }
}
