namespace Spearpath.Desktop.Rendering;

/// <summary>
/// The surface shaders by the names materials give: "lit" for everything, and "spear", the lit
/// surface that glows gold with a pulsing red rim while its material's "_PowerActivated" is 1.
/// An unknown name draws lit. Each comes plain and textured: a material without a texture skips
/// the texture read, the costliest step of a pixel on a software renderer.
/// </summary>
public sealed class SurfaceShaders : IDisposable
{
    public const string LitName = "lit";
    public const string SpearName = "spear";
    public const string PowerActivatedFloat = "_PowerActivated";

    private readonly LitShader _litTextured, _spear, _spearTextured;

    public SurfaceShaders(string shaderDirectory)
    {
        Lit = new LitShader(shaderDirectory, textured: false);
        _litTextured = new LitShader(shaderDirectory, textured: true);
        _spear = new LitShader(shaderDirectory, textured: false, "POWER_GLOW", PowerActivatedFloat);
        _spearTextured = new LitShader(shaderDirectory, textured: true, "POWER_GLOW", PowerActivatedFloat);
    }

    public LitShader Lit { get; }

    public LitShader For(string? name, bool textured)
        => string.Equals(name, SpearName, StringComparison.Ordinal) ? (textured ? _spearTextured : _spear) : (textured ? _litTextured : Lit);

    public void SetFrame(in FrameLighting lighting)
    {
        Lit.SetFrame(lighting);
        _litTextured.SetFrame(lighting);
        _spear.SetFrame(lighting);
        _spearTextured.SetFrame(lighting);
    }

    public void Dispose()
    {
        Lit.Dispose();
        _litTextured.Dispose();
        _spear.Dispose();
        _spearTextured.Dispose();
    }
}
