namespace Spearpath.Desktop.Rendering;

/// <summary>
/// Draws every enabled mesh renderer with its surface shader: level geometry that stands still as
/// a few merged meshes, the rest one by one, round built-in shapes at the detail their size on
/// screen needs.
/// </summary>
public sealed class WorldMeshPass : IRenderPass
{
    private readonly StaticBatches _static = new();

    public RenderStage Stage => RenderStage.World;
    public int Order => 0;
    public bool CullsBackFaces => true;

    public StaticBatches Static => _static;

    public void Draw(RenderContext context)
    {
        var registry = context.Registry;
        if (registry == null) return;
        _static.Update(registry);
        _static.Draw(context);
        var renderers = registry.Renderers;
        var view = context.View;
        var projection = context.Projection;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not Platform.MeshRenderer r || !r.IsActiveAndEnabled || _static.IsMerged(r)) continue;
            var world = r.Transform.LocalToWorld;
            var mesh = PrimitiveLod.MeshToDraw(r, world, view, projection, context.Height);
            if (mesh == null) continue;
            context.DrawLit(mesh, world, r.DrawMaterial, Platform.Color.White, r.DoubleSided);
        }
    }

    public void Dispose() => _static.Dispose();
}
