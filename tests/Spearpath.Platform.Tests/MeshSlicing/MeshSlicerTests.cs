/*
 * Checks that cutting a mesh with a plane gives two sealed solids and loses no volume. Slice takes
 * a mesh, a point on the plane and a normal, and returns the piece on the normal's side first, or
 * null if the plane does not pass through. AssertClosed tests the caps by matching edges, and
 * Volume confirms the sizes. SliceAndCreate does the same for a scene object with a world-space
 * plane and returns two new objects.
 */
using Spearpath.Platform.Tests.Animation;

namespace Spearpath.Platform.Tests.MeshSlicing;

public sealed class MeshSlicerTests
{
    /// <summary>Every edge of a closed surface is shared by exactly two triangles, running opposite ways.</summary>
    private static void AssertClosed(Mesh mesh)
    {
        var keyOf = new Dictionary<(int, int, int), int>();
        // Gives vertices at the same place one id by rounding to 1/10000 of a unit. Faces may hold
        // separate copies of a corner, which would make every seam look open if edges were
        // compared by index.
        int Key(Vector3 p)
        {
            var k = ((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f));
            if (!keyOf.TryGetValue(k, out int id)) keyOf[k] = id = keyOf.Count;
            return id;
        }
        // Counts each edge by direction, so (a, b) and (b, a) are separate entries.
        var directed = new Dictionary<(int, int), int>();
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
            for (int e = 0; e < 3; e++)
            {
                // The remainder closes the triangle: for e = 2 the edge runs from the third corner
                // back to the first.
                int a = Key(v[idx[t + e]]), b = Key(v[idx[t + (e + 1) % 3]]);
                directed[(a, b)] = directed.GetValueOrDefault((a, b)) + 1;
            }
        // An edge passes if it runs as often one way as the other. A missing reverse counts as 0,
        // so a hole or a triangle wound the wrong way leaves entries here.
        var open = directed.Where(kv => directed.GetValueOrDefault((kv.Key.Item2, kv.Key.Item1)) != kv.Value).ToList();
        Assert.True(open.Count == 0, $"{open.Count} edges are not matched by an opposite edge");
    }

    /// <summary>
    /// The planes are level through the centre, tilted and off centre, upright at x = 0.3, and
    /// diagonal. The third splits the unit box into 0.2 and 0.8.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(0.2f, 0.1f, -0.1f, 0.3f, 1f, 0.2f)]
    [InlineData(0.3f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 1f, 1f, 1f)]
    public void A_box_cut_anywhere_gives_two_closed_pieces_whose_volumes_add_up_to_the_box(float px, float py, float pz, float nx, float ny, float nz)
    {
        var box = PrimitiveMeshes.Box(new Vector3(1f, 1f, 1f));
        var cut = MeshSlicer.Slice(box, new Vector3(px, py, pz), new Vector3(nx, ny, nz));
        Assert.NotNull(cut);
        var (above, below) = cut.Value;
        AssertClosed(above);
        AssertClosed(below);
        float va = MeshSlicer.Volume(above), vb = MeshSlicer.Volume(below);
        // Rules out an empty piece, which would pass the closed test and could still add up to the
        // full volume.
        Assert.True(va > 0.01f && vb > 0.01f, $"volumes {va}, {vb}");
        Assert.Equal(1f, va + vb, 4);

        // The piece above lies on the normal's side.
        var n = Vector3.Normalize(new Vector3(nx, ny, nz));
        // The plane's distance from the origin along the unit normal. Normalizing matters because
        // the normals in the table are not all of length one, and the 0.0001 tolerance is meant as
        // a distance.
        float d = Vector3.Dot(n, new Vector3(px, py, pz));
        Assert.All(above.Vertices, p => Assert.True(Vector3.Dot(n, p) - d >= -1e-4f));
        Assert.All(below.Vertices, p => Assert.True(Vector3.Dot(n, p) - d <= 1e-4f));
    }

