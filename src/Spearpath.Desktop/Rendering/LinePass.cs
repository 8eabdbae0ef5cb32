/*
 * Turns lines into flat quads that face the camera, sent straight to rlgl as triangles. Draw
 * collects the effect lines and the guides, works out how large a pixel is at unit distance, and
 * passes that to DrawLines and then DrawGuides. Both build their quads through Segment, which
 * applies the minimum width. Each flushes the render batch before changing depth state and again
 * before restoring it, because the batch is drawn with whatever state holds when it is flushed.
 */
using System.Numerics;
using Raylib_cs;

namespace Spearpath.Desktop.Rendering;

/// <summary>
/// Line renderers as camera-facing strips, never thinner than a pixel and a half so fine previews
/// stay visible; then the frame's development guide lines, two pixels wide and seen through the world.
/// </summary>
public sealed class LinePass : IRenderPass
{
    private const float MinPixels = 1.5f;
    private const float GuidePixels = 2f;

    public RenderStage Stage => RenderStage.World;
    public int Order => 20;

    public void Draw(RenderContext context)
    {
        var lines = context.Engine.FindSystem<Platform.EffectRegistry>()?.Lines;
        var guideSystem = context.Engine.FindSystem<Platform.GuideLines>();
        var guides = guideSystem != null ? guideSystem.Lines : default;
        var camera = context.Camera;
        // Stops when both sources are empty, or when there is no camera to face.
        if ((lines == null || lines.Count == 0) && guides.Length == 0 || camera == null) return;
        var eye = context.CameraPosition;
        // World size of one pixel per unit of distance from the camera.
        float pixel = 2f * MathF.Tan(camera.FieldOfView * Platform.MathUtil.Deg2Rad / 2f) / Math.Max(1, context.Height);
        if (lines != null) DrawLines(lines, eye, pixel);
        if (guides.Length > 0) DrawGuides(guides, eye, pixel);
    }

    private static void DrawLines(List<Platform.LineRenderer> lines, Vector3 eye, float pixel)
    {
        if (lines.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            int n = line.PositionCount;
            // Two points are the least that make a segment; this also keeps n - 1 above zero in
            // the fractions below.
            if (!line.IsActiveAndEnabled || n < 2) continue;
            Raylib.BeginBlendMode(line.Glow ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            Rlgl.Begin((int)DrawMode.Triangles);
            var prev = line.GetWorldPosition(0);
            for (int k = 1; k < n; k++)
            {
                var next = line.GetWorldPosition(k);
                // Fractions run by point index, not by length: with five points the first segment
                // covers 0 to 0.25, however long it is.
                float t0 = (k - 1f) / (n - 1f), t1 = (float)k / (n - 1f);
                Segment(prev, next, eye, pixel, line.WidthAt(t0), line.WidthAt(t1), line.ColorAt(t0), line.ColorAt(t1));
                prev = next;
            }
            Rlgl.End();
            Raylib.EndBlendMode();
        }
        // Flush while depth writes are still off, or the queued strips would write depth.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private static void DrawGuides(ReadOnlySpan<Platform.GuideLine> guides, Vector3 eye, float pixel)
    {
        Rlgl.DrawRenderBatchActive();
        // Bones sit inside their bodies: the guides are drawn over everything, as an editor draws them.
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)DrawMode.Triangles);
        for (int i = 0; i < guides.Length; i++)
        {
            var g = guides[i];
            // Zero widths leave the minimum in charge, and the factor cancels MinPixels inside
            // Segment: 2 / 1.5 * 1.5 = 2 pixels.
            Segment(g.From, g.To, eye, pixel * GuidePixels / MinPixels, 0f, 0f, g.Color, g.Color);
        }
        Rlgl.End();
        Raylib.EndBlendMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
    }

    private static void Segment(Vector3 a, Vector3 b, Vector3 eye, float pixel, float wa, float wb, Platform.Color ca, Platform.Color cb)
    {
        var along = b - a;
        if (along.LengthSquared() < 1e-12f) return;
        var toEye = eye - (a + b) * 0.5f;
        var side = Vector3.Cross(along, toEye);
        // A segment pointing straight at the eye has no sideways direction, and normalising a zero
        // vector would give NaN corners.
        if (side.LengthSquared() < 1e-12f) return;
        side = Vector3.Normalize(side);
        // Each end gets its own minimum, growing with distance to hold its size on screen. With
        // pixel = 0.002 and an end 10 units away, the least width is 1.5 * 0.002 * 10 = 0.03,
        // halved to 0.015 on either side.
        float ha = MathF.Max(wa, MinPixels * pixel * Vector3.Distance(eye, a)) * 0.5f;
        float hb = MathF.Max(wb, MinPixels * pixel * Vector3.Distance(eye, b)) * 0.5f;
        var a0 = a - side * ha; var a1 = a + side * ha;
        var b0 = b - side * hb; var b1 = b + side * hb;
        Vertex(a0, ca); Vertex(b0, cb); Vertex(b1, cb);
        Vertex(a0, ca); Vertex(b1, cb); Vertex(a1, ca);
    }

    private static void Vertex(Vector3 p, Platform.Color c)
    {
        var rc = ColorConvert.ToRaylib(c);
        Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public void Dispose() { }
}
