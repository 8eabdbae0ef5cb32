/*
 * Draws the particle systems in two sweeps. Cubes go first through the context's lit drawing; the
 * other looks follow as blended quads, with depth writes off so that they do not hide one another.
 * Billboard, Streak and Chip each work out four world-space corners for one particle and hand them
 * to Quad, which must run between Rlgl.Begin and End. Systems and particles are drawn in list
 * order, with no sorting by distance.
 */
using System.Numerics;
using Raylib_cs;

namespace Spearpath.Desktop.Rendering;

/// <summary>
/// Particles after the opaque world, without writing depth: soft dots facing the camera, sparks
/// stretched along their flight, tumbling confetti chips, and small lit cubes for chips of stone.
/// </summary>
public sealed class ParticlePass : IRenderPass
{
    private readonly Texture2D _dot;
    private readonly Platform.Material _cubeLook = new() { Color = Platform.Color.White };
    private readonly Platform.Mesh _cube = Platform.PrimitiveMeshes.Get(Platform.PrimitiveShape.Box)!;

    public ParticlePass()
    {
        // White throughout with only alpha fading outwards, so the vertex colour alone decides a
        // dot's tint.
        var image = Raylib.GenImageGradientRadial(64, 64, 0f, new Color(255, 255, 255, 255), new Color(255, 255, 255, 0));
        _dot = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
    }

    public RenderStage Stage => RenderStage.World;
    public int Order => 30;

    public void Draw(RenderContext context)
    {
        var systems = context.Engine.FindSystem<Platform.ParticleSimulation>()?.Systems;
        var camera = context.Camera;
        // Without a camera there are no axes to turn the quads by.
        if (systems == null || systems.Count == 0 || camera == null) return;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        var eye = context.CameraPosition;

        // Lit cubes first: they are solid and write depth like the rest of the world.
        for (int i = 0; i < systems.Count; i++)
        {
            var s = systems[i];
            if (!s.IsActiveAndEnabled || s.ParticleCount == 0 || s.Look != Platform.ParticleLook.Cube) continue;
            foreach (ref readonly var p in s.Particles) DrawCube(context, s, p);
        }

        // Sends out what is already queued while depth writes are still on; the setting applies at
        // flush time, not per vertex.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < systems.Count; i++)
        {
            var s = systems[i];
            if (!s.IsActiveAndEnabled || s.ParticleCount == 0 || s.Look == Platform.ParticleLook.Cube) continue;
            Raylib.BeginBlendMode(s.Additive ? BlendMode.Additive : BlendMode.Alpha);
            // Streaks and chips use the plain white default texture, which leaves their vertex
            // colours unchanged.
            Rlgl.SetTexture(s.Look == Platform.ParticleLook.Billboard ? _dot.Id : Rlgl.GetTextureIdDefault());
            Rlgl.Begin((int)DrawMode.Quads);
            foreach (ref readonly var p in s.Particles)
            {
                switch (s.Look)
                {
                    case Platform.ParticleLook.Streak: Streak(s, p, eye); break;
                    case Platform.ParticleLook.Chip: Chip(s, p, eye); break;
                    default: Billboard(s, p, right, up); break;
                }
            }
            Rlgl.End();
            Raylib.EndBlendMode();
        }
        // The blended quads must be flushed before depth writes return, or they would write depth
        // after all.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.SetTexture(0);
    }

    private static void Billboard(Platform.ParticleSystem s, in Platform.Particle p, Vector3 right, Vector3 up)
    {
        var c = ColorConvert.ToRaylib(s.ColorOf(p));
        float h = s.SizeOf(p) * 0.5f;
        var at = s.WorldPosition(p);
        // A slow roll keeps big puffs from looking stamped.
        float spin = p.Spin * Platform.MathUtil.Deg2Rad * 0.1f;
        // Both axes turn by the same angle and stay perpendicular. Only a tenth of the spin is
        // used, so 900 degrees turns the dot by 90: r then points along up, and u along minus
        // right.
        var r = (right * MathF.Cos(spin) + up * MathF.Sin(spin)) * h;
        var u = (up * MathF.Cos(spin) - right * MathF.Sin(spin)) * h;
        Quad(at - r - u, at + r - u, at + r + u, at - r + u, c, c, true);
    }

