/*
 * Compiles the two GLSL programs that PlainReplay puts in its material, and passes a frame's
 * lighting to the lit one. The constructor loads both programs and looks up the lit one's uniform
 * locations once. After that, SetLighting must run before lit meshes are drawn, since the uniforms
 * keep their last values until set again. Raylib's mesh drawing supplies the matrices and
 * colDiffuse. Construction, use and disposal all need a live GL context.
 */
using Raylib_cs;
using Spearpath.Desktop.Rendering;

namespace Spearpath.RenderBench;

/// <summary>The anchor's two shaders: the material's colour alone, and a plain per-pixel sun with ambient light and distance fog.</summary>
public sealed class AnchorShaders : IDisposable
{
    private const string ColourVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor * colDiffuse;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string ColourFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    /// <summary>
    /// Position and normal go out in world space, where the light direction and view position are
    /// compared with them. The normal's w of 0 drops any translation.
    /// </summary>
    private const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Interpolation shortens normals, hence the second normalize. lightDir points away from the
    /// light, so it is negated: (0,-1,0) on an upward normal gives diffuse 1. Fog rises linearly
    /// over fogRange: with (20, 100), a fragment 60 away gets (60-20)/80 = 0.5. The 0.001 floor
    /// avoids dividing by zero when both ends are equal.
    /// </summary>
    private const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDir), 0.0);
            vec4 base = fragColor * colDiffuse;
            vec3 lit = base.rgb * (ambient + lightColor * diffuse);
            float fog = clamp((length(viewPos - fragPosition) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(lit, fogColor, fog), base.a);
        }
        """;

    private readonly int _lightDir, _lightColor, _ambient, _viewPos, _fogColor, _fogRange;

    public AnchorShaders()
    {
        Colour = Raylib.LoadShaderFromMemory(ColourVertex, ColourFragment);
        Lit = Raylib.LoadShaderFromMemory(LitVertex, LitFragment);
        unsafe
        {
            // DrawMesh finds the matrix uniforms through these slots. Locs is a pointer, so
            // writing through the struct copy that Lit returns still reaches the shared array.
            Lit.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(Lit, "matModel");
            Lit.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(Lit, "matNormal");
        }
        _lightDir = Raylib.GetShaderLocation(Lit, "lightDir");
        _lightColor = Raylib.GetShaderLocation(Lit, "lightColor");
        _ambient = Raylib.GetShaderLocation(Lit, "ambient");
        _viewPos = Raylib.GetShaderLocation(Lit, "viewPos");
        _fogColor = Raylib.GetShaderLocation(Lit, "fogColor");
        _fogRange = Raylib.GetShaderLocation(Lit, "fogRange");
    }

    public Shader Colour { get; }
    public Shader Lit { get; }

    /// <summary>The held frame's sun, ambient light and fog (no fog: a range beyond any distance).</summary>
    public void SetLighting(in FrameLighting l)
    {
        Raylib.SetShaderValue(Lit, _lightDir, l.LightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Lit, _lightColor, l.LightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Lit, _ambient, l.Ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Lit, _viewPos, l.ViewPosition, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Lit, _fogColor, l.FogColor, ShaderUniformDataType.Vec3);
        // Without fog, a fragment 500 away gives (500-1e6)/1e6, which is negative and clamps to 0,
        // so the shader needs no separate switch.
        Raylib.SetShaderValue(Lit, _fogRange, l.FogEnabled ? l.FogRange : new System.Numerics.Vector2(1e6f, 2e6f), ShaderUniformDataType.Vec2);
    }

    /// <summary>
    /// Materials hold copies of these Shader structs with the same program ids, so nothing may draw
    /// with them afterwards.
    /// </summary>
    public void Dispose()
    {
        Raylib.UnloadShader(Colour);
        Raylib.UnloadShader(Lit);
    }
}