    [Fact]
    public void A_horizontal_cut_through_the_middle_halves_the_volume()
    {
        // The box holds 2 × 4 × 1 = 8, so each half must hold 4.
        var (above, below) = MeshSlicer.Slice(PrimitiveMeshes.Box(new Vector3(2f, 4f, 1f)), Vector3.Zero, Vector3.UnitY)!.Value;
        Assert.Equal(4f, MeshSlicer.Volume(above), 4);
        Assert.Equal(4f, MeshSlicer.Volume(below), 4);
    }

    [Fact]
    public void A_sphere_cut_gives_closed_pieces_too()
    {
        var sphere = PrimitiveMeshes.Get(PrimitiveShape.Sphere)!;
        var (above, below) = MeshSlicer.Slice(sphere, new Vector3(0, 0.1f, 0), new Vector3(0.2f, 1f, 0))!.Value;
        AssertClosed(above);
        AssertClosed(below);
        // Compares with the volume of the sphere mesh itself, as flat triangles do not fill a true
        // sphere.
        Assert.Equal(MeshSlicer.Volume(sphere), MeshSlicer.Volume(above) + MeshSlicer.Volume(below), 3);
    }

    /// <summary>
    /// The unit box spans -0.5 to 0.5 in y. The planes lie far above it, exactly on its top face
    /// and just under its bottom; touching a face counts as a miss.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 0f)]
    [InlineData(0f, 0.5f, 0f)]
    [InlineData(0f, -0.51f, 0f)]
    public void A_plane_that_misses_or_only_touches_the_mesh_gives_nothing(float px, float py, float pz)
    {
        Assert.Null(MeshSlicer.Slice(PrimitiveMeshes.Box(Vector3.One), new Vector3(px, py, pz), Vector3.UnitY));
    }

    [Fact]
    public void Slicing_an_object_creates_two_named_pieces_in_place_in_world_space()
    {
        using var e = new AnimTestEngine();
        var crate = SceneObject.Create("Crate");
        crate.Transform.Position = new Vector3(4, 2, -8);
        crate.Transform.LocalScale = new Vector3(2, 2, 2);
        crate.AddComponent<MeshRenderer>().Shape = PrimitiveShape.Box;
        // The plane is given in world space, although the crate is moved and scaled to twice its
        // size.
        var pieces = MeshSlicer.SliceAndCreate(crate, new Vector3(4, 2.5f, -8), Vector3.UnitY);
        Assert.NotNull(pieces);
        Assert.Equal(["Crate (above)", "Crate (below)"], pieces.Select(p => p.Name));
        var above = pieces[0].GetComponent<MeshRenderer>()!.Mesh!;
        var below = pieces[1].GetComponent<MeshRenderer>()!.Mesh!;
        // In world units the 2×2×2 crate is cut 0.5 above its centre: 1.5 of its 2 height lies below.
        Assert.Equal(2f, MeshSlicer.Volume(above, pieces[0].Transform.LossyScale), 3);
        // Passing the piece's scale turns the mesh's volume into world units: 2 × 2 × 1.5 = 6.
        Assert.Equal(6f, MeshSlicer.Volume(below, pieces[1].Transform.LossyScale), 3);
        Assert.Equal(crate.Transform.Position, pieces[0].Transform.Position);
        // Slicing leaves the original active, so a caller that wants it replaced by the pieces has
        // to hide or remove it.
        Assert.True(crate.ActiveSelf);
    }

    [Fact]
    public void Slicing_an_object_the_plane_misses_gives_no_array()
    {
        using var e = new AnimTestEngine();
        var crate = SceneObject.Create("Crate");
        crate.AddComponent<MeshRenderer>();
        Assert.Null(MeshSlicer.SliceAndCreate(crate, new Vector3(4.264669f, 2.32f, -8.689f), Vector3.UnitY));
        // An object with no mesh renderer, and below it a null object, give null just like a miss,
        // so callers have one result to test for.
        Assert.Null(MeshSlicer.SliceAndCreate(SceneObject.Create("Empty"), Vector3.Zero, Vector3.UnitY));
        Assert.Null(MeshSlicer.SliceAndCreate(null, Vector3.Zero, Vector3.UnitY));
    }
}