    private static void Streak(Platform.ParticleSystem s, in Platform.Particle p, Vector3 eye)
    {
        var head = s.WorldPosition(p);
        var v = s.WorldVelocity(p);
        float speed = v.Length();
        float size = s.SizeOf(p);
        // A particle almost at rest has no usable direction, so it stands upright instead of
        // dividing by a speed near zero.
        var dir = speed > 1e-4f ? v / speed : Vector3.UnitY;
        float length = Math.Clamp(speed * 0.05f, size * 2f, 0.8f);
        var tail = head - dir * length;
        var side = Vector3.Cross(dir, eye - head);
        // Flying straight at or away from the eye leaves no side to widen along, so nothing is
        // drawn.
        if (side.LengthSquared() < 1e-10f) return;
        side = Vector3.Normalize(side) * size * 0.5f;
        var c = ColorConvert.ToRaylib(s.ColorOf(p));
        var fade = new Color(c.R, c.G, c.B, (byte)0);
        // The order matters: Quad gives its first colour to the two tail corners, which are
        // transparent, and its second to the two at the head.
        Quad(tail - side, head - side, head + side, tail + side, fade, c, false);
    }

    private static void Chip(Platform.ParticleSystem s, in Platform.Particle p, Vector3 eye)
    {
        var axis = p.Axis.LengthSquared() > 1e-6f ? Vector3.Normalize(p.Axis) : Vector3.UnitY;
        // The helper vector must not be parallel to the axis, or the cross product would vanish.
        // For axis (0, 1, 0), Y is not below 0.9, so X is used.
        var a = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var b = Vector3.Cross(axis, a);
        float angle = p.Spin * Platform.MathUtil.Deg2Rad;
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        // With a and b both unit length and square to the axis, x circles the axis as the spin
        // grows, which makes the chip tumble.
        var x = a * cos + b * sin;
        var normal = Vector3.Cross(x, axis);
        float size = s.SizeOf(p);
        var w = x * size * 0.5f;
        // Half extents of 0.5 and 0.3 make the chip oblong: size 0.1 gives 0.1 by 0.06.
        var h = axis * size * 0.3f;
        var at = s.WorldPosition(p);
        // Flutter: a chip flashes bright as it turns to face the camera.
        float facing = MathF.Abs(Vector3.Dot(Vector3.Normalize(normal), Vector3.Normalize(eye - at)));
        var col = s.ColorOf(p);
        // Brightness runs from 0.55 edge-on to 1 face-on; alpha is left alone so that a turning
        // chip does not fade.
        float k = 0.55f + 0.45f * facing;
        var c = ColorConvert.ToRaylib(new Platform.Color(col.R * k, col.G * k, col.B * k, col.A));
        Quad(at - w - h, at + w - h, at + w + h, at - w + h, c, c, false);
    }

    private void DrawCube(RenderContext context, Platform.ParticleSystem s, in Platform.Particle p)
    {
        float size = s.SizeOf(p);
        var axis = p.Axis.LengthSquared() > 1e-6f ? Vector3.Normalize(p.Axis) : Vector3.UnitY;
        // Row-vector order: scale, turn about the cube's own centre, then move. Translating before
        // the rotation would swing the cube around the world origin.
        var world = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromAxisAngle(axis, p.Spin * Platform.MathUtil.Deg2Rad)
                    * Matrix4x4.CreateTranslation(s.WorldPosition(p));
        context.DrawLit(_cube, world, _cubeLook, s.ColorOf(p));
    }

    /// <summary>
    /// Corners must come in order around the edge. Rlgl attaches the current colour and texture
    /// coordinate to each vertex as it is issued, so both are set before the Vertex3f they belong
    /// to.
    /// </summary>
    private static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color first, Color second, bool textured)
    {
        // Corners a and d take the first colour, b and c the second (a streak fades from tail to head).
        Rlgl.Color4ub(first.R, first.G, first.B, first.A);
        if (textured) Rlgl.TexCoord2f(0, 1);
        Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.Color4ub(second.R, second.G, second.B, second.A);
        if (textured) Rlgl.TexCoord2f(1, 1);
        Rlgl.Vertex3f(b.X, b.Y, b.Z);
        if (textured) Rlgl.TexCoord2f(1, 0);
        Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.Color4ub(first.R, first.G, first.B, first.A);
        if (textured) Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex3f(d.X, d.Y, d.Z);
    }

    public void Dispose() => Raylib.UnloadTexture(_dot);
}
