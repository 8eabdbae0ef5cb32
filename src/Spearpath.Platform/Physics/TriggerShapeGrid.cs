using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using NativeBody = Jitter2.Dynamics.RigidBody;

namespace Spearpath.Platform;

/// <summary>
/// The shapes of bodies moved by their transforms whose colliders are all triggers (an animated
/// skeleton's bones). The physics library's broad phase would look for pairs around such a shape
/// every time it moves, though no contact can come of them, and in a crowd that search grows with
/// the crowd's density; they are kept here instead, in a grid over the ground plane that is made
/// again in one pass, for trigger searches and ray casts. Nothing is allocated once the arrays
/// have grown to the crowd.
/// </summary>
internal sealed class TriggerShapeGrid
{
    private const float CellSize = 1f;
    /// <summary>A shape over more cells than this is tested by every query instead of being put in cells.</summary>
    private const int MaxCellsPerShape = 64;
    /// <summary>A query over more cells than this walks the shapes instead.</summary>
    private const int MaxQueryCells = 1024;

    private struct Entry
    {
        public RigidBodyShape Shape;
        public Collider Collider;
        public NativeBody Body;
        public JBoundingBox Box;
        public int X0, Z0, X1, Z1;
    }

    private Entry[] _entries = new Entry[256];
    private int _count;
    private int[] _stamps = new int[256];
    private int _stamp;
    private int[] _bucketStart = new int[65];
    private int[] _fill = new int[64];
    private int[] _refs = new int[256];
    private int[] _large = new int[16];
    private int _largeCount;
    private int _mask = 63;
    private JBoundingBox _extent;

    public int Count => _count;

    /// <summary>Starts a new build: every shape is let go.</summary>
    public void Clear()
    {
        Array.Clear(_entries, 0, _count);
        _count = 0;
        _largeCount = 0;
    }

    /// <summary>Takes in a shape at its body's pose now.</summary>
    public void Add(RigidBodyShape shape, Collider collider, NativeBody body)
    {
        var position = body.Position;
        var orientation = body.Orientation;
        shape.CalculateBoundingBox(in orientation, in position, out var box);
        if (!IsFinite(box.Min) || !IsFinite(box.Max)) return;
        if (_count == _entries.Length)
        {
            Array.Resize(ref _entries, _count * 2);
            Array.Resize(ref _stamps, _count * 2);
        }
        _entries[_count++] = new Entry { Shape = shape, Collider = collider, Body = body, Box = box };
    }

    /// <summary>Puts the shapes taken in since <see cref="Clear"/> into their cells.</summary>
    public void Build()
    {
        _largeCount = 0;
        int refs = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var e = ref _entries[i];
            _extent = i == 0 ? e.Box : Merged(_extent, e.Box);
            e.X0 = Cell(e.Box.Min.X);
            e.Z0 = Cell(e.Box.Min.Z);
            e.X1 = Cell(e.Box.Max.X);
            e.Z1 = Cell(e.Box.Max.Z);
            long cells = (long)(e.X1 - e.X0 + 1) * (e.Z1 - e.Z0 + 1);
            if (cells > MaxCellsPerShape)
            {
                if (_largeCount == _large.Length) Array.Resize(ref _large, _largeCount * 2);
                _large[_largeCount++] = i;
                e.X1 = e.X0 - 1; // in no cell
                continue;
            }
            refs += (int)cells;
        }

        int buckets = 64;
        while (buckets < refs * 2) buckets *= 2;
        if (_fill.Length < buckets)
        {
            _fill = new int[buckets];
            _bucketStart = new int[buckets + 1];
        }
        _mask = buckets - 1;
        if (_refs.Length < refs) _refs = new int[Math.Max(refs, _refs.Length * 2)];
        Array.Clear(_bucketStart, 0, buckets + 1);

