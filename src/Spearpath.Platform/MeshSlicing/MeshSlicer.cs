using System.Numerics;

namespace Spearpath.Platform;

/// <summary>
/// Cuts an object's mesh along a plane into two closed pieces: the cut faces are capped, so each
/// piece is a solid of its own. The pieces become new objects beside the original, which is left
/// as it was.
/// </summary>
public static class MeshSlicer
{
    /// <summary>
    /// Cuts the mesh of <paramref name="target"/>'s mesh renderer with the world plane through
    /// <paramref name="planePoint"/> facing <paramref name="planeNormal"/>, and creates one object per
    /// piece: "NAME (above)" on the side the normal points to, then "NAME (below)". Returns null
    /// when the plane misses the mesh, or the object has nothing to cut.
    /// </summary>
    public static SceneObject[]? SliceAndCreate(SceneObject? target, Vector3 planePoint, Vector3 planeNormal)
    {
        if (target == null || target.IsDestroyed) return null;
        var renderer = target.GetComponent<MeshRenderer>();
        var mesh = renderer?.DrawMesh;
        if (renderer == null || mesh == null || planeNormal.LengthSquared() < 1e-12f) return null;

        // The plane in the mesh's own space; normals take the inverse scale.
        var t = target.Transform;
        var localPoint = t.InverseTransformPoint(planePoint);
        var n = Vector3.Transform(planeNormal, Quaternion.Inverse(t.Rotation)) * t.LossyScale;
        if (n.LengthSquared() < 1e-12f) return null;
        n = Vector3.Normalize(n);

        var pieces = Slice(mesh, localPoint, n);
        if (pieces == null) return null;

        var material = renderer.DrawMaterial;
        var result = new SceneObject[2];
        result[0] = MakePiece(target, renderer, pieces.Value.Above, material, " (above)");
        result[1] = MakePiece(target, renderer, pieces.Value.Below, material, " (below)");
        return result;
    }

    /// <summary>The two capped halves of a mesh cut by a plane in its own space; null when the plane does not pass through it.</summary>
    public static (Mesh Above, Mesh Below)? Slice(Mesh mesh, Vector3 planePoint, Vector3 planeNormal)
    {
        var n = Vector3.Normalize(planeNormal);
        float d = Vector3.Dot(n, planePoint);
        var verts = mesh.Vertices;
        float size = (mesh.BoundsMax - mesh.BoundsMin).Length();
        float eps = Math.Max(size, 1e-3f) * 1e-5f;
        var side = new float[verts.Length];
        bool anyAbove = false, anyBelow = false;
        for (int i = 0; i < verts.Length; i++)
        {
            float s = Vector3.Dot(n, verts[i]) - d;
            if (MathF.Abs(s) <= eps) s = 0f;
            side[i] = s;
            anyAbove |= s > 0;
            anyBelow |= s < 0;
        }
        if (!anyAbove || !anyBelow) return null;

        var above = new MeshBuilder();
        var below = new MeshBuilder();
        var cuts = new List<(Vector3 A, Vector3 B)>();
        var idx = mesh.Indices;
        Span<Corner> poly = stackalloc Corner[3];
        for (int k = 0; k < idx.Length; k += 3)
        {
            poly[0] = Corner.Of(mesh, idx[k], side[idx[k]]);
            poly[1] = Corner.Of(mesh, idx[k + 1], side[idx[k + 1]]);
            poly[2] = Corner.Of(mesh, idx[k + 2], side[idx[k + 2]]);
            ClipTriangle(poly, above, below, cuts);
        }

        var loops = CutLoops(cuts, eps * 10f);
        var (u, v) = Basis(n);
        foreach (var loop in loops)
        {
            var tris = Triangulate(loop, u, v);
            if (tris.Count == 0) continue;
            // Above keeps the part on the normal's side; its cap faces against the normal, and the other one's along it.
            foreach (var (a, b, c) in tris)
            {
                below.AddTriangle(Cap(loop[a], n, u, v), Cap(loop[b], n, u, v), Cap(loop[c], n, u, v));
                above.AddTriangle(Cap(loop[a], -n, u, v), Cap(loop[c], -n, u, v), Cap(loop[b], -n, u, v));
            }
        }
        if (above.IsEmpty || below.IsEmpty) return null;
        return (above.Build(), below.Build());
    }

    /// <summary>Signed volume enclosed by a closed mesh (positive when its faces point outwards).</summary>
    public static float Volume(Mesh mesh, Vector3 scale = default)
    {
        if (scale == default) scale = Vector3.One;
        double sum = 0;
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        for (int k = 0; k < idx.Length; k += 3)
        {
            var a = v[idx[k]] * scale; var b = v[idx[k + 1]] * scale; var c = v[idx[k + 2]] * scale;
            sum += Vector3.Dot(a, Vector3.Cross(b, c));
        }
        return (float)(sum / 6.0);
    }

