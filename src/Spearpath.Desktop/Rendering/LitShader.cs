using System.Numerics;
using Raylib_cs;

namespace Spearpath.Desktop.Rendering;

/// <summary>
/// The lit, fogged surface shader the 3D passes draw with, and its uniform locations. A variant
/// is the same source with one feature switched on by a define; it reads the material floats it
/// names from uniforms of the same names (0 when a material has no such float).
/// </summary>
public sealed class LitShader : IDisposable
{
    private readonly int _lightDir, _lightColor, _ambient, _sky, _emission, _viewPos, _fogColor, _fogRange, _fogEnabled, _time;
    private readonly string[] _floatNames;
    private readonly int[] _floatLocations;

    public LitShader(string shaderDirectory, string? define = null, params string[] materialFloats)
    {
        var vertex = File.ReadAllText(Path.Combine(shaderDirectory, "lit.vs"));
        var fragment = File.ReadAllText(Path.Combine(shaderDirectory, "lit.fs"));
        Shader = Raylib.LoadShaderFromMemory(vertex, define == null ? fragment : WithDefine(fragment, define));
        unsafe
        {
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(Shader, "matModel");
            Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(Shader, "matNormal");
        }
        _lightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambientColor");
        _sky = Raylib.GetShaderLocation(Shader, "skyColor");
        _emission = Raylib.GetShaderLocation(Shader, "emission");
        _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        _fogEnabled = Raylib.GetShaderLocation(Shader, "fogEnabled");
        _time = Raylib.GetShaderLocation(Shader, "time");
        _floatNames = materialFloats;
        _floatLocations = new int[materialFloats.Length];
        for (int i = 0; i < materialFloats.Length; i++) _floatLocations[i] = Raylib.GetShaderLocation(Shader, materialFloats[i]);
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public Shader Shader { get; }
    /// <summary>A material bound to this shader; passes set its colour and texture per draw.</summary>
    public Material Material;

    /// <summary>The source with <c>#define NAME</c> right after its <c>#version</c> line, which must stay first.</summary>
    internal static string WithDefine(string source, string define)
    {
        int end = source.IndexOf('\n');
        return end < 0 ? source + "\n#define " + define + "\n" : source[..(end + 1)] + "#define " + define + "\n" + source[(end + 1)..];
    }

    public void SetFrame(in FrameLighting l)
    {
        Raylib.SetShaderValue(Shader, _lightDir, l.LightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColor, l.LightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, l.Ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _sky, l.Sky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _viewPos, l.ViewPosition, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogColor, l.FogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogRange, l.FogRange, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, _fogEnabled, l.FogEnabled ? 1f : 0f, ShaderUniformDataType.Float);
        if (_time >= 0) Raylib.SetShaderValue(Shader, _time, l.Time, ShaderUniformDataType.Float);
    }

    public void SetEmission(Vector3 emission) => Raylib.SetShaderValue(Shader, _emission, emission, ShaderUniformDataType.Vec3);

    /// <summary>The material's floats this variant reads; a material without one gives it 0.</summary>
    public void SetMaterialFloats(Platform.Material? material)
    {
        for (int i = 0; i < _floatNames.Length; i++)
            if (_floatLocations[i] >= 0)
                Raylib.SetShaderValue(Shader, _floatLocations[i], material?.GetFloat(_floatNames[i]) ?? 0f, ShaderUniformDataType.Float);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
