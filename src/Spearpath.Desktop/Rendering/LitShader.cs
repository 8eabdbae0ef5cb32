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
    private readonly int _lightDir, _lightColor, _ambientMid, _ambientSlope, _rim, _emission, _viewPos, _viewForward, _fogColor, _fogLine, _pulse;
    private readonly string[] _floatNames;
    private readonly int[] _floatLocations;
    private readonly float[] _lastFloats;
    private Vector3 _lastEmission = new(float.NaN);

    public LitShader(string shaderDirectory, bool textured, string? define = null, params string[] materialFloats)
    {
        var vertex = File.ReadAllText(Path.Combine(shaderDirectory, "lit.vs"));
        var fragment = File.ReadAllText(Path.Combine(shaderDirectory, "lit.fs"));
        // Both stages see the same switches: the lighting is in the vertex stage, the texture read in the pixel stage.
        if (define != null) { vertex = WithDefine(vertex, define); fragment = WithDefine(fragment, define); }
        if (textured) { vertex = WithDefine(vertex, TexturedDefine); fragment = WithDefine(fragment, TexturedDefine); }
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        unsafe
        {
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(Shader, "matModel");
            Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(Shader, "matNormal");
        }
        _lightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _ambientMid = Raylib.GetShaderLocation(Shader, "ambientMid");
        _ambientSlope = Raylib.GetShaderLocation(Shader, "ambientSlope");
        _rim = Raylib.GetShaderLocation(Shader, "rimColor");
        _emission = Raylib.GetShaderLocation(Shader, "emission");
        _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _viewForward = Raylib.GetShaderLocation(Shader, "viewForward");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogLine = Raylib.GetShaderLocation(Shader, "fogLine");
        _pulse = Raylib.GetShaderLocation(Shader, "pulse");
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
        // Worked out once a frame rather than at every pixel. The ambient light runs from
        // ambient * 0.55 facing down to ambient + sky * 0.15 facing up.
        var low = l.Ambient * 0.55f;
        var high = l.Ambient + l.Sky * 0.15f;
        Raylib.SetShaderValue(Shader, _ambientMid, (low + high) * 0.5f, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambientSlope, (high - low) * 0.5f, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _rim, l.Sky * 0.12f, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _viewPos, l.ViewPosition, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _viewForward, l.ViewForward, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogColor, l.FogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogLine, FogLine(l), ShaderUniformDataType.Vec2);
        if (_pulse >= 0) Raylib.SetShaderValue(Shader, _pulse, Pulse(l.Time), ShaderUniformDataType.Float);
    }

    /// <summary>The god-mode glow's breathing, 0 to 1, about one and a half times a second of game time.</summary>
    private static float Pulse(float time) => 0.5f + 0.5f * MathF.Sin(time * 9f);

    /// <summary>Fog as a line in the depth along the view: 0 at the fog's start, 1 at its end; flat 0 without fog.</summary>
    public static Vector2 FogLine(in FrameLighting l)
    {
        if (!l.FogEnabled) return Vector2.Zero;
        float scale = 1f / MathF.Max(l.FogRange.Y - l.FogRange.X, 1e-3f);
        return new Vector2(scale, -l.FogRange.X * scale);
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
