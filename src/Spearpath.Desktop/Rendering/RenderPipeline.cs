using System.Numerics;
using Raylib_cs;

namespace Spearpath.Desktop.Rendering;

/// <summary>
/// Draws one frame: sky, the 3D passes through the main camera, post-processing when a pass wants it,
/// then the 2D overlay passes.
/// </summary>
public sealed class RenderPipeline : IDisposable
{
    private readonly List<IRenderPass> _world = new();
    private readonly List<IRenderPass> _overlay = new();
    private readonly List<IPostProcessPass> _post;
    private readonly RenderContext _context;
    private readonly MultisampledTarget? _multisampled;

    /// <param name="fonts">Fonts made ready on another thread (<see cref="FontPreload"/>), or null to read each when first drawn.</param>
    public RenderPipeline(Platform.Engine engine, string shaderDirectory, FontPreload? fonts = null)
    {
        _context = new RenderContext(engine, new SurfaceShaders(shaderDirectory), new MeshCache(),
            new FontCache(engine.Content.Root, preload: fonts), new TextureCache(engine.Content.Root));
        foreach (var p in RenderPasses.CreateDefault())
            (p.Stage == RenderStage.World ? _world : _overlay).Add(p);
        _world.Sort((a, b) => a.Order.CompareTo(b.Order));
        _overlay.Sort((a, b) => a.Order.CompareTo(b.Order));
        _post = RenderPasses.CreatePostProcess(shaderDirectory);
        _multisampled = MultisampledTarget.TryCreate();
        if (_multisampled == null)
            engine.Log.Warning("This GL cannot draw multisampled off-screen: edges are not smoothed and the post-processing look is off.");
    }

    public RenderContext Context => _context;

