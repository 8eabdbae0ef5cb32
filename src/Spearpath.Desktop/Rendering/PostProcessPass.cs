using System.Numerics;
using Raylib_cs;

namespace Spearpath.Desktop.Rendering;

/// <summary>
/// The post-processing volume's look over the finished 3D image: colour grade, glow around bright
/// areas, a vignette and a lens fringe, blended in by the volume's weight. Skipped while no volume
/// has any weight. The glow's halo is gathered from the scene at an eighth of the resolution in one
/// pass, and the full-resolution pass averages each scene pixel's samples itself, so the scene is
/// never resolved on its own and the look costs about one plain full-screen pass and a small one.
/// </summary>
public sealed class PostProcessPass : IPostProcessPass
{
    private readonly Shader _halo, _grade;
    /// <summary>The unit the multisampled scene is bound to; raylib's own textures use the first five.</summary>
    private const int SceneUnit = 7;
    /// <summary>Scene pixels per halo pixel, each way.</summary>
    private const int HaloScale = 8;
    private readonly int _glowThreshold;
    private readonly int _weight, _tint, _exposure, _contrast, _saturation, _glow, _vignette, _vignetteColor, _aberration, _texel, _haloTexture;
    private RenderTexture2D _haloTarget;
    /// <summary>
    /// Scene size the two targets were built for; a width of 0 means they have not been loaded yet.
    /// </summary>
    private int _sceneWidth, _sceneHeight;

    public PostProcessPass(string shaderDirectory)
    {
        string vertex = Path.Combine(shaderDirectory, "postprocess.vs");
        _halo = Raylib.LoadShader(vertex, Path.Combine(shaderDirectory, "glowhalo.fs"));
        _glowThreshold = Raylib.GetShaderLocation(_halo, "glowThreshold");
        Raylib.SetShaderValue(_halo, Raylib.GetShaderLocation(_halo, "scene"), SceneUnit, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_halo, Raylib.GetShaderLocation(_halo, "scale"), (float)HaloScale, ShaderUniformDataType.Float);
        Raylib.SetShaderValueV(_halo, Raylib.GetShaderLocation(_halo, "taps"), GlowKernel.Taps, ShaderUniformDataType.Vec3, GlowKernel.Taps.Length);

        _grade = Raylib.LoadShader(vertex, Path.Combine(shaderDirectory, "postprocess.fs"));
        _weight = Raylib.GetShaderLocation(_grade, "weight");
        _tint = Raylib.GetShaderLocation(_grade, "tint");
        _exposure = Raylib.GetShaderLocation(_grade, "exposure");
        _contrast = Raylib.GetShaderLocation(_grade, "contrast");
        _saturation = Raylib.GetShaderLocation(_grade, "saturation");
        _glow = Raylib.GetShaderLocation(_grade, "glow");
        _vignette = Raylib.GetShaderLocation(_grade, "vignette");
        _vignetteColor = Raylib.GetShaderLocation(_grade, "vignetteColor");
        _aberration = Raylib.GetShaderLocation(_grade, "aberration");
        _texel = Raylib.GetShaderLocation(_grade, "texel");
        _haloTexture = Raylib.GetShaderLocation(_grade, "haloTexture");
        Raylib.SetShaderValue(_grade, Raylib.GetShaderLocation(_grade, "scene"), SceneUnit, ShaderUniformDataType.Int);
    }

    /// <summary>
    /// Uses the same lookup as Apply, so the pipeline can skip copying the screen when there would
    /// be nothing to apply.
    /// </summary>
    public bool IsActive(RenderContext context) => StrongestVolume(context) != null;

    private static Platform.PostProcessVolume? StrongestVolume(RenderContext context)
        => context.Engine.FindSystem<Platform.EffectRegistry>()?.StrongestVolume;

    public void Apply(RenderContext context, MultisampledTarget scene)
    {
        var volume = StrongestVolume(context);
        if (volume == null) return;
        var look = volume.Look;
        EnsureTargets(scene.Width, scene.Height);
        // The quads' own texture goes unread: the shaders fetch the scene by pixel position.
        var texture = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = scene.Width, Height = scene.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

        // Every pass here replaces its target's pixels outright: blending would only add a read per pixel.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        scene.BindColour(SceneUnit);
        Raylib.SetShaderValue(_halo, _glowThreshold, look.GlowThreshold, ShaderUniformDataType.Float);
        FullScreen(_halo, texture, _haloTarget);

        Raylib.SetShaderValue(_grade, _weight, volume.Weight, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_grade, _tint, ColorConvert.Rgb(look.Tint), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_grade, _exposure, look.Exposure, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_grade, _contrast, look.Contrast, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_grade, _saturation, look.Saturation, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_grade, _glow, look.Glow, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_grade, _vignette, look.Vignette, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_grade, _vignetteColor, ColorConvert.Rgb(look.VignetteColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_grade, _aberration, look.ChromaticAberration, ShaderUniformDataType.Float);
        Raylib.BeginShaderMode(_grade);
        Raylib.SetShaderValueTexture(_grade, _haloTexture, _haloTarget.Texture);
        Cover(texture, context.Width, context.Height);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Runs a shader over every pixel of a target; the shaders place their reads by pixel position, not by the quad's coordinates.</summary>
    private static void FullScreen(Shader shader, Texture2D source, RenderTexture2D target)
    {
        // EndTextureMode goes back to the screen's framebuffer, which is why the grade quad in
        // Apply lands there without naming a target.
        Raylib.BeginTextureMode(target);
        Raylib.BeginShaderMode(shader);
        Cover(source, target.Texture.Width, target.Texture.Height);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    private static void Cover(Texture2D source, int width, int height)
        => Raylib.DrawTexturePro(source, new Rectangle(0, 0, source.Width, source.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Color.White);

    private void EnsureTargets(int width, int height)
    {
        if (width == _sceneWidth && height == _sceneHeight) return;
        if (_sceneWidth > 0) Raylib.UnloadRenderTexture(_haloTarget);
        _sceneWidth = width;
        _sceneHeight = height;
        _haloTarget = Filtered(Math.Max(1, width / HaloScale), Math.Max(1, height / HaloScale));
        Raylib.SetShaderValue(_grade, _texel, new Vector2(1f / width, 1f / height), ShaderUniformDataType.Vec2);
    }

    /// <summary>
    /// Bilinear filtering lets a read between texels blend its neighbours; with raylib's default
    /// point filter the enlarged halo would show as blocks.
    /// </summary>
    private static RenderTexture2D Filtered(int width, int height)
    {
        var target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        return target;
    }

    public void Dispose()
    {
        if (_sceneWidth > 0) Raylib.UnloadRenderTexture(_haloTarget);
        Raylib.UnloadShader(_halo);
        Raylib.UnloadShader(_grade);
    }
}
