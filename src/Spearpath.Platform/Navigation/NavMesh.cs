using System.Numerics;

namespace Spearpath.Platform;

/// <summary>
/// The walkable surface of a scene: convex polygons joined where their edges meet, plus
/// off-mesh links (jumps) between separate parts. Answers nearest-point queries, plans paths
/// with A* over the polygons and string-pulls them into corner lists. Built once per scene by
/// the <see cref="NavigationSystem"/> from the scene's <see cref="NavMeshSurface"/>s.
/// Queries reuse their working memory, so they allocate nothing once warmed up.
/// </summary>
public sealed class NavMesh
{
    /// <summary>Edges closer than this (in xz) and this much apart in height still join.</summary>
    private const float JoinDistance = 0.02f;
    private const float JoinHeight = 0.35f;
    private const float LinkSnapDistance = 2f;

    internal readonly struct Portal(int to, Vector3 left, Vector3 right)
    {
        public readonly int To = to;
        /// <summary>Left and right ends as seen when crossing from this polygon into <see cref="To"/>.</summary>
        public readonly Vector3 Left = left;
        public readonly Vector3 Right = right;
        public Vector3 Middle => (Left + Right) * 0.5f;
    }

    internal readonly struct LinkRecord(Vector3 start, Vector3 end, int from, int to, bool bidirectional, float jumpHeight)
    {
        public readonly Vector3 Start = start;
        public readonly Vector3 End = end;
        public readonly int From = from;
        public readonly int To = to;
        public readonly bool Bidirectional = bidirectional;
        public readonly float JumpHeight = jumpHeight;
    }

    /// <summary>A link as a way out of a polygon, in one direction.</summary>
    internal readonly struct LinkExit(int link, bool reverse, int to, Vector3 enter, Vector3 leave)
    {
        public readonly int Link = link;
        public readonly bool Reverse = reverse;
        public readonly int To = to;
        public readonly Vector3 Enter = enter;
        public readonly Vector3 Leave = leave;
    }

    internal sealed class Polygon
    {
        public required Vector3[] Vertices;
        public Portal[] Portals = [];
        public LinkExit[] Links = [];
        public Vector3 Center;
        public Vector2 Min, Max;
    }

    private readonly Polygon[] _polys;
    private readonly LinkRecord[] _links;
    private readonly SpatialGrid _grid;

    // A* working memory, sized to the mesh and reused by every query.
    private readonly float[] _g;
    private readonly Vector3[] _nodePos;
    private readonly int[] _parent;
    private readonly int[] _parentVia;
    private readonly int[] _seen;
    private readonly int[] _closed;
    private int _query;
    private (int Node, float F)[] _heap = new (int, float)[64];
    private int _heapCount;
    private readonly List<int> _corridor = new();
    private readonly List<int> _corridorVia = new();
    private readonly List<Vector3> _portalLeft = new();
    private readonly List<Vector3> _portalRight = new();
    private readonly List<int> _search = new();

    private NavMesh(Polygon[] polys, LinkRecord[] links)
    {
        _polys = polys;
        _links = links;
        _grid = new SpatialGrid(polys);
        int n = polys.Length;
        _g = new float[n];
        _nodePos = new Vector3[n];
        _parent = new int[n];
        _parentVia = new int[n];
        _seen = new int[n];
        _closed = new int[n];
    }

    public int PolygonCount => _polys.Length;
    public int LinkCount => _links.Length;
    internal Polygon GetPolygon(int index) => _polys[index];
    internal LinkRecord GetLink(int index) => _links[index];