    private static SceneObject MakePiece(SceneObject original, MeshRenderer source, Mesh mesh, Material? material, string suffix)
    {
        var t = original.Transform;
        var piece = SceneObject.Create(original.Name + suffix);
        piece.Tag = original.Tag;
        piece.Layer = original.Layer;
        piece.Transform.LocalScale = t.LossyScale;
        piece.Transform.SetPositionAndRotation(t.Position, t.Rotation);
        var r = piece.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveShape.None;
        r.Mesh = mesh;
        r.SharedMaterial = material;
        r.CastShadows = source.CastShadows;
        return piece;
    }

    private readonly struct Corner
    {
        public readonly Vector3 P, N;
        public readonly Vector2 Uv;
        public readonly float S;

        public Corner(Vector3 p, Vector3 n, Vector2 uv, float s) { P = p; N = n; Uv = uv; S = s; }

        public static Corner Of(Mesh m, int i, float s) => new(m.Vertices[i], m.Normals[i], m.Uvs[i], s);

        /// <summary>Where the edge a–b crosses the plane, computed the same way from either end so shared edges meet exactly.</summary>
        public static Corner Cross(in Corner a, in Corner b)
        {
            bool swap = Less(b.P, a.P);
            ref readonly var x = ref swap ? ref b : ref a;
            ref readonly var y = ref swap ? ref a : ref b;
            float t = x.S / (x.S - y.S);
            return new Corner(Vector3.Lerp(x.P, y.P, t), Vector3.Normalize(Vector3.Lerp(x.N, y.N, t)), Vector2.Lerp(x.Uv, y.Uv, t), 0f);
        }

        private static bool Less(Vector3 a, Vector3 b) => a.X != b.X ? a.X < b.X : a.Y != b.Y ? a.Y < b.Y : a.Z < b.Z;
    }

    private static void ClipTriangle(Span<Corner> tri, MeshBuilder above, MeshBuilder below, List<(Vector3, Vector3)> cuts)
    {
        bool hasAbove = false, hasBelow = false;
        for (int i = 0; i < 3; i++) { hasAbove |= tri[i].S > 0; hasBelow |= tri[i].S < 0; }
        if (!hasBelow)
        {
            if (hasAbove) above.AddTriangle(tri[0], tri[1], tri[2]);
            AddOnPlaneEdge(tri, cuts);
            return;
        }
        if (!hasAbove)
        {
            below.AddTriangle(tri[0], tri[1], tri[2]);
            return;
        }

        // Walk the triangle's edges, splitting it into the part on each side.
        Span<Corner> up = stackalloc Corner[4];
        Span<Corner> down = stackalloc Corner[4];
        int nu = 0, nd = 0;
        Vector3 cutA = default, cutB = default;
        int cutCount = 0;
        for (int i = 0; i < 3; i++)
        {
            ref var a = ref tri[i];
            ref var b = ref tri[(i + 1) % 3];
            if (a.S >= 0) up[nu++] = a;
            if (a.S <= 0) down[nd++] = a;
            if (a.S == 0) { if (cutCount == 0) cutA = a.P; else cutB = a.P; cutCount++; }
            if (a.S > 0 && b.S < 0 || a.S < 0 && b.S > 0)
            {
                var c = Corner.Cross(a, b);
                up[nu++] = c;
                down[nd++] = c;
                if (cutCount == 0) cutA = c.P; else cutB = c.P;
                cutCount++;
            }
        }
        for (int i = 1; i + 1 < nu; i++) above.AddTriangle(up[0], up[i], up[i + 1]);
        for (int i = 1; i + 1 < nd; i++) below.AddTriangle(down[0], down[i], down[i + 1]);
        if (cutCount == 2 && cutA != cutB) cuts.Add((cutA, cutB));
    }

    /// <summary>An edge lying in the plane bounds the cap when its triangle is above (the triangle below it is added from that side only once).</summary>
    private static void AddOnPlaneEdge(Span<Corner> tri, List<(Vector3, Vector3)> cuts)
    {
        for (int i = 0; i < 3; i++)
        {
            ref var a = ref tri[i];
            ref var b = ref tri[(i + 1) % 3];
            ref var c = ref tri[(i + 2) % 3];
            if (a.S == 0 && b.S == 0 && c.S > 0 && a.P != b.P) cuts.Add((a.P, b.P));
        }
    }

