/*
 * Checks that several meshes written into one set of buffers look as they would drawn one by one.
 * Merge sizes the buffers from the parts, has MeshMerger.Write fill them and hands back the arrays
 * the tests read; the texture coordinates are dropped. The tests put two boxes in, so the second
 * one shows whether offsets are applied, and Turn compares winding between them.
 */
using System.Numerics;
using Spearpath.Desktop.Rendering;

namespace Spearpath.Desktop.Tests;

public sealed class MeshMergerTests
{
    private static readonly Mesh Box = PrimitiveMeshes.Get(PrimitiveShape.Box)!;

    private static (Vector3[] V, Vector3[] N, Raylib_cs.Color[] C, ushort[] I) Merge(params MeshMerger.Part[] parts)
    {
        int vertices = parts.Sum(p => p.Mesh.Vertices.Length), indices = parts.Sum(p => p.Mesh.Indices.Length);
        var v = new Vector3[vertices];
        var n = new Vector3[vertices];
        var c = new Raylib_cs.Color[vertices];
        var i = new ushort[indices];
        MeshMerger.Write(parts, v, n, new Vector2[vertices], c, i);
        return (v, n, c, i);
    }

    /// <summary>Which way a triangle's corners turn relative to its vertex normal: the sign every outward face of a mesh shares.</summary>
    private static float Turn(Vector3[] v, Vector3[] n, ushort[] idx, int t)
    {
        // Here t is the position of a triangle's first index, so callers step by three.
        Vector3 a = v[idx[t]], b = v[idx[t + 1]], c = v[idx[t + 2]];
        return MathF.Sign(Vector3.Dot(Vector3.Cross(b - a, c - a), n[idx[t]]));
    }

    /// <summary>
    /// The last two worlds mirror an odd number of axes, which turns triangles inside out unless
    /// their winding is swapped.
    /// </summary>
    public static TheoryData<Matrix4x4> Worlds => new()
    {
        Matrix4x4.CreateTranslation(3, 0, -2),
        Matrix4x4.CreateScale(4, 0.5f, 1) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(1, 2, 3),
        Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(0, 1, 0),
        Matrix4x4.CreateScale(2, -3, 1) * Matrix4x4.CreateRotationX(0.4f),
    };

    [Theory]
    [MemberData(nameof(Worlds))]
    public void A_merged_part_is_placed_lit_and_wound_as_its_own_draw_would_be(Matrix4x4 world)
    {
        var (v, n, _, idx) = Merge(new MeshMerger.Part(Box, Matrix4x4.Identity, Color.White), new MeshMerger.Part(Box, world, Color.White));
        int offset = Box.Vertices.Length;
        Assert.True(Matrix4x4.Invert(world, out var inverse));
        // Normals need the inverse transpose to stay perpendicular under uneven scale: with scale
        // (2, -3, 1), the normal (0, 1, 0) becomes (0, -1/3, 0), then (0, -1, 0) once normalised.
        var normalMatrix = Matrix4x4.Transpose(inverse);
        // The first box is unmoved, so its first triangle gives the sign that the second box's
        // triangles must match.
        float outward = Turn(v, n, idx, 0);
        for (int i = 0; i < Box.Vertices.Length; i++)
        {
            Assert.True(Vector3.Distance(Vector3.Transform(Box.Vertices[i], world), v[offset + i]) < 1e-4f);
            var expected = Vector3.Normalize(Vector3.TransformNormal(Box.Normals[i], normalMatrix));
            Assert.True(Vector3.Dot(expected, n[offset + i]) > 0.9999f, $"normal {i}: {n[offset + i]} instead of {expected}");
        }
        for (int t = Box.Indices.Length; t < idx.Length; t += 3)
            Assert.Equal(outward, Turn(v, n, idx, t));
    }

    [Fact]
    public void Each_part_carries_its_colour_and_its_indices_point_into_its_own_vertices()
    {
        var red = new Color(1, 0, 0);
        var grey = new Color(0.5f, 0.5f, 0.5f);
        var (_, _, c, idx) = Merge(new MeshMerger.Part(Box, Matrix4x4.Identity, red), new MeshMerger.Part(Box, Matrix4x4.CreateTranslation(5, 0, 0), grey));
        int n = Box.Vertices.Length;
        Assert.All(c[..n], x => Assert.Equal(new Raylib_cs.Color(255, 0, 0, 255), x));
        // 0.5 × 255 = 127.5, which has to round up to 128.
        Assert.All(c[n..], x => Assert.Equal(new Raylib_cs.Color(128, 128, 128, 255), x));
        Assert.All(idx[..Box.Indices.Length], i => Assert.InRange(i, 0, n - 1));
        Assert.All(idx[Box.Indices.Length..], i => Assert.InRange(i, n, 2 * n - 1));
    }
}
