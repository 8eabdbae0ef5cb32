namespace Spearpath.Desktop.Rendering;

/// <summary>
/// The surface shaders by the names materials give: "lit" for everything, and "spear", the lit
/// surface that glows gold with a pulsing red rim while its material's "_PowerActivated" is 1.
/// An unknown name draws lit. Each comes plain and textured: a material without a texture skips
/// the texture read, the costliest step of a pixel on a software renderer. They are compiled when
/// first needed or asked for (<see cref="Prepare"/>), not when the renderer is made: the first
/// picture (the loading screen) has no world to light, and compiling them costs it 40-50 ms.
/// </summary>
public sealed class SurfaceShaders : IDisposable
{
    public const string LitName = "lit";
    public const string SpearName = "spear";
    public const string PowerActivatedFloat = "_PowerActivated";

    private readonly string _shaderDirectory;
    private LitShader? _lit, _litTextured, _spear, _spearTextured;

    public SurfaceShaders(string shaderDirectory) => _shaderDirectory = shaderDirectory;

    /// <summary>True once the shaders are compiled.</summary>
    public bool IsPrepared => _lit != null;

    public LitShader Lit
    {
        get
        {
            Prepare();
            return _lit!;
        }
    }

    /// <summary>Compiles the shaders now, if they are not yet (the GL context's thread only).</summary>
    public void Prepare()
    {
        if (_lit != null) return;
        _litTextured = new LitShader(_shaderDirectory, textured: true);
        _spear = new LitShader(_shaderDirectory, textured: false, "POWER_GLOW", PowerActivatedFloat);
        _spearTextured = new LitShader(_shaderDirectory, textured: true, "POWER_GLOW", PowerActivatedFloat);
        _lit = new LitShader(_shaderDirectory, textured: false);
    }

    public LitShader For(string? name, bool textured)
    {
        Prepare();
        return string.Equals(name, SpearName, StringComparison.Ordinal) ? (textured ? _spearTextured! : _spear!) : (textured ? _litTextured! : _lit!);
    }

    public void SetFrame(in FrameLighting lighting)
    {
        Prepare();
        _lit!.SetFrame(lighting);
        _litTextured!.SetFrame(lighting);
        _spear!.SetFrame(lighting);
        _spearTextured!.SetFrame(lighting);
    }

    public void Dispose()
    {
        _lit?.Dispose();
        _litTextured?.Dispose();
        _spear?.Dispose();
        _spearTextured?.Dispose();
        _lit = _litTextured = _spear = _spearTextured = null;
    }
}
