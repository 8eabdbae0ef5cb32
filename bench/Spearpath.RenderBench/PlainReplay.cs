using System.Numerics;
using Raylib_cs;
using Spearpath.Desktop.Rendering;
using Platform = Spearpath.Platform;

namespace Spearpath.RenderBench;

/// <summary>
/// The anchor: a recorded frame's meshes drawn the way a plain Raylib-cs program would (one
/// <see cref="ReplayStyle"/>), with the same GPU meshes and matrices, then the frame's shadows,
/// particles, lines and HUD through the game's own passes, which are plain immediate-mode Raylib
/// drawing already. No sky gradient and no post pass. Like a plain program with a multisampled
/// window, everything is drawn with four samples and resolved once into the window.
/// </summary>
public sealed class PlainReplay : IDisposable
{
    private readonly IReadOnlyList<RecordedDraw> _draws;
    private readonly RenderPipeline _pipeline;
    private readonly AnchorShaders _shaders;
    private readonly ReplayStyle _style;
    private readonly MultisampledTarget _target;
    private readonly List<Mesh> _merged = new();
    private Material _material;

    public PlainReplay(IReadOnlyList<RecordedDraw> draws, RenderPipeline pipeline, AnchorShaders shaders, MultisampledTarget target, ReplayStyle style)
    {
        _target = target;
        _draws = draws;
        _pipeline = pipeline;
        _shaders = shaders;
        _style = style;
        _material = Raylib.LoadMaterialDefault();
        if (style == ReplayStyle.CulledColour) _material.Shader = shaders.Colour;
        if (style is ReplayStyle.CulledLit or ReplayStyle.CulledLitMerged) _material.Shader = shaders.Lit;
        if (style == ReplayStyle.CulledLitMerged) Merge();
    }

    public ReplayStyle Style => _style;
    /// <summary>Mesh draws per frame in this style.</summary>
    public int DrawCount { get; private set; }

    /// <summary>The still draws merged into as few meshes as 16-bit indices allow.</summary>
    private void Merge()
    {
        var parts = new List<MeshMerger.Part>();
        int vertices = 0;
        foreach (var d in _draws)
        {
            if (!d.Static) continue;
            if (vertices + d.Mesh.Vertices.Length > MeshMerger.MaxVertices) { _merged.Add(MeshMerger.Upload(parts)); parts.Clear(); vertices = 0; }
            parts.Add(new MeshMerger.Part(d.Mesh, d.World, d.Color));
            vertices += d.Mesh.Vertices.Length;
        }
        if (parts.Count > 0) _merged.Add(MeshMerger.Upload(parts));
    }

    public void Draw()
    {
        var ctx = _pipeline.Context;
        _target.Begin(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        SkyPass.SkyColors(ctx.Lighting, out _, out var horizon);
        Raylib.ClearBackground(_style == ReplayStyle.Default ? Color.SkyBlue : horizon);
        if (_style != ReplayStyle.CulledColour) _shaders.SetLighting(ctx.Lighting);
        using (ctx.BeginWorldView())
        {
            if (_style == ReplayStyle.Default) Rlgl.DisableBackfaceCulling();
            DrawCount = DrawMeshes(ctx);
        }
        _pipeline.DrawEffectsAndOverlay();
        _target.ResolveTo(0);
    }

    private int DrawMeshes(RenderContext ctx)
    {
        int draws = 0;
        if (_merged.Count > 0)
        {
            SetColour(Platform.Color.White);
            foreach (var m in _merged) { Raylib.DrawMesh(m, _material, Matrix4x4.Identity); draws++; }
        }
        for (int i = 0; i < _draws.Count; i++)
        {
            var d = _draws[i];
            if (_merged.Count > 0 && d.Static) continue;
            SetColour(d.Color);
            Raylib.DrawMesh(ctx.Meshes.Get(d.Mesh), _material, RenderContext.ToRaylib(d.World));
            draws++;
        }
        return draws;
    }

    private void SetColour(Platform.Color c)
    {
        unsafe { _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(c); }
    }

    private static Color ToRaylib(Platform.Color c)
        => new((byte)(Math.Clamp(c.R, 0f, 1f) * 255f), (byte)(Math.Clamp(c.G, 0f, 1f) * 255f), (byte)(Math.Clamp(c.B, 0f, 1f) * 255f), (byte)(Math.Clamp(c.A, 0f, 1f) * 255f));

    // The default material's texture belongs to Raylib and its shader to us or Raylib; only the maps array is ours.
    public void Dispose()
    {
        foreach (var m in _merged) Raylib.UnloadMesh(m);
        unsafe { Raylib.MemFree(_material.Maps); }
    }
}
