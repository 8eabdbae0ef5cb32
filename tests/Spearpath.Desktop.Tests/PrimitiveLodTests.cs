/*
 * Tests how round shapes are swapped for coarser meshes as they shrink on screen. The path under
 * test runs from an object's matrix to a projected radius in pixels, from that to a level number,
 * and from that to a mesh; level 0 is the finest. The early tests take these steps one at a time
 * with plain numbers, and the crowd test puts them together in a loaded scene run by a headless
 * host, counting triangles without drawing.
 */
using Spearpath.Desktop.Rendering;
using Spearpath.Desktop.Tests.Support;

namespace Spearpath.Desktop.Tests;

public sealed class PrimitiveLodTests
{
    /// <summary>
    /// A circle drawn with n straight edges falls short by r × (1 − cos(π/n)) at the middle of each
    /// edge. With 16 slices and a radius of 20 pixels that is about 0.38 pixels. The tests work
    /// this out for themselves, to check ChooseLevel against geometry.
    /// </summary>
    private static float OutlineError(int level, float radiusPixels) => radiusPixels * (1f - MathF.Cos(MathF.PI / PrimitiveLod.Slices[level]));

    /// <summary>
    /// The ends of the table show the clamping: a huge radius stays at level 0 because nothing
    /// finer exists, and a radius of zero gets the coarsest level, 4.
    /// </summary>
    [Theory]
    [InlineData(2000f, 0)]
    [InlineData(40f, 0)]
    [InlineData(20f, 1)]
    [InlineData(8f, 2)]
    [InlineData(3f, 3)]
    [InlineData(1f, 4)]
    [InlineData(0f, 4)]
    public void The_level_follows_the_on_screen_radius(float radiusPixels, int level)
        => Assert.Equal(level, PrimitiveLod.ChooseLevel(radiusPixels));

    [Fact]
    public void Every_size_gets_the_coarsest_level_whose_outline_stays_within_half_a_pixel()
    {
        // Growing by 7% a step covers small and large radii equally densely, so the switch points
        // between levels are approached closely from both sides.
        for (float r = 0.25f; r < 200f; r *= 1.07f)
        {
            int level = PrimitiveLod.ChooseLevel(r);
            // Level 0 is exempt: for a very large radius even the finest mesh may exceed the
            // limit, and there is no better one to choose.
            if (level > 0) Assert.True(OutlineError(level, r) <= PrimitiveLod.MaxOutlineErrorPixels, $"radius {r}: level {level} strays {OutlineError(level, r)}");
            // The next coarser level must break the limit, or the choice was finer than needed.
            // The last level has no coarser neighbour to test.
            if (level < PrimitiveLod.Slices.Length - 1)
                Assert.True(OutlineError(level + 1, r) > PrimitiveLod.MaxOutlineErrorPixels, $"radius {r}: level {level + 1} would do");
        }
    }

    [Theory]
    [InlineData(PrimitiveShape.Sphere, new[] { 768, 256, 120, 48, 16 })]
    [InlineData(PrimitiveShape.Capsule, new[] { 816, 288, 140, 60, 24 })]
    [InlineData(PrimitiveShape.Cylinder, new[] { 96, 64, 40, 24, 16 })]
    public void Each_round_shape_has_five_levels_the_finest_being_the_built_in_mesh(PrimitiveShape shape, int[] triangles)
    {
        var levels = PrimitiveLod.LevelsOf(shape);
        Assert.Equal(triangles, levels.Select(m => m.TriangleCount).ToArray());
        // Demands the same instance, not an equal copy, so the finest level adds no second mesh.
        Assert.Same(PrimitiveMeshes.Get(shape), levels[0]);
        // Every level is the same shape: the same bounds, so a switch never changes an object's size.
        foreach (var m in levels)
        {
            Assert.Equal(PrimitiveMeshes.Get(shape)!.BoundsMin.Y, m.BoundsMin.Y, 3);
            Assert.Equal(PrimitiveMeshes.Get(shape)!.BoundsMax.X, m.BoundsMax.X, 3);
        }
    }

    [Fact]
    public void Boxes_and_planes_have_no_levels_and_draw_their_one_mesh()
    {
        Assert.Empty(PrimitiveLod.LevelsOf(PrimitiveShape.Box));
        Assert.Same(PrimitiveMeshes.Get(PrimitiveShape.Box), PrimitiveLod.MeshFor(PrimitiveShape.Box, Matrix4x4.Identity, Matrix4x4.Identity, Matrix4x4.Identity, 720));
    }

    /// <summary>
    /// Gives the matrices of a new, unmoved camera, which looks along positive Z, so an object at z
    /// = 10 is ahead and one at z = -3 is behind.
    /// </summary>
    private static (Matrix4x4 View, Matrix4x4 Projection) LookingDownZ()
    {
        var camera = SceneObject.Create("Eye").AddComponent<Camera>();
        camera.FieldOfView = 60f;
        return (camera.ViewMatrix, camera.ProjectionMatrix(16f / 9f));
    }

