using System.Numerics;

namespace Spearpath.Desktop.Rendering;

/// <summary>
/// Smooth edges for a filled polygon drawn without multisampling: the polygon is drawn inset by
/// half a pixel, and a band one pixel wide around it fades from the shape's colour to nothing, so
/// an edge pixel is covered about as much as the shape covers it.
/// </summary>
public static class ShapeFringe
{
    /// <summary>Longest corner offset, in half-widths: a needle-sharp corner would otherwise shoot far out.</summary>
    private const float MaxMiter = 4f;

    /// <summary>
    /// Fills <paramref name="inner"/> and <paramref name="outer"/> with the shape's points moved
    /// <paramref name="halfWidth"/> in and out across its edges (either winding), points that repeat
    /// the one before dropped; returns how many points each ring has (0 for a shape of no area).
    /// </summary>
    public static int Rings(ReadOnlySpan<Vector2> shape, float halfWidth, Span<Vector2> inner, Span<Vector2> outer)
    {
        // The distinct points go into outer first, then both rings are written in place.
        int n = 0;
        for (int i = 0; i < shape.Length; i++)
        {
            var p = shape[i];
            if (n > 0 && Vector2.DistanceSquared(p, outer[n - 1]) < 1e-12f) continue;
            outer[n++] = p;
        }
        while (n > 1 && Vector2.DistanceSquared(outer[0], outer[n - 1]) < 1e-12f) n--;
        if (n < 3) return 0;

        float area = 0f;
        for (int i = 0; i < n; i++)
        {
            var a = outer[i];
            var b = outer[(i + 1) % n];
            area += a.X * b.Y - b.X * a.Y;
        }
        if (MathF.Abs(area) < 1e-12f) return 0;
        float side = area > 0f ? 1f : -1f;

        // inner holds the points while the offsets are worked out from them.
        outer[..n].CopyTo(inner);
        for (int i = 0; i < n; i++)
        {
            var prev = inner[(i + n - 1) % n];
            var p = inner[i];
            var next = inner[(i + 1) % n];
            var normal = (Outward(p - prev, side) + Outward(next - p, side)) * 0.5f;
            float lengthSquared = normal.LengthSquared();
            // Scaled so the point moves halfWidth across both of its edges.
            var miter = lengthSquared > 1e-6f ? normal / lengthSquared : Vector2.Zero;
            if (miter.LengthSquared() > MaxMiter * MaxMiter) miter = Vector2.Normalize(miter) * MaxMiter;
            outer[i] = p + miter * halfWidth;
        }
        for (int i = 0; i < n; i++) inner[i] = inner[i] * 2f - outer[i];
        return n;
    }

    /// <summary>The unit normal of an edge pointing away from the shape (side 1: counter-clockwise, y up).</summary>
    private static Vector2 Outward(Vector2 edge, float side)
    {
        float length = edge.Length();
        return length > 0f ? new Vector2(edge.Y, -edge.X) * (side / length) : Vector2.Zero;
    }
}
