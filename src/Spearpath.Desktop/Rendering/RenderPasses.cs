namespace Spearpath.Desktop.Rendering;

/// <summary>The passes the desktop renderer runs; each kind of drawable adds its pass here.</summary>
public static class RenderPasses
{
    public static List<IRenderPass> CreateDefault() =>
    [
        new EnemyOutlinePass(),
        new WorldMeshPass(),
        new SkyPass(),
        new ShadowPass(),
        new LinePass(),
        new ParticlePass(),
        new UiPass(),
    ];

    public static List<IPostProcessPass> CreatePostProcess(string shaderDirectory) => [new PostProcessPass(shaderDirectory)];
}
