using System.Numerics;
using Raylib_cs;
using Spearpath.Game;

namespace Spearpath.Desktop.Rendering;

/// <summary>
/// Rims round live enemies, when the level asks for one (in play or in god mode) or the player's
/// settings ask for bright outlines (see <see cref="EnemyOutline"/>): every piece of a live enemy
/// is drawn first a little larger, in the rim's colour, with its front faces culled, so a band of
/// that colour shows round the enemy. Each piece grows by the same few pixels on screen, so the
/// rim reads as well on a warrior far down the path as on one at arm's length.
/// </summary>
public sealed class EnemyOutlinePass : IRenderPass
{
    /// <summary>The window height the rim widths are given for.</summary>
    private const float ReferenceHeight = 720f;
    private readonly Platform.Material _rim = new();
    private Platform.Color _rimColor = new(0f, 0f, 0f, 0f);

    public EnemyOutlinePass() => _rim.EnableKeyword(Platform.Material.EmissionKeyword);

    public RenderStage Stage => RenderStage.World;
    public int Order => -1;

    public void Draw(RenderContext context)
    {
        if (!EnemyOutline.Current(out var color, out float width)) return;
        var renderers = context.Registry?.Renderers;
        if (renderers == null) return;
        if (color != _rimColor)
        {
            // Unlit in effect: a dark rim stays dark in the sun, a bright one glows in the night.
            _rimColor = color;
            _rim.Color = color;
            _rim.EmissionColor = color * 3f;
        }
        // World metres per pixel at one metre in front of the eye.
        float pixel = 2f / (context.Height * context.Projection.M22);
        float rimPixels = width * context.Height / ReferenceHeight;
        Rlgl.DrawRenderBatchActive();
        // Only the hull's far side: its near side would hide the enemy. The view flips the winding
        // on screen (see the pipeline), so our outward faces are the ones the GPU calls back faces.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(RenderContext.CullOurFront);
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not Platform.MeshRenderer r || !r.IsActiveAndEnabled) continue;
            var enemy = r.SceneObject.GetComponentInParent<EnemyHealth>();
            if (enemy == null || enemy.IsDead()) continue;
            var world = r.Transform.LocalToWorld;
            // A mirrored piece would turn its hull's near side out (the draw flips the culling for it); its unmirrored twin rims that side.
            if (world.GetDeterminant() < 0f) continue;
            var mesh = PrimitiveLod.MeshToDraw(r, world, context.View, context.Projection, context.Height);
            if (mesh == null) continue;
            float depth = MathF.Max(0.05f, Vector3.Transform(world.Translation, context.View).Z);
            context.DrawLit(mesh, Grown(mesh, world, rimPixels * pixel * depth), _rim, Platform.Color.White);
        }
        Rlgl.DrawRenderBatchActive();
        // The passes after this one cull our back faces, as the world view set them up.
        Rlgl.SetCullFace(RenderContext.CullOurBack);
    }

    /// <summary>The piece's matrix with every side pushed out by <paramref name="margin"/> metres.</summary>
    internal static Matrix4x4 Grown(Platform.Mesh mesh, in Matrix4x4 world, float margin)
    {
        var size = mesh.BoundsMax - mesh.BoundsMin;
        var centre = (mesh.BoundsMax + mesh.BoundsMin) * 0.5f;
        var axes = new Vector3(
            new Vector3(world.M11, world.M12, world.M13).Length(),
            new Vector3(world.M21, world.M22, world.M23).Length(),
            new Vector3(world.M31, world.M32, world.M33).Length());
        var extent = Vector3.Max(size * axes, new Vector3(1e-4f));
        var scale = (extent + new Vector3(2f * margin)) / extent;
        return Matrix4x4.CreateScale(scale, centre) * world;
    }

    public void Dispose() { }
}
