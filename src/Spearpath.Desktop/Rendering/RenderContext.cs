using System.Numerics;
using Raylib_cs;

namespace Spearpath.Desktop.Rendering;

/// <summary>What every pass needs for one frame: the engine, camera matrices, shaders and caches.</summary>
public sealed class RenderContext
{
    public RenderContext(Platform.Engine engine, SurfaceShaders surfaces, MeshCache meshes, FontCache fonts, TextureCache textures)
    {
        Engine = engine;
        Surfaces = surfaces;
        Meshes = meshes;
        Fonts = fonts;
        Textures = textures;
    }

    public Platform.Engine Engine { get; }
    public SurfaceShaders Surfaces { get; }
    public MeshCache Meshes { get; }
    public FontCache Fonts { get; }
    public TextureCache Textures { get; }
    /// <summary>What is drawn; null while nothing has ever registered (then nothing is drawn).</summary>
    public Platform.RenderRegistry? Registry => Engine.FindSystem<Platform.RenderRegistry>();

    public int Width { get; internal set; }
    public int Height { get; internal set; }
    public Platform.Camera? Camera { get; internal set; }
    /// <summary>Engine (row-vector) view and projection matrices of this frame.</summary>
    public Matrix4x4 View { get; internal set; }
    public Matrix4x4 Projection { get; internal set; }
    public Vector3 CameraPosition { get; internal set; }
    public FrameLighting Lighting;

    /// <summary>When set, every lit draw of the frame is added to it (tools that replay or count a frame).</summary>
    public List<RecordedDraw>? Recording { get; set; }

    /// <summary>Raylib's matrices are the transpose of System.Numerics' row-vector ones.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>
    /// Draws an engine mesh at a world matrix with the material's surface shader, colours and floats.
    /// Back faces are culled (see <see cref="RenderPipeline"/>); a double-sided draw shows both.
    /// </summary>
    public void DrawLit(Platform.Mesh mesh, Matrix4x4 world, Platform.Material? material, Platform.Color tint, bool doubleSided = false)
    {
        var color = material?.Color ?? Platform.Color.White;
        color = color * tint;
        Recording?.Add(new RecordedDraw(mesh, world, color));
        var emission = material?.ActiveEmission ?? Platform.Color.Black;
        var shader = Bind(material?.Shader, material?.Texture, color);
        shader.SetEmission(new Vector3(emission.R, emission.G, emission.B));
        shader.SetMaterialFloats(material);
        // A mirrored matrix turns the triangles over on screen: cull the other side for it.
        bool mirrored = world.GetDeterminant() < 0f;
        if (doubleSided) Rlgl.DisableBackfaceCulling();
        else if (mirrored) Rlgl.SetCullFace(CullOurFront);
        Raylib.DrawMesh(Meshes.Get(mesh), shader.Material, ToRaylib(world));
        if (doubleSided) Rlgl.EnableBackfaceCulling();
        else if (mirrored) Rlgl.SetCullFace(CullOurBack);
    }

    /// <summary>Draws a merged mesh (world-space vertices carrying their colours) with a surface shader and texture.</summary>
    public void DrawMerged(Mesh merged, string texture, string shaderName, Platform.Color emission)
    {
        var shader = Bind(shaderName, texture, Platform.Color.White);
        shader.SetEmission(new Vector3(emission.R, emission.G, emission.B));
        shader.SetMaterialFloats(null);
        Raylib.DrawMesh(merged, shader.Material, Matrix4x4.Identity);
    }

    private LitShader Bind(string? shaderName, string? texture, Platform.Color color)
    {
        var tex = texture == null ? null : Textures.Get(texture);
        var shader = Surfaces.For(shaderName, tex != null);
        var mat = shader.Material;
        unsafe
        {
            mat.Maps[(int)MaterialMapIndex.Albedo].Color = ColorConvert.ToRaylib(color);
            mat.Maps[(int)MaterialMapIndex.Albedo].Texture = tex ?? new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        return shader;
    }

    /// <summary>
    /// Our view is left-handed (z forward), so a triangle wound to face out on our side shows
    /// clockwise on screen, which GL calls its back. Culling GL's front therefore culls our back faces.
    /// </summary>
    public const int CullOurBack = 0, CullOurFront = 1;
    /// <summary>Raylib's own setting, which its 2D drawing expects.</summary>
    private const int RaylibCullBack = 1;

    /// <summary>
    /// Sets the GL up for the 3D view of this frame (its matrices, depth test, our back faces
    /// culled) until the returned scope ends, which puts Raylib's 2D state back.
    /// </summary>
    public WorldViewScope BeginWorldView()
    {
        Rlgl.DrawRenderBatchActive();
        var scope = new WorldViewScope(Rlgl.GetMatrixProjection(), Rlgl.GetMatrixModelview());
        Rlgl.SetMatrixProjection(ToRaylib(Projection));
        Rlgl.SetMatrixModelView(ToRaylib(View));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullOurBack);
        return scope;
    }

    public readonly struct WorldViewScope(Matrix4x4 projection, Matrix4x4 modelView) : IDisposable
    {
        public void Dispose()
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(RaylibCullBack);
            Rlgl.EnableBackfaceCulling();
            Rlgl.DisableDepthTest();
            Rlgl.SetMatrixProjection(projection);
            Rlgl.SetMatrixModelView(modelView);
        }
    }

    /// <summary>Projects a world point to window pixels from the top-left; false when behind the camera.</summary>
    public bool WorldToWindow(Vector3 world, out Vector2 pixel)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), View * Projection);
        if (clip.W <= 1e-4f) { pixel = default; return false; }
        pixel = new Vector2((clip.X / clip.W + 1f) * 0.5f * Width, (1f - (clip.Y / clip.W + 1f) * 0.5f) * Height);
        return true;
    }
}
