namespace Spearpath.Desktop.Rendering;

/// <summary>Draws every enabled mesh renderer with the lit shader.</summary>
public sealed class WorldMeshPass : IRenderPass
{
    public RenderStage Stage => RenderStage.World;
    public int Order => 0;

    public void Draw(RenderContext context)
    {
        var renderers = context.Registry.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not Platform.MeshRenderer r || !r.IsActiveAndEnabled) continue;
            var mesh = r.DrawMesh;
            if (mesh == null) continue;
            context.DrawLit(mesh, r.Transform.LocalToWorld, r.DrawMaterial, Platform.Color.White);
        }
    }

    public void Dispose() { }
}
