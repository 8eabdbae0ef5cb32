using System.Numerics;
using Raylib_cs;

namespace Spearpath.Desktop.Rendering;

/// <summary>
/// The lit, fogged surface shader the 3D passes draw with, and its uniform locations. A variant
/// is the same source with features switched on by defines (TEXTURED reads the albedo texture);
/// it reads the material floats it names from uniforms of the same names (0 when a material has
/// no such float).
/// </summary>
public sealed class LitShader : IDisposable
{
    private readonly int _lightDir, _lightColor, _ambientLow, _ambientHigh, _fogScale, _sky, _emission, _viewPos, _fogColor, _fogRange, _fogEnabled, _time;
    private readonly string[] _floatNames;
    private readonly int[] _floatLocations;
    private readonly float[] _lastFloats;
    private Vector3 _lastEmission = new(float.NaN);

    public LitShader(string shaderDirectory, bool textured, string? define = null, params string[] materialFloats)
    {
        var vertex = File.ReadAllText(Path.Combine(shaderDirectory, "lit.vs"));
        var fragment = File.ReadAllText(Path.Combine(shaderDirectory, "lit.fs"));
        if (define != null) fragment = WithDefine(fragment, define);
        if (textured) fragment = WithDefine(fragment, TexturedDefine);
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        unsafe
        {
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(Shader, "matModel");
            Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(Shader, "matNormal");
        }
        _lightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _ambientLow = Raylib.GetShaderLocation(Shader, "ambientLow");
        _ambientHigh = Raylib.GetShaderLocation(Shader, "ambientHigh");
        _fogScale = Raylib.GetShaderLocation(Shader, "fogScale");
        _sky = Raylib.GetShaderLocation(Shader, "skyColor");
        _emission = Raylib.GetShaderLocation(Shader, "emission");
        _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        _fogEnabled = Raylib.GetShaderLocation(Shader, "fogEnabled");
        _time = Raylib.GetShaderLocation(Shader, "time");
        _floatNames = materialFloats;
        _floatLocations = new int[materialFloats.Length];
        _lastFloats = new float[materialFloats.Length];
        Array.Fill(_lastFloats, float.NaN);
        for (int i = 0; i < materialFloats.Length; i++) _floatLocations[i] = Raylib.GetShaderLocation(Shader, materialFloats[i]);
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public const string TexturedDefine = "TEXTURED";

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
        // Worked out once a frame rather than at every pixel.
        Raylib.SetShaderValue(Shader, _ambientLow, l.Ambient * 0.55f, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambientHigh, l.Ambient + l.Sky * 0.15f, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogScale, 1f / MathF.Max(l.FogRange.Y - l.FogRange.X, 1e-3f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _sky, l.Sky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _viewPos, l.ViewPosition, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogColor, l.FogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogRange, l.FogRange, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, _fogEnabled, l.FogEnabled ? 1f : 0f, ShaderUniformDataType.Float);
        if (_time >= 0) Raylib.SetShaderValue(Shader, _time, l.Time, ShaderUniformDataType.Float);
    }

    public void SetEmission(Vector3 emission)
    {
        // Most draws in a row share their emission (none); a uniform set costs a driver call.
        if (emission == _lastEmission) return;
        _lastEmission = emission;
        Raylib.SetShaderValue(Shader, _emission, emission, ShaderUniformDataType.Vec3);
    }

    /// <summary>The material's floats this variant reads; a material without one gives it 0.</summary>
    public void SetMaterialFloats(Platform.Material? material)
    {
        for (int i = 0; i < _floatNames.Length; i++)
        {
            if (_floatLocations[i] < 0) continue;
            float value = material?.GetFloat(_floatNames[i]) ?? 0f;
            if (value.Equals(_lastFloats[i])) continue;
            _lastFloats[i] = value;
            Raylib.SetShaderValue(Shader, _floatLocations[i], value, ShaderUniformDataType.Float);
        }
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