    /// <summary>
    /// Builds a mesh from convex polygons (vertex lists in world space, either winding) and links.
    /// Polygons with fewer than three usable vertices are left out.
    /// </summary>
    public static NavMesh Build(IReadOnlyList<Vector3[]> polygons, IReadOnlyList<NavMeshLink>? links = null)
    {
        var polys = new List<Polygon>();
        var pieces = new List<Vector3[]>();
        foreach (var source in polygons)
        {
            var cleaned = Clean(source);
            if (cleaned == null) continue;
            pieces.Clear();
            // Concave outlines are cut into triangles, which join again along their shared edges.
            if (IsConvex(cleaned)) pieces.Add(cleaned);
            else Triangulate(cleaned, pieces);
            foreach (var v in pieces) polys.Add(MakePolygon(v));
        }
        var array = polys.ToArray();
        JoinEdges(array);

        var mesh = new NavMesh(array, []);
        if (links == null || links.Count == 0) return mesh;
        var records = new List<LinkRecord>();
        foreach (var l in links)
        {
            if (!IsFinite(l.Start) || !IsFinite(l.End)) continue;
            if (!mesh.FindNearest(l.Start, LinkSnapDistance, out int from, out var start)) continue;
            if (!mesh.FindNearest(l.End, LinkSnapDistance, out int to, out var end)) continue;
            if (from == to) continue;
            records.Add(new LinkRecord(start, end, from, to, l.Bidirectional, float.IsFinite(l.JumpHeight) ? Math.Max(0f, l.JumpHeight) : 0f));
        }
        var exits = new List<LinkExit>[array.Length];
        for (int i = 0; i < records.Count; i++)
        {
            var r = records[i];
            (exits[r.From] ??= new()).Add(new LinkExit(i, false, r.To, r.Start, r.End));
            if (r.Bidirectional) (exits[r.To] ??= new()).Add(new LinkExit(i, true, r.From, r.End, r.Start));
        }
        for (int i = 0; i < array.Length; i++) if (exits[i] != null) array[i].Links = exits[i].ToArray();
        return new NavMesh(array, records.ToArray());
    }

