using Raylib_cs;
using Spearpath.Game;

namespace Spearpath.Desktop.Rendering;

/// <summary>
/// Bright enemy outlines, when the player's settings ask for them: every piece of a live enemy is
/// drawn first a little larger, glowing, with its front faces culled, so a rim of light shows
/// round the enemy against any level and any colour vision (yellow-white, not red against green).
/// </summary>
public sealed class EnemyOutlinePass : IRenderPass
{
    private const float Grow = 1.3f;
    private static readonly Platform.Color Rim = new(1f, 0.95f, 0.35f);
    private readonly Platform.Material _rim = new() { Color = Rim, EmissionColor = Rim * 3f };

    public EnemyOutlinePass() => _rim.EnableKeyword(Platform.Material.EmissionKeyword);

    public RenderStage Stage => RenderStage.World;
    public int Order => -1;

    public void Draw(RenderContext context)
    {
        if (SettingsStore.Live?.Current.HighContrastEnemies != true) return;
        var renderers = context.Registry?.Renderers;
        if (renderers == null) return;
        Rlgl.DrawRenderBatchActive();
        // Only the hull's far side: its near side would hide the enemy. The view flips the winding
        // on screen (see the pipeline), so our outward faces are the ones the GPU calls back faces.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not Platform.MeshRenderer r || !r.IsActiveAndEnabled) continue;
            var enemy = r.SceneObject.GetComponentInParent<EnemyHealth>();
            if (enemy == null || enemy.IsDead()) continue;
            var world = r.Transform.LocalToWorld;
            var mesh = PrimitiveLod.MeshToDraw(r, world, context.View, context.Projection, context.Height);
            if (mesh == null) continue;
            var centre = world.Translation;
            var grown = world * System.Numerics.Matrix4x4.CreateScale(Grow, Grow, Grow, centre);
            context.DrawLit(mesh, grown, _rim, Platform.Color.White);
        }
        Rlgl.DrawRenderBatchActive();
        // The world stage draws both sides.
        Rlgl.DisableBackfaceCulling();
    }

    public void Dispose() { }
}
