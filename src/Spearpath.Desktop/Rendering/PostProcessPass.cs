using System.Numerics;
using Raylib_cs;

namespace Spearpath.Desktop.Rendering;

/// <summary>
/// The post-processing volume's look over the finished 3D image: colour grade, glow around bright
/// areas, a vignette and a lens fringe, blended in by the volume's weight. Skipped while no volume has any weight.
/// </summary>
public sealed class PostProcessPass : IPostProcessPass
{
    private readonly Shader _shader;
    private readonly int _weight, _tint, _exposure, _contrast, _saturation, _glow, _glowThreshold, _vignette, _vignetteColor, _aberration, _texel;

    public PostProcessPass(string shaderDirectory)
    {
        _shader = Raylib.LoadShader(Path.Combine(shaderDirectory, "postprocess.vs"), Path.Combine(shaderDirectory, "postprocess.fs"));
        _weight = Raylib.GetShaderLocation(_shader, "weight");
        _tint = Raylib.GetShaderLocation(_shader, "tint");
        _exposure = Raylib.GetShaderLocation(_shader, "exposure");
        _contrast = Raylib.GetShaderLocation(_shader, "contrast");
        _saturation = Raylib.GetShaderLocation(_shader, "saturation");
        _glow = Raylib.GetShaderLocation(_shader, "glow");
        _glowThreshold = Raylib.GetShaderLocation(_shader, "glowThreshold");
        _vignette = Raylib.GetShaderLocation(_shader, "vignette");
        _vignetteColor = Raylib.GetShaderLocation(_shader, "vignetteColor");
        _aberration = Raylib.GetShaderLocation(_shader, "aberration");
        _texel = Raylib.GetShaderLocation(_shader, "texel");
    }

    public bool IsActive(RenderContext context) => context.Engine.GetSystem<Platform.EffectRegistry>().StrongestVolume != null;

    public void Apply(RenderContext context, RenderTexture2D scene)
    {
        var volume = context.Engine.GetSystem<Platform.EffectRegistry>().StrongestVolume;
        var look = volume?.Look ?? new Platform.PostProcessLook();
        float weight = volume?.Weight ?? 0f;
        Raylib.SetShaderValue(_shader, _weight, weight, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _tint, ColorConvert.Rgb(look.Tint), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _exposure, look.Exposure, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _contrast, look.Contrast, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _saturation, look.Saturation, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _glow, look.Glow, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _glowThreshold, look.GlowThreshold, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _vignette, look.Vignette, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _vignetteColor, ColorConvert.Rgb(look.VignetteColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _aberration, look.ChromaticAberration, ShaderUniformDataType.Float);
        var texture = scene.Texture;
        Raylib.SetShaderValue(_shader, _texel, new Vector2(1f / Math.Max(1, texture.Width), 1f / Math.Max(1, texture.Height)), ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(_shader);
        // Render textures are stored upside down.
        Raylib.DrawTextureRec(texture, new Rectangle(0, 0, texture.Width, -texture.Height), Vector2.Zero, Color.White);
        Raylib.EndShaderMode();
    }

    public void Dispose() => Raylib.UnloadShader(_shader);
}
