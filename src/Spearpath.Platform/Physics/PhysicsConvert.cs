/*
 * Values cross between System.Numerics and Jitter2 component by component, unscaled and
 * unnormalised, so callers check finiteness and normalise themselves.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Spearpath.Platform;

/// <summary>Conversions between the engine's maths types and the physics library's.</summary>
internal static class PhysicsConvert
{
    public static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 ToV(in JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion ToQ(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix ToMatrix(Quaternion q) => JMatrix.CreateFromQuaternion(ToJ(q));

    /// <summary>
    /// One NaN or infinite component fails the whole value; ShowSmoothPoses skips such a pose.
    /// </summary>
    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    public static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>The rotation vector (axis × angle in radians) that turns <paramref name="from"/> into <paramref name="to"/>.</summary>
    public static Vector3 RotationBetween(Quaternion from, Quaternion to)
    {
        // With this order the axis is in world space, not in from's own frame.
        var d = Quaternion.Normalize(to * Quaternion.Inverse(from));
        // q and -q are the same turn; W >= 0 picks the shorter way: W = -0.5 (240°) becomes 0.5
        // (120°).
        if (d.W < 0f) d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
        var axis = new Vector3(d.X, d.Y, d.Z);
        float s = axis.Length();
        // Nearly equal rotations leave no axis to divide by.
        if (s < 1e-9f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(s, d.W);
        return axis / s * angle;
    }
}
