/*
 * Builds vertex lists and triangle indices for simple solids centred on the origin. Get hands out
 * one shared mesh per built-in shape, while the public builders make a new mesh of any size on
 * each call. Sphere, Cylinder and Capsule lay their vertices in rings from top to bottom and let
 * Grid join neighbouring rings. All triangles run counter-clockwise seen from outside, so a new
 * shape must keep that order.
 */
using System.Numerics;

namespace Spearpath.Platform;

/// <summary>Generates the built-in meshes once and shares them.</summary>
public static class PrimitiveMeshes
{
    /// <summary>
    /// Each mesh is built on the first request for its shape. Everyone who asks gets the same
    /// instance, so editing its arrays changes every object drawn with that shape.
    /// </summary>
    private static readonly Lazy<Mesh> BoxMesh = new(() => Box(Vector3.One));
    private static readonly Lazy<Mesh> SphereMesh = new(() => Sphere(0.5f, 24, 16));
    private static readonly Lazy<Mesh> CapsuleMesh = new(() => Capsule(0.5f, 2f, 24, 8));
    private static readonly Lazy<Mesh> CylinderMesh = new(() => Cylinder(0.5f, 2f, 24));
    private static readonly Lazy<Mesh> PlaneMesh = new(() => Plane(1f, 1f));

    /// <summary>
    /// A value outside the listed shapes gives null, which MeshRenderer.DrawMesh passes on.
    /// </summary>
    public static Mesh? Get(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Box => BoxMesh.Value,
        PrimitiveShape.Sphere => SphereMesh.Value,
        PrimitiveShape.Capsule => CapsuleMesh.Value,
        PrimitiveShape.Cylinder => CylinderMesh.Value,
        PrimitiveShape.Plane => PlaneMesh.Value,
        _ => null,
    };

    public static Mesh Box(Vector3 size)
    {
        var h = size / 2f;
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var idx = new List<int>();
        void Face(Vector3 normal, Vector3 u, Vector3 w)
        {
            int b = v.Count;
            // Multiplying by the half size picks out the extent along each axis: size (2, 4, 6)
            // puts the +X face at x = 1, reaching 3 along z and 2 along y. Faces share no
            // vertices, so each keeps its own flat normal.
            var c = normal * h;
            var du = u * h; var dw = w * h;
            v.Add(c - du - dw); v.Add(c + du - dw); v.Add(c + du + dw); v.Add(c - du + dw);
            for (int i = 0; i < 4; i++) n.Add(normal);
            uv.Add(new(0, 0)); uv.Add(new(1, 0)); uv.Add(new(1, 1)); uv.Add(new(0, 1));
            // Counter-clockwise seen from outside, with u × w = normal.
            idx.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        return new Mesh(v.ToArray(), n.ToArray(), uv.ToArray(), idx.ToArray());
    }

    public static Mesh Plane(float width, float depth)
    {
        float x = width / 2, z = depth / 2;
        // The corners run clockwise seen from above, so the indices take them in reverse to make
        // the triangles face +Y. There is no underside.
        return new Mesh(
            [new(-x, 0, -z), new(x, 0, -z), new(x, 0, z), new(-x, 0, z)],
            [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            [0, 2, 1, 0, 3, 2]);
    }

    public static Mesh Sphere(float radius, int slices, int stacks)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var idx = new List<int>();
        for (int i = 0; i <= stacks; i++)
        {
            float phi = MathF.PI * i / stacks;
            // The last column repeats the first position with u = 1 instead of 0, so the texture
            // does not run backwards across the seam. 24 slices and 16 stacks give 17 rings of 25
            // vertices.
            for (int j = 0; j <= slices; j++)
            {
                float theta = 2 * MathF.PI * j / slices;
                var d = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                v.Add(d * radius); n.Add(d); uv.Add(new((float)j / slices, 1f - (float)i / stacks));
            }
        }
        Grid(idx, stacks, slices, 0);
        return new Mesh(v.ToArray(), n.ToArray(), uv.ToArray(), idx.ToArray());
    }

    public static Mesh Cylinder(float radius, float height, int slices)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var idx = new List<int>();
        float h = height / 2;
        for (int i = 0; i <= 1; i++)
            for (int j = 0; j <= slices; j++)
            {
                float t = 2 * MathF.PI * j / slices;
                var d = new Vector3(MathF.Cos(t), 0, MathF.Sin(t));
                v.Add(d * radius + new Vector3(0, i == 0 ? h : -h, 0)); n.Add(d); uv.Add(new((float)j / slices, 1 - i));
            }
        Grid(idx, 1, slices, 0);
        // The caps get their own rim vertices because their normals point straight up or down,
        // while those of the side point outwards.
        foreach (var (y, ny) in new[] { (h, 1f), (-h, -1f) })
        {
            int center = v.Count;
            v.Add(new(0, y, 0)); n.Add(new(0, ny, 0)); uv.Add(new(0.5f, 0.5f));
            for (int j = 0; j <= slices; j++)
            {
                float t = 2 * MathF.PI * j / slices;
                v.Add(new(MathF.Cos(t) * radius, y, MathF.Sin(t) * radius)); n.Add(new(0, ny, 0));
                uv.Add(new(0.5f + MathF.Cos(t) / 2, 0.5f + MathF.Sin(t) / 2));
            }
            for (int j = 0; j < slices; j++)
            {
                // Growing angles turn from +X to +Z, which is clockwise from above, so the top cap
                // swaps its rim vertices and the bottom cap does not.
                if (ny > 0) idx.AddRange([center, center + 2 + j, center + 1 + j]);
                else idx.AddRange([center, center + 1 + j, center + 2 + j]);
            }
        }
        return new Mesh(v.ToArray(), n.ToArray(), uv.ToArray(), idx.ToArray());
    }

