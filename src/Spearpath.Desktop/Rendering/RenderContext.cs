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

    /// <summary>Draws an engine mesh at a world matrix with the material's surface shader, colours and floats.</summary>
    public void DrawLit(Platform.Mesh mesh, Matrix4x4 world, Platform.Material? material, Platform.Color tint)
    {
        var color = material?.Color ?? Platform.Color.White;
        color = color * tint;
        Recording?.Add(new RecordedDraw(mesh, world, color));
        var emission = material?.ActiveEmission ?? Platform.Color.Black;
        var tex = material == null ? null : Textures.Get(material.Texture);
        var shader = Surfaces.For(material?.Shader, tex != null);
        var mat = shader.Material;
        unsafe
        {
            mat.Maps[(int)MaterialMapIndex.Albedo].Color = ColorConvert.ToRaylib(color);
            mat.Maps[(int)MaterialMapIndex.Albedo].Texture = tex ?? new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        shader.SetEmission(new Vector3(emission.R, emission.G, emission.B));
        shader.SetMaterialFloats(material);
        Raylib.DrawMesh(Meshes.Get(mesh), mat, ToRaylib(world));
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
