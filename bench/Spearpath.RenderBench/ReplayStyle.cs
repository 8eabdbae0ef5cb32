namespace Spearpath.RenderBench;

/// <summary>How the anchor draws a held frame's meshes.</summary>
public enum ReplayStyle
{
    /// <summary>Raylib's default material and shader, both faces (the first anchor this bench had).</summary>
    Default,
    /// <summary>Back faces culled; a shader that writes the material's colour and nothing else.</summary>
    CulledColour,
    /// <summary>Back faces culled; a small per-pixel lit shader (sun, ambient, distance fog), as a raylib program would light a scene.</summary>
    CulledLit,
    /// <summary>As <see cref="CulledLit"/>, with the level's still geometry merged into a few meshes (colours in the vertices).</summary>
    CulledLitMerged,
}