    public static Mesh Capsule(float radius, float height, int slices, int capStacks)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var idx = new List<int>();
        // Half the length of the straight side; a height below twice the radius gives 0, which
        // leaves a sphere.
        float half = MathF.Max(0, height / 2 - radius);
        // Both hemispheres have a ring at the equator, and the extra row between those two is the
        // straight side. With 8 cap stacks there are 17 rows: rings 8 and 9 both have phi = 90
        // degrees, one at +half and one at -half.
        int rows = capStacks * 2 + 1;
        for (int i = 0; i <= rows; i++)
        {
            // Upper hemisphere rows, then lower hemisphere rows, joined by the straight side.
            float phi = i <= capStacks ? MathF.PI / 2 * i / capStacks : MathF.PI / 2 + MathF.PI / 2 * (i - capStacks - 1) / capStacks;
            float yOff = i <= capStacks ? half : -half;
            for (int j = 0; j <= slices; j++)
            {
                float theta = 2 * MathF.PI * j / slices;
                var d = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                v.Add(d * radius + new Vector3(0, yOff, 0)); n.Add(d); uv.Add(new((float)j / slices, 1f - (float)i / rows));
            }
        }
        Grid(idx, rows, slices, 0);
        return new Mesh(v.ToArray(), n.ToArray(), uv.ToArray(), idx.ToArray());
    }

    /// <summary>
    /// Expects slices + 1 vertices per ring, ring after ring from the top, beginning at index
    /// start. Here a is a vertex and b the one below it: with 24 slices, row 1 and column 0 give a
    /// = 25 and b = 50.
    /// </summary>
    private static void Grid(List<int> idx, int rows, int slices, int start)
    {
        for (int i = 0; i < rows; i++)
            for (int j = 0; j < slices; j++)
            {
                int a = start + i * (slices + 1) + j, b = a + slices + 1;
                idx.AddRange([a, a + 1, b, a + 1, b + 1, b]);
            }
    }
}
