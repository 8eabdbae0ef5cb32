using Raylib_cs;

namespace Spearpath.Desktop.Rendering;

/// <summary>
/// The sky's gradient, drawn after the opaque world at the far plane so only the pixels the world
/// left empty are filled (nothing is painted twice). Below two thirds of the screen the horizon
/// colour the frame was cleared with shows. Its shader only passes the vertex colours on: the
/// default one would read a white texture at every pixel, the dearest step on a software renderer.
/// </summary>
public sealed class SkyPass : IRenderPass
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    private readonly Shader _shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);

    public RenderStage Stage => RenderStage.World;
    public int Order => 5;

    public void Draw(RenderContext context)
    {
        SkyColors(context.Lighting, out var top, out var bottom);
        Rlgl.DrawRenderBatchActive();
        // Straight in clip space: x and y across the screen, depth 1 (the far plane) behind everything drawn.
        Rlgl.SetMatrixProjection(System.Numerics.Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(System.Numerics.Matrix4x4.Identity);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        // Opaque and at the far plane already: neither blending nor a depth write is needed, and each costs per sample.
        Rlgl.DisableColorBlend();
        Rlgl.DisableDepthMask();
        Raylib.BeginShaderMode(_shader);
        Rlgl.Begin((int)DrawMode.Quads);
        const float gradientEnd = 1f - 2f * 2f / 3f;
        Rlgl.Color4ub(top.R, top.G, top.B, 255); Rlgl.Vertex3f(-1f, 1f, 1f);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, 255); Rlgl.Vertex3f(-1f, gradientEnd, 1f);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, 255); Rlgl.Vertex3f(1f, gradientEnd, 1f);
        Rlgl.Color4ub(top.R, top.G, top.B, 255); Rlgl.Vertex3f(1f, 1f, 1f);
        Rlgl.End();
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
        Rlgl.SetMatrixProjection(RenderContext.ToRaylib(context.Projection));
        Rlgl.SetMatrixModelView(RenderContext.ToRaylib(context.View));
    }

    /// <summary>The colour at the top of the screen (from the sky) and at the horizon (the fog colour).</summary>
    public static void SkyColors(in FrameLighting lighting, out Color top, out Color bottom)
    {
        var sky = lighting.Sky;
        var horizon = lighting.FogColor;
        top = new Color((byte)(sky.X * 200), (byte)(sky.Y * 215), (byte)(Math.Min(1f, sky.Z * 1.05f) * 255), (byte)255);
        bottom = new Color((byte)(horizon.X * 255), (byte)(horizon.Y * 255), (byte)(horizon.Z * 255), (byte)255);
    }

    public void Dispose() => Raylib.UnloadShader(_shader);
}
