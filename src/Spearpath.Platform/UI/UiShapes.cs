using System.Numerics;

namespace Spearpath.Platform;

/// <summary>
/// The outlines images are drawn with, in an object's local units (y up): a rectangle with rounded
/// corners, and the part of it a fill amount leaves visible. Every shape comes out as a fan around
/// its first point, ready to draw as triangles (0, i, i + 1).
/// </summary>
public static class UiShapes
{
    /// <summary>Enough room for any shape these functions make.</summary>
    public const int MaxPoints = 4 * (MaxCornerSegments + 1) + 4;
    public const int MaxCornerSegments = 12;

    /// <summary>A rectangle's outline, counter-clockwise from the bottom-left, with corners rounded by <paramref name="radius"/>.</summary>
    public static int RoundedRect(Vector2 min, Vector2 max, float radius, int segmentsPerCorner, Span<Vector2> points)
    {
        float w = max.X - min.X, h = max.Y - min.Y;
        float r = float.IsNaN(radius) ? 0f : Math.Clamp(radius, 0f, MathF.Min(w, h) / 2f);
        if (r <= 1e-4f)
        {
            points[0] = min;
            points[1] = new Vector2(max.X, min.Y);
            points[2] = max;
            points[3] = new Vector2(min.X, max.Y);
            return 4;
        }
        int seg = Math.Clamp(segmentsPerCorner, 1, MaxCornerSegments);
        int n = 0;
        // Corner centres counter-clockwise, each arc sweeping a quarter turn.
        Span<Vector2> centres = [new(min.X + r, min.Y + r), new(max.X - r, min.Y + r), new(max.X - r, max.Y - r), new(min.X + r, max.Y - r)];
        for (int c = 0; c < 4; c++)
        {
            float start = MathF.PI + c * MathF.PI / 2f;
            for (int i = 0; i <= seg; i++)
            {
                float a = start + i * (MathF.PI / 2f) / seg;
                points[n++] = centres[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            }
        }
        return n;
    }

    /// <summary>
    /// The visible part of an image: the outline clipped to the fill. Horizontal fills keep the left
    /// part (the right when reversed), vertical fills the bottom (the top); radial fills sweep from
    /// the top clockwise (counter-clockwise when reversed) around the centre.
    /// </summary>
    public static int Fill(ReadOnlySpan<Vector2> outline, Vector2 min, Vector2 max, ImageFillMethod method, float amount, bool reversed, Span<Vector2> result)
    {
        amount = float.IsNaN(amount) ? 0f : Math.Clamp(amount, 0f, 1f);
        if (method == ImageFillMethod.None || amount >= 1f && method != ImageFillMethod.Radial360)
        {
            outline.CopyTo(result);
            return outline.Length;
        }
        if (amount <= 0f) return 0;
        switch (method)
        {
            case ImageFillMethod.Horizontal:
                {
                    float cut = reversed ? max.X - amount * (max.X - min.X) : min.X + amount * (max.X - min.X);
                    return ClipHalfPlane(outline, reversed ? new Vector2(-1, 0) : new Vector2(1, 0), reversed ? -cut : cut, result);
                }
            case ImageFillMethod.Vertical:
                {
                    float cut = reversed ? max.Y - amount * (max.Y - min.Y) : min.Y + amount * (max.Y - min.Y);
                    return ClipHalfPlane(outline, reversed ? new Vector2(0, -1) : new Vector2(0, 1), reversed ? -cut : cut, result);
                }
            default:
                return Radial(outline, (min + max) / 2f, amount, clockwise: !reversed, result);
        }
    }

    /// <summary>Area of a fan around its first point (the polygon's area for a convex outline).</summary>
    public static float FanArea(ReadOnlySpan<Vector2> fan)
    {
        float area = 0f;
        for (int i = 1; i + 1 < fan.Length; i++)
        {
            var a = fan[i] - fan[0];
            var b = fan[i + 1] - fan[0];
            area += MathF.Abs(a.X * b.Y - a.Y * b.X) / 2f;
        }
        return area;
    }

    /// <summary>Keeps the part of a convex polygon where dot(p, normal) &lt;= offset.</summary>
    private static int ClipHalfPlane(ReadOnlySpan<Vector2> poly, Vector2 normal, float offset, Span<Vector2> result)
    {
        int n = 0;
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            float da = Vector2.Dot(a, normal) - offset, db = Vector2.Dot(b, normal) - offset;
            if (da <= 0f) result[n++] = a;
            if (da < 0f && db > 0f || da > 0f && db < 0f) result[n++] = a + (b - a) * (da / (da - db));
        }
        return n;
    }

    private static int Radial(ReadOnlySpan<Vector2> outline, Vector2 centre, float amount, bool clockwise, Span<Vector2> result)
    {
        const float Tau = MathF.PI * 2f;
        float sweep = amount * Tau;
        float dir = clockwise ? -1f : 1f;
        const float top = MathF.PI / 2f;

        // How far each outline corner lies along the sweep from the top, 0..2π.
        Span<float> along = stackalloc float[outline.Length];
        Span<int> order = stackalloc int[outline.Length];
        int count = 0;
        for (int i = 0; i < outline.Length; i++)
        {
            var d = outline[i] - centre;
            float a = (MathF.Atan2(d.Y, d.X) - top) * dir;
            a %= Tau;
            if (a < 0f) a += Tau;
            along[i] = a;
            if (a > 1e-6f && a < sweep - 1e-6f)
            {
                // Insertion by distance along the sweep.
                int at = count++;
                while (at > 0 && along[order[at - 1]] > a) { order[at] = order[at - 1]; at--; }
                order[at] = i;
            }
        }

        int n = 0;
        result[n++] = centre;
        result[n++] = RayExit(outline, centre, top);
        for (int k = 0; k < count; k++) result[n++] = outline[order[k]];
        result[n++] = RayExit(outline, centre, top + dir * sweep);
        return n;
    }

    /// <summary>Where a ray from inside a convex outline leaves it.</summary>
    private static Vector2 RayExit(ReadOnlySpan<Vector2> outline, Vector2 origin, float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float best = 0f;
        for (int i = 0; i < outline.Length; i++)
        {
            var a = outline[i];
            var e = outline[(i + 1) % outline.Length] - a;
            float denom = d.X * e.Y - d.Y * e.X;
            if (MathF.Abs(denom) < 1e-9f) continue;
            var ao = a - origin;
            float t = (ao.X * e.Y - ao.Y * e.X) / denom;
            float u = (ao.X * d.Y - ao.Y * d.X) / denom;
            if (t > best && u >= -1e-5f && u <= 1f + 1e-5f) best = t;
        }
        return origin + d * best;
    }
}
