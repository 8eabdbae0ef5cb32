namespace Spearpath.Platform;

/// <summary>Makes a cut-off limb a falling body.</summary>
internal static class LimbPhysics
{
    public static void Attach(SceneObject limb, List<MeshRenderer> pieces, SkinnedMeshRenderer body, LimbSlicer? slicer)
    {
        // Filled in once rigid bodies exist in the engine layer.
    }
}
