namespace Spearpath.Desktop.Rendering;

/// <summary>Draws every enabled mesh renderer with its surface shader; round built-in shapes at the detail their size on screen needs.</summary>
public sealed class WorldMeshPass : IRenderPass
{
    public RenderStage Stage => RenderStage.World;
    public int Order => 0;

    public void Draw(RenderContext context)
    {
        var renderers = context.Registry?.Renderers;
        if (renderers == null) return;
        var view = context.View;
        var projection = context.Projection;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not Platform.MeshRenderer r || !r.IsActiveAndEnabled) continue;
            var world = r.Transform.LocalToWorld;
            var mesh = PrimitiveLod.MeshToDraw(r, world, view, projection, context.Height);
            if (mesh == null) continue;
            context.DrawLit(mesh, world, r.DrawMaterial, Platform.Color.White);
        }
    }

    public void Dispose() { }
}
