namespace Spearpath.Desktop.Rendering;

/// <summary>
/// The surface shaders by the names materials give: "lit" for everything, and "spear", the lit
/// surface that glows gold with a pulsing red rim while its material's "_PowerActivated" is 1.
/// An unknown name draws lit.
/// </summary>
public sealed class SurfaceShaders : IDisposable
{
    public const string LitName = "lit";
    public const string SpearName = "spear";
    public const string PowerActivatedFloat = "_PowerActivated";

    private readonly LitShader _spear;

    public SurfaceShaders(string shaderDirectory)
    {
        Lit = new LitShader(shaderDirectory);
        _spear = new LitShader(shaderDirectory, "POWER_GLOW", PowerActivatedFloat);
    }

    public LitShader Lit { get; }

    public LitShader For(string? name) => string.Equals(name, SpearName, StringComparison.Ordinal) ? _spear : Lit;

    public void SetFrame(in FrameLighting lighting)
    {
        Lit.SetFrame(lighting);
        _spear.SetFrame(lighting);
    }

    public void Dispose()
    {
        Lit.Dispose();
        _spear.Dispose();
    }
}
