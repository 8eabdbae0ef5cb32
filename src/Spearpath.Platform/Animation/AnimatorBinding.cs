/*
 * Links one animated property to the object that carries it, using a Vector4 as the common form
 * for rotations, positions, scales and colours. The constructor looks up the component the
 * property needs and then captures the rest value through Read. After that, Read and Write convert
 * between the Vector4 and the property's own type, and Blend mixes two such values without
 * touching any object.
 */
using System.Numerics;

namespace Spearpath.Platform;

/// <summary>One animated property of one object under an animator, with its rest value.</summary>
internal sealed class AnimatorBinding
{
    public AnimatorBinding(Transform target, AnimatedProperty property, bool isRoot)
    {
        Target = target;
        Property = property;
        IsRoot = isRoot;
        // Looked up once here and kept, so a component added to the object later is not picked up
        // by this binding.
        if (property == AnimatedProperty.Color) ColorTarget = target.SceneObject.GetComponent<IColorAnimatable>();
        if (property == AnimatedProperty.AnchoredPosition) Rect = target.SceneObject.GetComponent<RectTransform>();
        // Must come after the two lookups: Read goes through Rect and ColorTarget, and would
        // return its fallback value while they are still null.
        Rest = Read();
    }

    public Transform Target { get; }
    public AnimatedProperty Property { get; }
    /// <summary>Position or rotation of the animator's own object: moved only as root motion.</summary>
    public bool IsRoot { get; }
    public IColorAnimatable? ColorTarget { get; }
    public RectTransform? Rect { get; }
    public Vector4 Rest { get; }

    public Vector4 Read()
    {
        switch (Property)
        {
            case AnimatedProperty.LocalRotation:
                var q = Target.LocalRotation;
                return new Vector4(q.X, q.Y, q.Z, q.W);
            case AnimatedProperty.LocalPosition: return new Vector4(Target.LocalPosition, 0);
            case AnimatedProperty.LocalScale: return new Vector4(Target.LocalScale, 0);
            case AnimatedProperty.AnchoredPosition:
                return Rect == null ? Vector4.Zero : new Vector4(Rect.AnchoredPosition, 0, 0);
            default:
                // Without a colour component the value is (1, 1, 1, 1), and Write then does
                // nothing.
                return ColorTarget == null ? Vector4.One : ColorTarget.AnimatedColor.ToVector4();
        }
    }

    /// <summary>Writes only what changed, so still poses do not disturb transform caches.</summary>
    public void Write(Vector4 v)
    {
        if (Target.IsDestroyed) return;
        switch (Property)
        {
            case AnimatedProperty.LocalRotation:
                // Interpolated components need not have unit length, so they are scaled back to a
                // rotation before the comparison: (0, 0, 0, 0.5) becomes (0, 0, 0, 1).
                var q = Quaternion.Normalize(new Quaternion(v.X, v.Y, v.Z, v.W));
                if (Target.LocalRotation != q) Target.LocalRotation = q;
                break;
            case AnimatedProperty.LocalPosition:
                var p = new Vector3(v.X, v.Y, v.Z);
                if (Target.LocalPosition != p) Target.LocalPosition = p;
                break;
            case AnimatedProperty.LocalScale:
                var s = new Vector3(v.X, v.Y, v.Z);
                if (Target.LocalScale != s) Target.LocalScale = s;
                break;
            case AnimatedProperty.AnchoredPosition:
                if (Rect != null) Rect.AnchoredPosition = new Vector2(v.X, v.Y);
                break;
            default:
                if (ColorTarget != null) ColorTarget.AnimatedColor = Color.FromVector4(v);
                break;
        }
    }

    public static Vector4 Blend(AnimatedProperty property, Vector4 a, Vector4 b, float t)
    {
        // Rotations need a spherical blend to turn evenly; the rest mix per component, so X from 2
        // to 6 at t = 0.25 gives 3.
        if (property != AnimatedProperty.LocalRotation) return Vector4.Lerp(a, b, t);
        var q = Quaternion.Slerp(new Quaternion(a.X, a.Y, a.Z, a.W), new Quaternion(b.X, b.Y, b.Z, b.W), t);
        return new Vector4(q.X, q.Y, q.Z, q.W);
    }
}
