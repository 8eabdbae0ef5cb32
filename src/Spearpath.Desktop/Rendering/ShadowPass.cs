/*
 * Draws each blob shadow as a flat fan of vertex-coloured triangles, scaling one precomputed unit
 * circle by the disc's radius around its centre. All discs go into a single rlgl triangle run,
 * with depth writes off but the depth test still on from the world stage.
 */
using System.Numerics;
using Raylib_cs;

namespace Spearpath.Desktop.Rendering;

/// <summary>Soft dark discs on the ground under objects with a blob shadow, over the opaque world and under what stands on it.</summary>
public sealed class ShadowPass : IRenderPass
{
    private const int Segments = 24;
    /// <summary>
    /// Points on the unit circle, 15 degrees apart; X and Y become world X and Z, so discs lie
    /// level.
    /// </summary>
    private static readonly Vector2[] Ring = BuildRing();

    public RenderStage Stage => RenderStage.World;
    public int Order => 10;

    public void Draw(RenderContext context)
    {
        var shadows = context.Engine.FindSystem<Platform.EffectRegistry>()?.Shadows;
        if (shadows == null || shadows.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        // Overlapping discs would otherwise hide one another, and later passes would be
        // depth-tested against them.
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)DrawMode.Triangles);
        for (int i = 0; i < shadows.Count; i++)
        {
            var s = shadows[i];
            if (!s.IsActiveAndEnabled || !s.TryGetDisc(out var centre, out float radius, out float opacity)) continue;
            // Clamped because a cast from beyond 255 would not give full opacity. An opacity of
            // 0.5 gives 127 here and 69 at the inner ring.
            byte centreAlpha = (byte)(Math.Clamp(opacity, 0f, 1f) * 255f);
            byte midAlpha = (byte)(centreAlpha * 0.55f);
            // Two rings: a dark core and a soft edge fading to nothing.
            for (int k = 0; k < Segments; k++)
            {
                var a = Ring[k];
                // The modulo joins the last segment back to point 0, closing the circle.
                var b = Ring[(k + 1) % Segments];
                var innerA = centre + new Vector3(a.X, 0, a.Y) * radius * 0.55f;
                var innerB = centre + new Vector3(b.X, 0, b.Y) * radius * 0.55f;
                var outerA = centre + new Vector3(a.X, 0, a.Y) * radius;
                var outerB = centre + new Vector3(b.X, 0, b.Y) * radius;
                Vertex(centre, centreAlpha);
                Vertex(innerB, midAlpha);
                Vertex(innerA, midAlpha);

                Vertex(innerA, midAlpha);
                Vertex(innerB, midAlpha);
                Vertex(outerB, 0);
                Vertex(innerA, midAlpha);
                Vertex(outerB, 0);
                Vertex(outerA, 0);
            }
        }
        Rlgl.End();
        // Flushed before depth writes return, since the queued triangles take the mask in force
        // when they are drawn.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private static void Vertex(Vector3 p, byte alpha)
    {
        Rlgl.Color4ub(10, 14, 20, alpha);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static Vector2[] BuildRing()
    {
        var ring = new Vector2[Segments];
        for (int k = 0; k < Segments; k++)
        {
            float a = MathF.PI * 2f * k / Segments;
            ring[k] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return ring;
    }

    public void Dispose() { }
}