    private static Polygon MakePolygon(Vector3[] v)
    {
        var p = new Polygon { Vertices = v };
        var c = Vector3.Zero;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var x in v)
        {
            c += x;
            min = Vector2.Min(min, new Vector2(x.X, x.Z));
            max = Vector2.Max(max, new Vector2(x.X, x.Z));
        }
        p.Center = c / v.Length;
        p.Min = min;
        p.Max = max;
        return p;
    }

    private static bool IsConvex(Vector3[] v)
    {
        for (int i = 0; i < v.Length; i++)
        {
            var a = v[i];
            var b = v[(i + 1) % v.Length];
            var c = v[(i + 2) % v.Length];
            if (Cross(Flat(b - a), Flat(c - b)) < -1e-6f) return false;
        }
        return true;
    }

    /// <summary>Ear clipping of a simple outline wound the positive way.</summary>
    private static void Triangulate(Vector3[] outline, List<Vector3[]> into)
    {
        var rest = new List<Vector3>(outline);
        int guard = rest.Count * rest.Count;
        while (rest.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int i = 0; i < rest.Count; i++)
            {
                var a = rest[(i + rest.Count - 1) % rest.Count];
                var b = rest[i];
                var c = rest[(i + 1) % rest.Count];
                if (Cross(Flat(b - a), Flat(c - b)) <= 1e-6f) continue;
                bool empty = true;
                for (int k = 0; k < rest.Count && empty; k++)
                {
                    var p = rest[k];
                    if (p == a || p == b || p == c) continue;
                    empty = !(Cross(Flat(b - a), Flat(p - a)) >= 0f && Cross(Flat(c - b), Flat(p - b)) >= 0f && Cross(Flat(a - c), Flat(p - c)) >= 0f);
                }
                if (!empty) continue;
                into.Add([a, b, c]);
                rest.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break;
        }
        if (rest.Count == 3) into.Add(rest.ToArray());
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Drops repeated points and orders the rest so that <see cref="Cross"/> is positive going round.</summary>
    private static Vector3[]? Clean(Vector3[]? source)
    {
        if (source == null) return null;
        var list = new List<Vector3>();
        foreach (var v in source)
        {
            if (!IsFinite(v)) return null;
            if (list.Count > 0 && Flat(list[^1] - v).LengthSquared() < 1e-8f) continue;
            list.Add(v);
        }
        while (list.Count > 1 && Flat(list[0] - list[^1]).LengthSquared() < 1e-8f) list.RemoveAt(list.Count - 1);
        if (list.Count < 3) return null;
        float area = 0f;
        for (int i = 0; i < list.Count; i++)
        {
            var a = list[i];
            var b = list[(i + 1) % list.Count];
            area += a.X * b.Z - b.X * a.Z;
        }
        if (MathF.Abs(area) < 1e-6f) return null;
        if (area < 0f) list.Reverse();
        return list.ToArray();
    }

    /// <summary>Finds where edges of different polygons lie on each other and makes portals of the shared stretch.</summary>
    private static void JoinEdges(Polygon[] polys)
    {
        var portals = new List<Portal>[polys.Length];
        // Bucket edges by a coarse grid of their bounding boxes so only nearby edges are compared.
        float cell = 4f;
        var buckets = new Dictionary<(int, int), List<(int Poly, int Edge)>>();
        for (int p = 0; p < polys.Length; p++)
        {
            var v = polys[p].Vertices;
            for (int e = 0; e < v.Length; e++)
            {
                var a = v[e];
                var b = v[(e + 1) % v.Length];
                int x0 = (int)MathF.Floor(MathF.Min(a.X, b.X) / cell), x1 = (int)MathF.Floor(MathF.Max(a.X, b.X) / cell);
                int z0 = (int)MathF.Floor(MathF.Min(a.Z, b.Z) / cell), z1 = (int)MathF.Floor(MathF.Max(a.Z, b.Z) / cell);
                for (int x = x0; x <= x1; x++)
                    for (int z = z0; z <= z1; z++)
                    {
                        if (!buckets.TryGetValue((x, z), out var list)) buckets[(x, z)] = list = new();
                        list.Add((p, e));
                    }
            }
        }
        var done = new HashSet<(int, int, int, int)>();
        foreach (var list in buckets.Values)
            for (int i = 0; i < list.Count; i++)
                for (int j = i + 1; j < list.Count; j++)
                {
                    var (pa, ea) = list[i];
                    var (pb, eb) = list[j];
                    if (pa == pb) continue;
                    var key = pa < pb ? (pa, ea, pb, eb) : (pb, eb, pa, ea);
                    if (!done.Add(key)) continue;
                    if (!SharedStretch(polys[pa], ea, polys[pb], eb, out var s0, out var s1)) continue;
                    // s0 → s1 runs along polygon a's edge direction; crossing out of a, its end is on the left.
                    (portals[pa] ??= new()).Add(new Portal(pb, s1, s0));
                    (portals[pb] ??= new()).Add(new Portal(pa, s0, s1));
                }
        for (int i = 0; i < polys.Length; i++) if (portals[i] != null) polys[i].Portals = portals[i].ToArray();
    }

    /// <summary>The stretch where edge <paramref name="ea"/> of a and edge <paramref name="eb"/> of b lie on the same line, in a's direction.</summary>
    private static bool SharedStretch(Polygon a, int ea, Polygon b, int eb, out Vector3 s0, out Vector3 s1)
    {
        s0 = s1 = default;
        var a0 = a.Vertices[ea];
        var a1 = a.Vertices[(ea + 1) % a.Vertices.Length];
        var b0 = b.Vertices[eb];
        var b1 = b.Vertices[(eb + 1) % b.Vertices.Length];
        var d = Flat(a1 - a0);
        float len = d.Length();
        if (len < 1e-5f) return false;
        var dir = d / len;
        // Both ends of b's edge must lie on a's line.
        if (MathF.Abs(Cross(dir, Flat(b0 - a0))) > JoinDistance || MathF.Abs(Cross(dir, Flat(b1 - a0))) > JoinDistance) return false;
        // Neighbours run the other way round.
        if (Vector3.Dot(Flat(b1 - b0), dir) > 0f) return false;
        float t0 = Vector3.Dot(Flat(b1 - a0), dir);
        float t1 = Vector3.Dot(Flat(b0 - a0), dir);
        float lo = MathF.Max(0f, t0), hi = MathF.Min(len, t1);
        if (hi - lo < 0.05f) return false;
        s0 = Vector3.Lerp(a0, a1, lo / len);
        s1 = Vector3.Lerp(a0, a1, hi / len);
        // The two surfaces must meet in height along the shared stretch.
        float bLen = Flat(b0 - b1).Length();
        float u0 = Vector3.Dot(Flat(s0 - b1), dir) / bLen;
        float u1 = Vector3.Dot(Flat(s1 - b1), dir) / bLen;
        float h0 = MathUtil.Lerp(b1.Y, b0.Y, u0), h1 = MathUtil.Lerp(b1.Y, b0.Y, u1);
        return MathF.Abs(h0 - s0.Y) <= JoinHeight && MathF.Abs(h1 - s1.Y) <= JoinHeight;
    }

    internal static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>2D cross product in the ground plane: positive when <paramref name="v"/> lies to the left of <paramref name="u"/>.</summary>
    internal static float Cross(Vector3 u, Vector3 v) => u.X * v.Z - u.Z * v.X;

    // ------------------------------------------------------------------ point queries

    internal bool Contains(int poly, Vector3 p, float margin = 1e-4f)
    {
        var v = _polys[poly].Vertices;
        for (int i = 0; i < v.Length; i++)
        {
            var a = v[i];
            var b = v[(i + 1) % v.Length];
            var e = Flat(b - a);
            float len = e.Length();
            if (Cross(e, Flat(p - a)) < -margin * len) return false;
        }
        return true;
    }

    /// <summary>Height of the polygon's surface under an xz point (from the triangle fan round vertex 0).</summary>
    internal float HeightAt(int poly, Vector3 p)
    {
        var v = _polys[poly].Vertices;
        var a = v[0];
        for (int i = 1; i + 1 < v.Length; i++)
        {
            var b = v[i];
            var c = v[i + 1];
            if (Barycentric(p, a, b, c, out float u, out float w) && u >= -1e-3f && w >= -1e-3f && u + w <= 1.001f)
                return a.Y + u * (b.Y - a.Y) + w * (c.Y - a.Y);
        }
        return _polys[poly].Center.Y;
    }

    private static bool Barycentric(Vector3 p, Vector3 a, Vector3 b, Vector3 c, out float u, out float w)
    {
        var v0 = Flat(b - a);
        var v1 = Flat(c - a);
        var v2 = Flat(p - a);
        float den = Cross(v0, v1);
        if (MathF.Abs(den) < 1e-12f) { u = w = 0f; return false; }
        u = Cross(v2, v1) / den;
        w = Cross(v0, v2) / den;
        return true;
    }

    /// <summary>The point of the polygon (on its surface) nearest to <paramref name="p"/> in the ground plane.</summary>
    internal Vector3 ClosestPointOn(int poly, Vector3 p)
    {
        if (Contains(poly, p)) return new Vector3(p.X, HeightAt(poly, p), p.Z);
        var v = _polys[poly].Vertices;
        var best = v[0];
        float bestDist = float.MaxValue;
        for (int i = 0; i < v.Length; i++)
        {
            var a = v[i];
            var b = v[(i + 1) % v.Length];
            var q = ClosestOnSegment(a, b, p);
            float d = Flat(q - p).LengthSquared();
            if (d < bestDist) { bestDist = d; best = q; }
        }
        return best;
    }

    internal static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = Flat(b - a);
        float len2 = ab.LengthSquared();
        if (len2 < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(Flat(p - a), ab) / len2, 0f, 1f);
        return Vector3.Lerp(a, b, t);
    }

    /// <summary>
    /// The mesh point nearest to <paramref name="point"/> within <paramref name="maxDistance"/>: a
    /// polygon right under or over it is preferred, the one closest in height first.
    /// </summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out Vector3 position)
        => FindNearest(point, maxDistance, out _, out position);

    internal bool FindNearest(Vector3 point, float maxDistance, out int poly, out Vector3 position)
    {
        poly = -1;
        position = point;
        if (_polys.Length == 0 || !IsFinite(point) || !(maxDistance >= 0f)) return false;
        float best = float.MaxValue;
        // Rings of cells outwards from the point's own cell, until no nearer polygon can be left.
        int rings = _grid.RingsFor(maxDistance);
        for (int ring = 0; ring <= rings; ring++)
        {
            _search.Clear();
            _grid.CollectRing(point, ring, _search);
            for (int i = 0; i < _search.Count; i++)
            {
                int p = _search[i];
                var q = ClosestPointOn(p, point);
                float distance = Vector3.Distance(q, point);
                if (distance > maxDistance) continue;
                // Inside in the ground plane counts by height alone, so the floor under a point beats a wall beside it.
                float score = Contains(p, point) ? distance * 0.5f : distance;
                if (score < best)
                {
                    best = score;
                    poly = p;
                    position = q;
                }
            }
            if (poly >= 0 && best <= _grid.RingReach(ring)) break;
        }
        _search.Clear();
        return poly >= 0;
    }

    /// <summary>
    /// Moves from <paramref name="from"/> (on polygon <paramref name="poly"/>) towards <paramref name="to"/>
    /// without leaving the mesh: the result is on the polygon reached, or on the nearest edge.
    /// </summary>
    internal Vector3 MoveAlong(ref int poly, Vector3 from, Vector3 to)
    {
        if (poly < 0) return to;
        if (Contains(poly, to)) return new Vector3(to.X, HeightAt(poly, to), to.Z);
        // Search outwards through portals, nearest polygons first, for one that holds the target.
        _query++;
        _search.Clear();
        _search.Add(poly);
        _seen[poly] = _query;
        int bestPoly = poly;
        var best = ClosestPointOn(poly, to);
        float bestDist = Flat(best - to).LengthSquared();
        float reach = Flat(to - from).Length() + 1f;
        for (int i = 0; i < _search.Count && i < 48; i++)
        {
            var portals = _polys[_search[i]].Portals;
            for (int k = 0; k < portals.Length; k++)
            {
                int n = portals[k].To;
                if (_seen[n] == _query) continue;
                _seen[n] = _query;
                var onPortal = ClosestOnSegment(portals[k].Left, portals[k].Right, to);
                if (Flat(onPortal - from).Length() > reach && Flat(onPortal - to).Length() > reach) continue;
                if (Contains(n, to))
                {
                    poly = n;
                    _search.Clear();
                    return new Vector3(to.X, HeightAt(n, to), to.Z);
                }
                var q = ClosestPointOn(n, to);
                float d = Flat(q - to).LengthSquared();
                if (d < bestDist) { bestDist = d; best = q; bestPoly = n; }
                _search.Add(n);
            }
        }
        _search.Clear();
        poly = bestPoly;
        return best;
    }

    // ------------------------------------------------------------------ paths

    /// <summary>
    /// Plans from <paramref name="start"/> to <paramref name="end"/> and writes the corner path into
    /// <paramref name="path"/>. When the end cannot be reached the path leads as close as it can
    /// and <see cref="NavPath.IsComplete"/> is false. False when either point is off the mesh.
    /// </summary>
    public bool FindPath(Vector3 start, Vector3 end, NavPath path, float searchDistance = 5f)
    {
        path.Clear();
        if (!FindNearest(start, searchDistance, out int startPoly, out var s)) return false;
        if (!FindNearest(end, searchDistance, out int endPoly, out var e)) return false;
        return FindPath(startPoly, s, endPoly, e, path);
    }

    internal bool FindPath(int startPoly, Vector3 start, int endPoly, Vector3 end, NavPath path)
    {
        path.Clear();
        if (startPoly < 0 || endPoly < 0) return false;
        int reached = Search(startPoly, start, endPoly, end);
        bool complete = reached == endPoly;
        var goal = complete ? end : ClosestPointOn(reached, end);

        // Walk back from the reached polygon to the start to get the corridor in order.
        _corridor.Clear();
        _corridorVia.Clear();
        for (int n = reached; n >= 0; n = _parent[n])
        {
            _corridor.Add(n);
            _corridorVia.Add(_parentVia[n]);
            if (n == startPoly) break;
        }
        _corridor.Reverse();
        _corridorVia.Reverse();
        StringPull(start, goal, path);
        path.IsComplete = complete;
        path.Destination = goal;
        return true;
    }

    /// <summary>A* over polygons; nodes sit where the way enters them. Returns the end polygon, or the nearest one reached.</summary>
    private int Search(int startPoly, Vector3 start, int endPoly, Vector3 end)
    {
        _query++;
        _heapCount = 0;
        _g[startPoly] = 0f;
        _nodePos[startPoly] = start;
        _parent[startPoly] = -1;
        _parentVia[startPoly] = int.MinValue;
        _seen[startPoly] = _query;
        Push(startPoly, Vector3.Distance(start, end));
        int nearest = startPoly;
        float nearestH = Vector3.Distance(start, end);

        while (_heapCount > 0)
        {
            var (node, f) = Pop();
            if (_closed[node] == _query) continue;
            _closed[node] = _query;
            if (node == endPoly) return endPoly;
            float h = Vector3.Distance(_nodePos[node], end);
            if (h < nearestH) { nearestH = h; nearest = node; }

            var poly = _polys[node];
            var pos = _nodePos[node];
            for (int k = 0; k < poly.Portals.Length; k++)
            {
                ref readonly var portal = ref poly.Portals[k];
                var m = portal.To == endPoly ? ClosestOnSegment(portal.Left, portal.Right, end) : ClosestOnSegment(portal.Left, portal.Right, pos);
                // Entering through the portal's nearest point keeps costs honest for wide portals.
                Relax(node, portal.To, m, k, pos, endPoly, end);
            }
            for (int k = 0; k < poly.Links.Length; k++)
            {
                ref readonly var link = ref poly.Links[k];
                float cost = Vector3.Distance(pos, link.Enter);
                int to = link.To;
                float g = _g[node] + cost + Vector3.Distance(link.Enter, link.Leave);
                if (to == endPoly) g += Vector3.Distance(link.Leave, end);
                if (_seen[to] == _query && (_closed[to] == _query || g >= _g[to])) continue;
                _seen[to] = _query;
                _g[to] = g;
                _nodePos[to] = link.Leave;
                _parent[to] = node;
                _parentVia[to] = -(k + 1);
                Push(to, g + (to == endPoly ? 0f : Vector3.Distance(link.Leave, end)));
            }
        }
        return nearest;
    }

    private void Relax(int from, int to, Vector3 entry, int portalIndex, Vector3 fromPos, int endPoly, Vector3 end)
    {
        float g = _g[from] + Vector3.Distance(fromPos, entry);
        if (to == endPoly) g += Vector3.Distance(entry, end);
        if (_seen[to] == _query && (_closed[to] == _query || g >= _g[to])) return;
        _seen[to] = _query;
        _g[to] = g;
        _nodePos[to] = entry;
        _parent[to] = from;
        _parentVia[to] = portalIndex;
        Push(to, g + (to == endPoly ? 0f : Vector3.Distance(entry, end)));
    }

    private void Push(int node, float f)
    {
        if (_heapCount == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        int i = _heapCount++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (_heap[parent].F <= f) break;
            _heap[i] = _heap[parent];
            i = parent;
        }
        _heap[i] = (node, f);
    }

    private (int Node, float F) Pop()
    {
        var top = _heap[0];
        var last = _heap[--_heapCount];
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= _heapCount) break;
            if (child + 1 < _heapCount && _heap[child + 1].F < _heap[child].F) child++;
            if (_heap[child].F >= last.F) break;
            _heap[i] = _heap[child];
            i = child;
        }
        if (_heapCount > 0) _heap[i] = last;
        return top;
    }

    /// <summary>Turns the corridor into corners: the funnel runs between links, and each link adds its two ends.</summary>
    private void StringPull(Vector3 start, Vector3 goal, NavPath path)
    {
        path.AddCorner(start, -1);
        var segmentStart = start;
        _portalLeft.Clear();
        _portalRight.Clear();
        for (int i = 1; i < _corridor.Count; i++)
        {
            int prev = _corridor[i - 1];
            int via = _corridorVia[i];
            if (via >= 0)
            {
                var portal = _polys[prev].Portals[via];
                _portalLeft.Add(portal.Left);
                _portalRight.Add(portal.Right);
                continue;
            }
            // A link: pull the way to its start, then carry on from its end.
            var exit = _polys[prev].Links[-via - 1];
            Funnel(segmentStart, exit.Enter, path);
            path.MarkLastAsLink(exit.Link, exit.Leave);
            path.AddCorner(exit.Leave, -1);
            segmentStart = exit.Leave;
            _portalLeft.Clear();
            _portalRight.Clear();
        }
        Funnel(segmentStart, goal, path);
    }

    /// <summary>The simple funnel over the collected portals, from <paramref name="from"/> (already in the path) to <paramref name="to"/>.</summary>
    private void Funnel(Vector3 from, Vector3 to, NavPath path)
    {
        _portalLeft.Add(to);
        _portalRight.Add(to);
        var apex = from;
        var left = from;
        var right = from;
        int leftIndex = -1, rightIndex = -1;
        for (int i = 0; i < _portalLeft.Count; i++)
        {
            var l = _portalLeft[i];
            var r = _portalRight[i];

            // Right edge: tighten when the new right point is not outside the funnel.
            if (Cross(Flat(right - apex), Flat(r - apex)) >= 0f)
            {
                if (Same(apex, right) || Cross(Flat(left - apex), Flat(r - apex)) < 0f)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    // The right edge crossed the left one: the left point is a corner.
                    apex = left;
                    path.AddCorner(apex, -1);
                    int restart = leftIndex;
                    right = left = apex;
                    rightIndex = leftIndex = restart;
                    i = restart;
                    continue;
                }
            }

            if (Cross(Flat(left - apex), Flat(l - apex)) <= 0f)
            {
                if (Same(apex, left) || Cross(Flat(right - apex), Flat(l - apex)) > 0f)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    apex = right;
                    path.AddCorner(apex, -1);
                    int restart = rightIndex;
                    right = left = apex;
                    rightIndex = leftIndex = restart;
                    i = restart;
                    continue;
                }
            }
        }
        if (!Same(path.LastCorner, to)) path.AddCorner(to, -1);
    }

    private static bool Same(Vector3 a, Vector3 b) => Flat(a - b).LengthSquared() < 1e-8f && MathF.Abs(a.Y - b.Y) < 1e-3f;

    // ------------------------------------------------------------------ spatial lookup

    /// <summary>Polygons bucketed by the ground-plane cells their boxes cover.</summary>
    private sealed class SpatialGrid
    {
        private readonly Dictionary<long, int[]> _cells = new();
        private readonly float _cell;
        private readonly int[] _stamp;
        private int _query;

        public SpatialGrid(Polygon[] polys)
        {
            _stamp = new int[polys.Length];
            if (polys.Length == 0) { _cell = 1f; return; }
            float area = 0f;
            foreach (var p in polys) area += (p.Max.X - p.Min.X) * (p.Max.Y - p.Min.Y);
            _cell = Math.Clamp(MathF.Sqrt(area / polys.Length) * 1.5f, 0.5f, 32f);
            var lists = new Dictionary<long, List<int>>();
            for (int i = 0; i < polys.Length; i++)
            {
                var p = polys[i];
                for (int x = Cell(p.Min.X); x <= Cell(p.Max.X); x++)
                    for (int z = Cell(p.Min.Y); z <= Cell(p.Max.Y); z++)
                    {
                        long key = Key(x, z);
                        if (!lists.TryGetValue(key, out var l)) lists[key] = l = new();
                        l.Add(i);
                    }
            }
            foreach (var kv in lists) _cells[kv.Key] = kv.Value.ToArray();
        }

        private int Cell(float v) => (int)MathF.Floor(v / _cell);
        private static long Key(int x, int z) => ((long)x << 32) | (uint)z;

        /// <summary>How many rings of cells around a point's own cell reach <paramref name="radius"/>.</summary>
        public int RingsFor(float radius) => Math.Min((int)MathF.Ceiling(radius / _cell), 4096);

        /// <summary>The least distance from a point to anything in rings beyond <paramref name="ring"/>.</summary>
        public float RingReach(int ring) => ring * _cell;

        /// <summary>Polygons in the cells exactly <paramref name="ring"/> cells away from the point's cell (each polygon once per query ring).</summary>
        public void CollectRing(Vector3 p, int ring, List<int> into)
        {
            _query++;
            int cx = Cell(p.X), cz = Cell(p.Z);
            if (ring == 0)
            {
                Add(cx, cz, into);
                return;
            }
            for (int d = -ring; d <= ring; d++)
            {
                Add(cx + d, cz - ring, into);
                Add(cx + d, cz + ring, into);
            }
            for (int d = -ring + 1; d <= ring - 1; d++)
            {
                Add(cx - ring, cz + d, into);
                Add(cx + ring, cz + d, into);
            }
        }

        private void Add(int x, int z, List<int> into)
        {
            if (!_cells.TryGetValue(Key(x, z), out var list)) return;
            for (int i = 0; i < list.Length; i++)
            {
                int poly = list[i];
                if (_stamp[poly] == _query) continue;
                _stamp[poly] = _query;
                into.Add(poly);
            }
        }
    }
}