    /// <summary>Joins cut segments end to end into closed outlines.</summary>
    private static List<List<Vector3>> CutLoops(List<(Vector3 A, Vector3 B)> segments, float weld)
    {
        var points = new List<Vector3>();
        var keys = new Dictionary<(long, long, long), int>();
        int Id(Vector3 p)
        {
            var key = ((long)MathF.Round(p.X / weld), (long)MathF.Round(p.Y / weld), (long)MathF.Round(p.Z / weld));
            if (keys.TryGetValue(key, out int id)) return id;
            id = points.Count;
            points.Add(p);
            keys[key] = id;
            return id;
        }

        var links = new Dictionary<int, List<int>>();
        var seen = new HashSet<(int, int)>();
        foreach (var (a, b) in segments)
        {
            int ia = Id(a), ib = Id(b);
            if (ia == ib || !seen.Add((Math.Min(ia, ib), Math.Max(ia, ib)))) continue;
            (links.TryGetValue(ia, out var la) ? la : links[ia] = new()).Add(ib);
            (links.TryGetValue(ib, out var lb) ? lb : links[ib] = new()).Add(ia);
        }

        var loops = new List<List<Vector3>>();
        var used = new HashSet<(int, int)>();
        foreach (var start in links.Keys)
        {
            foreach (var first in links[start])
            {
                if (used.Contains((Math.Min(start, first), Math.Max(start, first)))) continue;
                var loop = new List<int> { start };
                int prev = start, cur = first;
                used.Add((Math.Min(start, first), Math.Max(start, first)));
                while (cur != start && loop.Count <= points.Count)
                {
                    loop.Add(cur);
                    int next = -1;
                    foreach (var candidate in links[cur])
                    {
                        if (candidate == prev) continue;
                        var e = (Math.Min(cur, candidate), Math.Max(cur, candidate));
                        if (used.Contains(e)) continue;
                        next = candidate;
                        used.Add(e);
                        break;
                    }
                    if (next < 0) break;
                    prev = cur;
                    cur = next;
                }
                if (cur == start && loop.Count >= 3) loops.Add(loop.ConvertAll(i => points[i]));
            }
        }
        return loops;
    }

    private static (Vector3 U, Vector3 V) Basis(Vector3 n)
    {
        var helper = MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, n));
        var v = Vector3.Cross(n, u);
        return (u, v);
    }

    /// <summary>Ear clipping of an outline in the plane; the triangles wind anticlockwise seen from the normal's side.</summary>
    private static List<(int, int, int)> Triangulate(List<Vector3> loop, Vector3 u, Vector3 v)
    {
        var pts = new List<Vector2>(loop.Count);
        foreach (var p in loop) pts.Add(new Vector2(Vector3.Dot(p, u), Vector3.Dot(p, v)));
        float area = 0;
        for (int i = 0; i < pts.Count; i++)
        {
            var a = pts[i]; var b = pts[(i + 1) % pts.Count];
            area += a.X * b.Y - b.X * a.Y;
        }
        var order = new List<int>(pts.Count);
        for (int i = 0; i < pts.Count; i++) order.Add(i);
        if (area < 0) order.Reverse();

        var result = new List<(int, int, int)>();
        int guard = order.Count * order.Count + 8;
        while (order.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int i = 0; i < order.Count; i++)
            {
                int ia = order[(i + order.Count - 1) % order.Count], ib = order[i], ic = order[(i + 1) % order.Count];
                var a = pts[ia]; var b = pts[ib]; var c = pts[ic];
                float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
                if (cross <= 1e-12f) continue;
                bool inside = false;
                foreach (int j in order)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    if (InTriangle(pts[j], a, b, c)) { inside = true; break; }
                }
                if (inside) continue;
                result.Add((ia, ib, ic));
                order.RemoveAt(i);
                clipped = true;
                break;
            }
            // A degenerate outline (points in a line) cannot be clipped further.
            if (!clipped) break;
        }
        if (order.Count == 3) result.Add((order[0], order[1], order[2]));
        return result;
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
        float d2 = (c.X - b.X) * (p.Y - b.Y) - (c.Y - b.Y) * (p.X - b.X);
        float d3 = (a.X - c.X) * (p.Y - c.Y) - (a.Y - c.Y) * (p.X - c.X);
        return d1 >= 0 && d2 >= 0 && d3 >= 0;
    }

    private static Corner Cap(Vector3 p, Vector3 normal, Vector3 u, Vector3 v)
        => new(p, normal, new Vector2(Vector3.Dot(p, u), Vector3.Dot(p, v)), 0f);

    private sealed class MeshBuilder
    {
        private readonly List<Vector3> _v = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _i = new();

        public bool IsEmpty => _i.Count == 0;

        public void AddTriangle(in Corner a, in Corner b, in Corner c)
        {
            // Slivers of zero area add nothing but trouble.
            if (Vector3.Cross(b.P - a.P, c.P - a.P).LengthSquared() < 1e-16f) return;
            Add(a); Add(b); Add(c);
        }

        private void Add(in Corner c)
        {
            _i.Add(_v.Count);
            _v.Add(c.P);
            _n.Add(c.N);
            _uv.Add(c.Uv);
        }

        public Mesh Build() => new(_v.ToArray(), _n.ToArray(), _uv.ToArray(), _i.ToArray());
    }
}
