using System.Numerics;

namespace Spearpath.Desktop.Rendering;

/// <summary>
/// Round built-in shapes (sphere, capsule, cylinder) in five levels of detail, picked by how big
/// the shape's round section is on screen: the coarsest level whose outline strays from the true
/// circle by at most <see cref="MaxOutlineErrorPixels"/>. Far limbs cost a few dozen triangles
/// and near ones keep the full mesh, so facets never show while a crowd stays cheap. The switch
/// moves the outline by less than a pixel, so no hysteresis is needed to hide it.
/// </summary>
public static class PrimitiveLod
{
    public const float MaxOutlineErrorPixels = 0.5f;
    /// <summary>Segments around the round section, finest first; level 0 is the shared built-in mesh.</summary>
    public static readonly int[] Slices = [24, 16, 10, 6, 4];

    private static readonly int[] SphereStacks = [16, 8, 6, 4, 2];
    private static readonly int[] CapsuleCapStacks = [8, 4, 3, 2, 1];

    private static readonly Platform.Mesh[] SphereLevels = Levels(Platform.PrimitiveShape.Sphere, i => Platform.PrimitiveMeshes.Sphere(0.5f, Slices[i], SphereStacks[i]));
    private static readonly Platform.Mesh[] CapsuleLevels = Levels(Platform.PrimitiveShape.Capsule, i => Platform.PrimitiveMeshes.Capsule(0.5f, 2f, Slices[i], CapsuleCapStacks[i]));
    private static readonly Platform.Mesh[] CylinderLevels = Levels(Platform.PrimitiveShape.Cylinder, i => Platform.PrimitiveMeshes.Cylinder(0.5f, 2f, Slices[i]));

    /// <summary>The meshes of a round shape, finest first; empty for shapes without levels (a box is as cheap as it gets).</summary>
    public static IReadOnlyList<Platform.Mesh> LevelsOf(Platform.PrimitiveShape shape) => shape switch
    {
        Platform.PrimitiveShape.Sphere => SphereLevels,
        Platform.PrimitiveShape.Capsule => CapsuleLevels,
        Platform.PrimitiveShape.Cylinder => CylinderLevels,
        _ => [],
    };

    /// <summary>The coarsest level whose outline error at this on-screen radius stays within <see cref="MaxOutlineErrorPixels"/>.</summary>
    public static int ChooseLevel(float radiusPixels)
    {
        for (int level = Slices.Length - 1; level > 0; level--)
            if (radiusPixels * (1f - MathF.Cos(MathF.PI / Slices[level])) <= MaxOutlineErrorPixels) return level;
        return 0;
    }

    /// <summary>
    /// Radius in pixels of the shape's round section at its world matrix (row-vector convention):
    /// the sphere's largest axis, the capsule's or cylinder's largest across its length. Infinite
    /// for a shape at or behind the camera.
    /// </summary>
    public static float ProjectedRadius(Platform.PrimitiveShape shape, in Matrix4x4 world, in Matrix4x4 view, in Matrix4x4 projection, int screenHeight)
    {
        float x = new Vector3(world.M11, world.M12, world.M13).Length();
        float y = new Vector3(world.M21, world.M22, world.M23).Length();
        float z = new Vector3(world.M31, world.M32, world.M33).Length();
        float scale = shape == Platform.PrimitiveShape.Sphere ? MathF.Max(x, MathF.Max(y, z)) : MathF.Max(x, z);
        var centre = Vector3.Transform(world.Translation, view);
        float w = centre.Z * projection.M34 + projection.M44;
        if (w <= 1e-3f) return float.PositiveInfinity;
        return 0.5f * scale * projection.M22 * 0.5f * screenHeight / w;
    }

    /// <summary>The mesh to draw for a built-in shape at this size on screen; other shapes get their one mesh.</summary>
    public static Platform.Mesh? MeshFor(Platform.PrimitiveShape shape, in Matrix4x4 world, in Matrix4x4 view, in Matrix4x4 projection, int screenHeight)
    {
        var levels = LevelsOf(shape);
        if (levels.Count == 0) return Platform.PrimitiveMeshes.Get(shape);
        return levels[ChooseLevel(ProjectedRadius(shape, world, view, projection, screenHeight))];
    }

    /// <summary>What a mesh renderer draws this frame: its own mesh, or its built-in shape at the detail its size on screen needs.</summary>
    public static Platform.Mesh? MeshToDraw(Platform.MeshRenderer renderer, in Matrix4x4 world, in Matrix4x4 view, in Matrix4x4 projection, int screenHeight)
        => renderer.Mesh ?? MeshFor(renderer.Shape, world, view, projection, screenHeight);

    private static Platform.Mesh[] Levels(Platform.PrimitiveShape shape, Func<int, Platform.Mesh> build)
    {
        var levels = new Platform.Mesh[Slices.Length];
        levels[0] = Platform.PrimitiveMeshes.Get(shape)!;
        for (int i = 1; i < levels.Length; i++) levels[i] = build(i);
        return levels;
    }
}
