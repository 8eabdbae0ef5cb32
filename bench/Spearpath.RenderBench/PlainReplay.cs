using System.Numerics;
using Raylib_cs;
using Spearpath.Desktop.Rendering;
using Platform = Spearpath.Platform;

namespace Spearpath.RenderBench;

/// <summary>
/// The anchor: a recorded frame's meshes drawn the way a plain Raylib-cs program would, with
/// Raylib's default material and shader, the same GPU meshes and matrices, and no effects.
/// </summary>
public sealed class PlainReplay : IDisposable
{
    private readonly IReadOnlyList<RecordedDraw> _draws;
    private readonly MeshCache _meshes;
    private readonly Matrix4x4 _projection, _view;
    private Material _material;

    public PlainReplay(IReadOnlyList<RecordedDraw> draws, MeshCache meshes, Matrix4x4 view, Matrix4x4 projection)
    {
        _draws = draws;
        _meshes = meshes;
        _view = view;
        _projection = projection;
        _material = Raylib.LoadMaterialDefault();
    }

    public void Draw()
    {
        Raylib.ClearBackground(Color.SkyBlue);
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(RenderContext.ToRaylib(_projection));
        Rlgl.SetMatrixModelView(RenderContext.ToRaylib(_view));
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < _draws.Count; i++)
        {
            var d = _draws[i];
            unsafe { _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(d.Color); }
            Raylib.DrawMesh(_meshes.Get(d.Mesh), _material, RenderContext.ToRaylib(d.World));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
    }

    private static Color ToRaylib(Platform.Color c)
        => new((byte)(Math.Clamp(c.R, 0f, 1f) * 255f), (byte)(Math.Clamp(c.G, 0f, 1f) * 255f), (byte)(Math.Clamp(c.B, 0f, 1f) * 255f), (byte)(Math.Clamp(c.A, 0f, 1f) * 255f));

    // The default material's shader and texture belong to Raylib; only the maps array is ours.
    public void Dispose() { unsafe { Raylib.MemFree(_material.Maps); } }
}