    /// <summary>
    /// Makes ready what drawing a world needs and the first picture did not (the surface shaders,
    /// the off-screen target at the window's size), so the frame that first shows a level does not
    /// wait for them. Called once the first picture is on screen.
    /// </summary>
    public void PrepareWorld()
    {
        _context.Surfaces.Prepare();
        if (_multisampled == null) return;
        _multisampled.Begin(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Raylib.ClearBackground(Color.Black);
        _multisampled.ResolveTo(0);
    }

    /// <summary>Draws the frame between BeginDrawing and EndDrawing (the caller owns those).</summary>
    public void Draw(int width, int height)
    {
        var ctx = _context;
        ctx.Width = width;
        ctx.Height = height;
        var registry = ctx.Registry;
        var camera = Platform.Camera.Main;
        ctx.Camera = camera;
        GatherLighting(ctx, registry);

        IPostProcessPass? post = null;
        if (camera != null)
            for (int i = 0; i < _post.Count; i++)
                if (_post[i].IsActive(ctx)) { post = _post[i]; break; }

        // The scene is drawn multisampled off-screen, then resolved into the window, or read sample
        // by sample by the post pass, which writes every window pixel once. A frame without a world
        // view (the loading screen) has no edges to smooth: its sky goes straight into the window,
        // which spares the first picture the target's first clear and resolve (60-80 ms on a software GL).
        var target = camera != null ? _multisampled : null;
        target?.Begin(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        DrawSky(ctx, camera != null);
        if (camera != null) DrawWorld(ctx, camera);

        if (post != null && target != null)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.BindFramebuffer(AnyFramebuffer, 0);
            post.Apply(ctx, target);
        }
        else
        {
            target?.ResolveTo(0);
        }

        // The overlay goes into the window in either case, so it looks the same with and without a post pass.
        for (int i = 0; i < _overlay.Count; i++) _overlay[i].Draw(ctx);
    }

    private void DrawWorld(RenderContext ctx, Platform.Camera camera)
    {
        float aspect = (float)ctx.Width / Math.Max(1, ctx.Height);
        ctx.View = camera.ShakeOffset == Vector3.Zero ? camera.ViewMatrix : camera.ViewMatrix * Matrix4x4.CreateTranslation(-camera.ShakeOffset);
        ctx.Projection = camera.ProjectionMatrix(aspect);
        ctx.CameraPosition = camera.Transform.Position;
        ctx.Lighting.ViewPosition = ctx.CameraPosition;
        ctx.Lighting.ViewForward = camera.Transform.Forward;
        ctx.Lighting.Time = ctx.Engine.Time.Time;
        ctx.Surfaces.SetFrame(ctx.Lighting);

        using var world = ctx.BeginWorldView();
        for (int i = 0; i < _world.Count; i++)
        {
            Rlgl.DrawRenderBatchActive();
            if (_world[i].CullsBackFaces) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling();
            _world[i].Draw(ctx);
        }
    }

    /// <summary>
    /// For tools that draw the last frame's meshes their own way: its shadows, lines, particles and
    /// overlay as <see cref="Draw"/> drew them, over whatever is on the screen (no sky, no meshes, no post pass).
    /// </summary>
    public void DrawEffectsAndOverlay()
    {
        var ctx = _context;
        using (ctx.BeginWorldView())
        {
            Rlgl.DisableBackfaceCulling();
            for (int i = 0; i < _world.Count; i++)
                if (_world[i] is not (WorldMeshPass or SkyPass)) _world[i].Draw(ctx);
        }
        for (int i = 0; i < _overlay.Count; i++) _overlay[i].Draw(ctx);
    }

    /// <summary>The pass that draws the mesh renderers (and merges the still ones).</summary>
    public WorldMeshPass Meshes => (WorldMeshPass)_world.First(p => p is WorldMeshPass);

    /// <summary>
    /// The first active light and the first active scene lighting win; others are ignored. Without
    /// a light, a fixed direction is used, normalized to about (0.27, -0.89, 0.36), so the world is
    /// still lit from above.
    /// </summary>
    private static void GatherLighting(RenderContext ctx, Platform.RenderRegistry? registry)
    {
        Platform.DirectionalLight? sun = null;
        Platform.SceneLighting? env = null;
        if (registry != null)
        {
            for (int i = 0; i < registry.Lights.Count; i++) if (registry.Lights[i].IsActiveAndEnabled) { sun = registry.Lights[i]; break; }
            for (int i = 0; i < registry.Lighting.Count; i++) if (registry.Lighting[i].IsActiveAndEnabled) { env = registry.Lighting[i]; break; }
        }

        // A ref, so the assignments write into the context's own field.
        ref var l = ref ctx.Lighting;
        l.LightDirection = sun != null ? Vector3.Normalize(sun.Transform.Forward) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        l.LightColor = sun != null ? ColorConvert.Rgb(sun.Color) * sun.Intensity : new Vector3(0.9f);
        var e = env ?? Defaults;
        l.Ambient = ColorConvert.Rgb(e.AmbientColor);
        l.Sky = ColorConvert.Rgb(e.SkyColor);
        l.FogColor = ColorConvert.Rgb(e.FogColor);
        l.FogRange = new Vector2(e.FogStart, e.FogEnd);
        l.FogEnabled = e.FogEnabled;
    }

    private static readonly Platform.SceneLighting Defaults = new();


    /// <summary>Clears to the horizon colour; the sky pass paints the gradient behind the world, or here when there is no world view.</summary>
    private static void DrawSky(RenderContext ctx, bool worldFollows)
    {
        SkyPass.SkyColors(ctx.Lighting, out var top, out var bottom);
        Raylib.ClearBackground(bottom);
        // Covers the top two thirds, 480 of 720 pixels, the same span as SkyPass, whose gradient
        // ends at -1/3 in clip space.
        if (!worldFollows) Raylib.DrawRectangleGradientV(0, 0, ctx.Width, ctx.Height * 2 / 3, top, bottom);
    }

    private const int AnyFramebuffer = 0x8D40;

    public void Dispose()
    {
        foreach (var p in _world) p.Dispose();
        foreach (var p in _overlay) p.Dispose();
        foreach (var p in _post) p.Dispose();
        _multisampled?.Dispose();
        _context.Meshes.Dispose();
        _context.Fonts.Dispose();
        _context.Textures.Dispose();
        _context.Surfaces.Dispose();
    }
}