        for (int i = 0; i < _count; i++)
        {
            ref var e = ref _entries[i];
            for (int x = e.X0; x <= e.X1; x++)
                for (int z = e.Z0; z <= e.Z1; z++) _bucketStart[Bucket(x, z) + 1]++;
        }
        for (int b = 0; b < buckets; b++) _bucketStart[b + 1] += _bucketStart[b];
        Array.Copy(_bucketStart, _fill, buckets);
        for (int i = 0; i < _count; i++)
        {
            ref var e = ref _entries[i];
            for (int x = e.X0; x <= e.X1; x++)
                for (int z = e.Z0; z <= e.Z1; z++) _refs[_fill[Bucket(x, z)]++] = i;
        }
    }

    /// <summary>Adds to <paramref name="into"/> every shape whose box overlaps <paramref name="box"/>.</summary>
    public void Query(List<IDynamicTreeProxy> into, in JBoundingBox box)
    {
        if (_count == 0 || !Overlaps(box, _extent)) return;
        NextStamp();
        for (int k = 0; k < _largeCount; k++) Take(_large[k], in box, into);
        int x0 = Cell(MathF.Max(box.Min.X, _extent.Min.X)), x1 = Cell(MathF.Min(box.Max.X, _extent.Max.X));
        int z0 = Cell(MathF.Max(box.Min.Z, _extent.Min.Z)), z1 = Cell(MathF.Min(box.Max.Z, _extent.Max.Z));
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxQueryCells)
        {
            for (int i = 0; i < _count; i++) Take(i, in box, into);
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                int b = Bucket(x, z);
                for (int r = _bucketStart[b]; r < _bucketStart[b + 1]; r++) Take(_refs[r], in box, into);
            }
    }

    private void Take(int i, in JBoundingBox box, List<IDynamicTreeProxy> into)
    {
        if (_stamps[i] == _stamp) return;
        _stamps[i] = _stamp;
        if (Overlaps(box, _entries[i].Box)) into.Add(_entries[i].Shape);
    }

    /// <summary>
    /// The nearest shape the ray meets within <paramref name="maxDistance"/> that
    /// <paramref name="accept"/> lets through. <paramref name="direction"/> is of unit length.
    /// </summary>
    public bool RayCast(JVector origin, JVector direction, float maxDistance, Predicate<Collider> accept,
        out RigidBodyShape? shape, out JVector normal, out float distance)
    {
        shape = null;
        normal = JVector.Zero;
        distance = maxDistance;
        if (_count == 0 || !RayThroughBox(origin, direction, _extent, 0f, maxDistance, out float t0, out float t1)) return false;
        NextStamp();
        for (int k = 0; k < _largeCount; k++) TryRay(_large[k], origin, direction, accept, ref shape, ref normal, ref distance);

        // Walk the cells under the ray in order; a hit closer than where the ray leaves a cell is final.
        var start = origin + direction * t0;
        int x = Cell(start.X), z = Cell(start.Z);
        int stepX = direction.X > 0f ? 1 : -1, stepZ = direction.Z > 0f ? 1 : -1;
        float deltaX = direction.X != 0f ? CellSize / MathF.Abs(direction.X) : float.PositiveInfinity;
        float deltaZ = direction.Z != 0f ? CellSize / MathF.Abs(direction.Z) : float.PositiveInfinity;
        float nextX = direction.X != 0f ? t0 + ((stepX > 0 ? (x + 1) * CellSize : x * CellSize) - start.X) / direction.X : float.PositiveInfinity;
        float nextZ = direction.Z != 0f ? t0 + ((stepZ > 0 ? (z + 1) * CellSize : z * CellSize) - start.Z) / direction.Z : float.PositiveInfinity;
        for (int guard = 0; guard < 1_000_000; guard++)
        {
            int b = Bucket(x, z);
            for (int r = _bucketStart[b]; r < _bucketStart[b + 1]; r++)
            {
                int i = _refs[r];
                ref var e = ref _entries[i];
                if (x < e.X0 || x > e.X1 || z < e.Z0 || z > e.Z1) continue;
                TryRay(i, origin, direction, accept, ref shape, ref normal, ref distance);
            }
            float leave = MathF.Min(nextX, nextZ);
            if (shape != null && distance <= leave) break;
            if (leave > t1) break;
            if (nextX < nextZ) { x += stepX; nextX += deltaX; }
            else { z += stepZ; nextZ += deltaZ; }
        }
        return shape != null;
    }

    private void TryRay(int i, JVector origin, JVector direction, Predicate<Collider> accept,
        ref RigidBodyShape? best, ref JVector bestNormal, ref float bestDistance)
    {
        if (_stamps[i] == _stamp) return;
        _stamps[i] = _stamp;
        ref var e = ref _entries[i];
        if (!RayThroughBox(origin, direction, e.Box, 0f, bestDistance, out _, out _) || !accept(e.Collider)) return;
        var position = e.Body.Position;
        var orientation = e.Body.Orientation;
        var support = e.Shape;
        if (!NarrowPhase.RayCast(in support, in orientation, in position, in origin, in direction, out float lambda, out var n)) return;
        if (lambda > bestDistance || (best != null && lambda >= bestDistance)) return;
        best = e.Shape;
        bestNormal = n;
        bestDistance = lambda;
    }

    private void NextStamp()
    {
        if (++_stamp != int.MaxValue) return;
        Array.Clear(_stamps);
        _stamp = 1;
    }

    private static int Cell(float v) => (int)MathF.Floor(Math.Clamp(v, -1e6f, 1e6f) / CellSize);

    private int Bucket(int x, int z) => (int)((uint)(x * 73856093 ^ z * 19349663) & (uint)_mask);

    private static bool Overlaps(in JBoundingBox a, in JBoundingBox b)
        => a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    private static JBoundingBox Merged(in JBoundingBox a, in JBoundingBox b) => new(
        new JVector(MathF.Min(a.Min.X, b.Min.X), MathF.Min(a.Min.Y, b.Min.Y), MathF.Min(a.Min.Z, b.Min.Z)),
        new JVector(MathF.Max(a.Max.X, b.Max.X), MathF.Max(a.Max.Y, b.Max.Y), MathF.Max(a.Max.Z, b.Max.Z)));

    private static bool IsFinite(in JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Where along the ray (between <paramref name="from"/> and <paramref name="to"/>) it is inside the box.</summary>
    private static bool RayThroughBox(in JVector origin, in JVector direction, in JBoundingBox box, float from, float to, out float enter, out float leave)
    {
        enter = from;
        leave = to;
        return Slab(origin.X, direction.X, box.Min.X, box.Max.X, ref enter, ref leave)
            && Slab(origin.Y, direction.Y, box.Min.Y, box.Max.Y, ref enter, ref leave)
            && Slab(origin.Z, direction.Z, box.Min.Z, box.Max.Z, ref enter, ref leave);
    }

    private static bool Slab(float o, float d, float min, float max, ref float enter, ref float leave)
    {
        if (d == 0f) return o >= min && o <= max;
        float a = (min - o) / d, b = (max - o) / d;
        if (a > b) (a, b) = (b, a);
        if (a > enter) enter = a;
        if (b < leave) leave = b;
        return enter <= leave;
    }
}