    [Fact]
    public void The_projected_radius_is_the_round_section_in_pixels_and_infinite_behind_the_camera()
    {
        using var host = Host(out _);
        var (view, projection) = LookingDownZ();
        // Half of the 60° field of view. At distance d, half the screen height, 360 pixels, covers
        // d × tan(30°) metres.
        float tan = MathF.Tan(MathF.PI / 6f);
        // A unit sphere (radius 0.5) 10 m ahead on a 720-pixel-high screen.
        var sphere = Matrix4x4.CreateTranslation(0, 0, 10);
        // Worked out: 0.5 / (10 × 0.577) × 360 is about 31.2 pixels.
        Assert.Equal(0.5f / (10f * tan) * 360f, PrimitiveLod.ProjectedRadius(PrimitiveShape.Sphere, sphere, view, projection, 720), 2);
        // A long thin limb: its thickness counts, not its length.
        var limb = Matrix4x4.CreateScale(0.2f, 3f, 0.2f) * Matrix4x4.CreateTranslation(0, 0, 10);
        // A width scale of 0.2 makes the radius 0.1, so about 6.2 pixels; the length scale of 3
        // must not enter, or thin limbs would get needlessly fine meshes.
        Assert.Equal(0.1f / (10f * tan) * 360f, PrimitiveLod.ProjectedRadius(PrimitiveShape.Capsule, limb, view, projection, 720), 2);
        // Infinity is larger than any limit, so an object behind the camera falls to the finest
        // level, as the next check confirms.
        Assert.Equal(float.PositiveInfinity, PrimitiveLod.ProjectedRadius(PrimitiveShape.Sphere, Matrix4x4.CreateTranslation(0, 0, -3), view, projection, 720));
        Assert.Same(PrimitiveLod.LevelsOf(PrimitiveShape.Sphere)[0], PrimitiveLod.MeshFor(PrimitiveShape.Sphere, Matrix4x4.CreateTranslation(0, 0, -3), view, projection, 720));
    }

    [Fact]
    public void A_crowd_of_thirty_warriors_down_the_path_leaves_room_for_the_level_in_a_60k_triangle_frame_at_1280x720()
    {
        const string crowd = """
            { "objects": [
                { "name": "Main Camera", "tag": "MainCamera", "position": [0, 1.7, 0], "components": [ { "type": "Camera", "FieldOfView": 60 } ] },
                CROWD ] }
            """;
        var enemies = new List<string>();
        // Ten rows of three make 30 warriors: x is -2.5, 0 or 2.5, and z runs from 4 to 40 in
        // steps of 4.
        for (int row = 0; row < 10; row++)
            for (int col = -1; col <= 1; col++)
                enemies.Add($$"""{ "template": "enemy-standing", "name": "E{{row}}{{col}}", "position": [{{col * 2.5f}}, 0, {{4 + row * 4}}], "rotation": [0, 180, 0] }""");
        using var host = Host(out var content, ("scenes/crowd.json", crowd.Replace("CROWD", string.Join(",\n", enemies))));
        var load = host.Load("crowd");
        Assert.True(load.Succeeded, load.Error);
        host.Step(3);

        var camera = Camera.Main!;
        var view = camera.ViewMatrix;
        var projection = camera.ProjectionMatrix(1280f / 720f);
        // Both totals cover the same renderers, so they differ only by the level chosen for each.
        long chosen = 0, full = 0;
        foreach (var renderer in host.Engine.FindSystem<RenderRegistry>()!.Renderers)
        {
            // Only active mesh renderers count; other renderer kinds and disabled ones are left
            // out of both totals.
            if (renderer is not MeshRenderer r || !r.IsActiveAndEnabled) continue;
            var world = r.Transform.LocalToWorld;
            // The height of 720 must match the projection's 1280/720, since the level depends on
            // the size in pixels.
            chosen += PrimitiveLod.MeshToDraw(r, world, view, projection, 720)!.TriangleCount;
            full += r.DrawMesh!.TriangleCount;
        }

        // Guards the next check: if the crowd failed to load or its models became simple, a low
        // triangle count would prove nothing.
        Assert.True(full > 200_000, $"the crowd at full detail: {full} triangles");
        // 30 warriors 4 to 40 m ahead; the rest of the 60k-triangle frame is the level's.
        Assert.True(chosen <= 45_000, $"the crowd drew {chosen} triangles (full detail {full})");
    }

    /// <summary>
    /// Makes a headless 1280×720 engine over a temporary copy of the content with the given files
    /// added, and its own data folder. The caller disposes the host.
    /// </summary>
    private static HeadlessHost Host(out string content, params (string Path, string Text)[] files)
    {
        content = ContentCopy.Make(files);
        var options = new EngineOptions
        {
            ContentDirectory = content, DataDirectory = Directory.CreateTempSubdirectory("spearpath-lod-").FullName,
            LogToConsole = false, LogToFile = false, ScreenWidth = 1280, ScreenHeight = 720,
        };
        options.ContentAssemblies.Add(Game.GameAssembly.Assembly);
        return new HeadlessHost(options);
    }
}
