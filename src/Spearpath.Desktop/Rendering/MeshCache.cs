/*
 * Keeps one GPU copy per engine mesh, together with the version it was built from. Get compares
 * versions and uploads again on a mismatch, so a change to a mesh shows only if its Version
 * changes too. The cache owns the copies: Release frees one and Dispose the rest.
 */
using Raylib_cs;

namespace Spearpath.Desktop.Rendering;

/// <summary>Uploads engine meshes to the GPU once (again when they change) and hands out the GPU copy.</summary>
public sealed class MeshCache : IDisposable
{
    /// <summary>
    /// Keyed by object identity, so two meshes with equal contents still get a copy each.
    /// </summary>
    private readonly Dictionary<Platform.Mesh, (Mesh Gpu, int Version)> _meshes = new(ReferenceEqualityComparer.Instance);

    public Mesh Get(Platform.Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var entry) && entry.Version == mesh.Version) return entry.Gpu;
        // The outdated copy is freed here, so a Mesh handed out earlier must not be kept across a
        // change; ask Get again.
        if (_meshes.ContainsKey(mesh)) Raylib.UnloadMesh(entry.Gpu);
        var gpu = Upload(mesh);
        _meshes[mesh] = (gpu, mesh.Version);
        return gpu;
    }

    /// <summary>Frees a mesh that will not be drawn again (generated pieces).</summary>
    public void Release(Platform.Mesh mesh)
    {
        if (_meshes.Remove(mesh, out var entry)) Raylib.UnloadMesh(entry.Gpu);
    }

    private static Mesh Upload(Platform.Mesh source)
    {
        int vertexCount = source.Vertices.Length;
        // Large meshes are split into 16-bit-indexable form by repeating vertices per triangle.
        bool flatten = vertexCount > ushort.MaxValue;
        // Flattened, 70,000 vertices with 300,000 indices become 300,000 vertices drawn in order,
        // without an index buffer.
        int count = flatten ? source.Indices.Length : vertexCount;
        var mesh = new Mesh(count, source.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        var verts = mesh.VerticesAs<System.Numerics.Vector3>();
        var norms = mesh.NormalsAs<System.Numerics.Vector3>();
        var uvs = mesh.TexCoordsAs<System.Numerics.Vector2>();
        if (flatten)
        {
            for (int i = 0; i < count; i++)
            {
                int k = source.Indices[i];
                verts[i] = source.Vertices[k]; norms[i] = source.Normals[k]; uvs[i] = source.Uvs[k];
            }
        }
        else
        {
            source.Vertices.AsSpan().CopyTo(verts);
            source.Normals.AsSpan().CopyTo(norms);
            source.Uvs.AsSpan().CopyTo(uvs);
            mesh.AllocIndices();
            var idx = mesh.IndicesAs<ushort>();
            // The cast loses nothing for valid indices, as this branch has at most 65,535
            // vertices.
            for (int i = 0; i < source.Indices.Length; i++) idx[i] = (ushort)source.Indices[i];
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var (gpu, _) in _meshes.Values) Raylib.UnloadMesh(gpu);
        _meshes.Clear();
    }
}
