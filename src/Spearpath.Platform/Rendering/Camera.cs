using System.Numerics;

namespace Spearpath.Platform;

/// <summary>
/// A perspective camera looking along its forward (+z). The projection maths is here so the
/// game can aim and project points without a window; the desktop renderer uses the same matrices.
/// Screen positions are pixels from the bottom-left corner.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    [ContentRange(1, 179)]
    public float FieldOfView = 60f;
    [ContentRange(0.0001, 10000)]
    public float NearClip = 0.1f;
    [ContentRange(0.001, 1000000)]
    public float FarClip = 500f;
    public Color BackgroundColor = new(0.55f, 0.72f, 0.9f);
    /// <summary>Higher depth draws later (on top).</summary>
    public float Depth;

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? Main
    {
        get
        {
            var engine = Platform.Engine.CurrentOrNull;
            if (engine == null) return null;
            // Only enabled cameras are in the registry, so this never walks the whole scene.
            var cameras = engine.GetSystem<RenderRegistry>().Cameras;
            Camera? first = null;
            for (int i = 0; i < cameras.Count; i++)
            {
                var c = cameras[i];
                if (!c.IsActiveAndEnabled) continue;
                if (c.SceneObject.CompareTag(MainCameraTag)) return c;
                first ??= c;
            }
            return first;
        }
    }

    public static int ScreenWidth => Platform.Engine.CurrentOrNull?.ScreenWidth ?? 1280;
    public static int ScreenHeight => Platform.Engine.CurrentOrNull?.ScreenHeight ?? 720;
    public float Aspect => (float)ScreenWidth / ScreenHeight;
    public Vector3 Forward => Transform.Forward;

    /// <summary>
    /// A shake of the picture, in view space (x right, y up): the world is drawn as if the camera
    /// stood this far off. Drawing only: <see cref="ViewMatrix"/>, screen projections and aim keep
    /// the camera's own pose, so what the game works out never shakes.
    /// </summary>
    public Vector3 ShakeOffset;

    /// <summary>World to view space: x right, y up, z forward (distance in front of the camera).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    /// <summary>View to clip space for a left-handed view (z forward), depth -1..1 as OpenGL expects.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        float f = 1f / MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
        float n = NearClip, fa = FarClip;
        // Row-vector convention: clip = view * P.
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (fa + n) / (fa - n), 1,
            0, 0, -2f * fa * n / (fa - n), 0);
    }

    /// <summary>Pixel position (bottom-left origin) and, in z, the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, ViewMatrix);
        float f = 1f / MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
        float depth = v.Z;
        float w = MathF.Abs(depth) < 1e-6f ? 1e-6f : depth;
        float ndcX = f / Aspect * v.X / w;
        float ndcY = f * v.Y / w;
        return new Vector3((ndcX + 1f) * 0.5f * ScreenWidth, (ndcY + 1f) * 0.5f * ScreenHeight, depth);
    }

    /// <summary>The ray from the camera through a pixel (bottom-left origin).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        float f = 1f / MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
        float ndcX = screen.X / ScreenWidth * 2f - 1f;
        float ndcY = screen.Y / ScreenHeight * 2f - 1f;
        var local = new Vector3(ndcX * Aspect / f, ndcY / f, 1f);
        var dir = Vector3.Normalize(Transform.TransformDirection(local));
        return new Ray(Transform.Position + dir * NearClip, dir);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // z is distance along forward, as WorldToScreenPoint reports it.
        float along = Vector3.Dot(ray.Direction, Transform.Forward);
        return Transform.Position + ray.Direction * (screen.Z / MathF.Max(along, 1e-6f));
    }

    protected internal override void OnEnabled() => RenderRegistry.Add(Engine.GetSystem<RenderRegistry>().Cameras, this);
    protected internal override void OnDisabled() => Engine.GetSystem<RenderRegistry>().Cameras.Remove(this);
}
