using System.Numerics;

namespace Spearpath.Platform;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. Forward is +z,
/// right is +x, up is +y. World values are cached and refreshed when a parent moves.
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = new();
    /// <summary>The children again, in a plain array: marking walks them and saves a hop through the list.</summary>
    private Transform[] _childArray = [];
    private int _childCount;
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    private bool _worldDirty = true;
    /// <summary>
    /// The version was read since this transform was last marked dirty. A transform that is dirty
    /// and unread has every descendant dirty and unread too, so marking it again need not go down.
    /// </summary>
    private bool _versionRead;
    /// <summary>
    /// Bit i: child i is dirty and unread (so is all below it), and marking this one need not visit
    /// it; kept here so that marking a skeleton does not touch every piece hanging from it. Only the
    /// first 64 children have a bit; a clear bit only costs a visit.
    /// </summary>
    private ulong _unreadChildren;
    /// <summary>This transform's place among its parent's children, or -1 past the bits the parent keeps.</summary>
    private int _indexInParent = -1;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _worldScale = Vector3.One;

    /// <summary>The bulk write that will still set this transform's pose, so its parent's write skips marking it.</summary>
    private int _poseBatch;
    private static int s_lastPoseBatch;
    private static int s_hierarchyChanges;

    /// <summary>Changes whenever any transform anywhere gets another parent: lets caches of depths skip their check.</summary>
    internal static int HierarchyChanges => Volatile.Read(ref s_hierarchyChanges);

    // From 1, so that a version nobody read yet never matches a reading not yet taken (0).
    private int _version = 1;

    /// <summary>
    /// Differs from any earlier reading once this transform's world pose changed since (its own
    /// write, a parent's, a new parent); lets caches skip work. Changes between two readings may
    /// count as one.
    /// </summary>
    public int Version
    {
        get
        {
            if (_worldDirty && !_versionRead) NoteVersionRead();
            return _version;
        }
    }

    /// <summary>
    /// Whether <see cref="Version"/> is still <paramref name="seen"/>, a value read from it before,
    /// without counting as a reading: a transform marked since its last reading has moved. A cache
    /// that only compares reads this, and so does not make the next marking visit this transform.
    /// </summary>
    internal bool HasVersion(int seen) => !(_worldDirty && !_versionRead) && _version == seen;

    public Transform? Parent => _parent;
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied z, then x, then y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return _worldPosition; }
        set
        {
            if (_parent == null) LocalPosition = value;
            else LocalPosition = _parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            var q = Quaternion.Normalize(value);
            LocalRotation = _parent == null ? q : Quaternion.Inverse(_parent.Rotation) * q;
        }
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    /// <summary>World scale, ignoring any skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale
    {
        get { Refresh(); return _worldScale; }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathUtil.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = MathUtil.FromToRotation(Vector3.UnitY, value);
    }

    /// <summary>World matrix (row-vector convention, as System.Numerics uses).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return Matrix4x4.CreateScale(_worldScale) * Matrix4x4.CreateFromQuaternion(_worldRotation) * Matrix4x4.CreateTranslation(_worldPosition);
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        return _worldPosition + Vector3.Transform(local * _worldScale, _worldRotation);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        var v = Vector3.Transform(world - _worldPosition, Quaternion.Inverse(_worldRotation));
        return new Vector3(SafeDiv(v.X, _worldScale.X), SafeDiv(v.Y, _worldScale.Y), SafeDiv(v.Z, _worldScale.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Turns so that forward points at the target.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, up);
    }

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathUtil.FromEuler(eulerDegrees);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void Translate(Vector3 delta, bool worldSpace = false)
    {
        Position += worldSpace ? delta : TransformDirection(delta);
    }

    /// <summary>Re-parents; with <paramref name="keepWorldPose"/> the object stays where it is in the world.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{SceneObject.Name}' under its own descendant.");

        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (keepWorldPose) { pos = Position; rot = Rotation; scale = LossyScale; }

        _parent?.RemoveChild(this);
        _parent = parent;
        parent?.AddChild(this);
        Interlocked.Increment(ref s_hierarchyChanges);

        if (keepWorldPose)
        {
            if (parent == null)
            {
                _localPosition = pos; _localRotation = rot; _localScale = scale;
            }
            else
            {
                _localPosition = parent.InverseTransformPoint(pos);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
                var ps = parent.LossyScale;
                _localScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
            }
        }
        MarkDirty();
        SceneObject.OnParentChanged();
    }

    /// <summary>Finds a descendant by a slash-separated path of names, e.g. "Arm/Hand".</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in current._children)
                if (c.SceneObject.Name == part) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    /// <summary>Slash-separated names from the root, as content paths write them.</summary>
    public string Path => _parent == null ? "/" + SceneObject.Name : _parent.Path + "/" + SceneObject.Name;

    internal void AttachChildUnchecked(Transform child)
    {
        child._parent = this;
        AddChild(child);
        Interlocked.Increment(ref s_hierarchyChanges);
        child.MarkDirty();
    }

    internal void DetachFromParentUnchecked()
    {
        _parent?.RemoveChild(this);
        _parent = null;
        Interlocked.Increment(ref s_hierarchyChanges);
        MarkDirty();
    }

    internal void SetLocalPoseUnchecked(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        _localPosition = position;
        _localRotation = rotation;
        _localScale = scale;
        MarkDirty();
    }

    /// <summary>
    /// Sets many world poses in one go (scale kept; a root takes the rotation as given, a child's
    /// local rotation is normalised). Parents should come before children: then a parent's write
    /// leaves a child that gets its own pose later alone instead of marking its whole subtree moved,
    /// and each write reads its parent's world values already up to date. In any order the outcome
    /// is that of setting each pose alone in that order; each transform written, and everything
    /// below it, counts as moved.
    /// </summary>
    internal static void SetWorldPoses(ReadOnlySpan<Transform> transforms, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Quaternion> rotations)
    {
        int batch = BeginPoseBatch(transforms);
        for (int i = 0; i < transforms.Length; i++)
        {
            var t = transforms[i];
            var parent = t._parent;
            if (parent == null)
            {
                t._localPosition = positions[i];
                t._localRotation = rotations[i];
            }
            else
            {
                // As the parent's InverseTransformPoint reckons it, its inverse turn worked out once for both.
                parent.Refresh();
                var inverse = Quaternion.Inverse(parent._worldRotation);
                var scale = parent._worldScale;
                var v = Vector3.Transform(positions[i] - parent._worldPosition, inverse);
                t._localPosition = new Vector3(SafeDiv(v.X, scale.X), SafeDiv(v.Y, scale.Y), SafeDiv(v.Z, scale.Z));
                t._localRotation = Quaternion.Normalize(inverse * rotations[i]);
            }
            t.MovedInBatch(batch);
        }
    }

    /// <summary>Sets many local poses in one go (scale kept, rotations taken as given); parents first, as for <see cref="SetWorldPoses"/>.</summary>
    internal static void SetLocalPoses(ReadOnlySpan<Transform> transforms, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Quaternion> rotations)
    {
        int batch = BeginPoseBatch(transforms);
        for (int i = 0; i < transforms.Length; i++)
        {
            var t = transforms[i];
            t._localPosition = positions[i];
            t._localRotation = rotations[i];
            t.MovedInBatch(batch);
        }
    }

    private static int BeginPoseBatch(ReadOnlySpan<Transform> transforms)
    {
        int batch = Interlocked.Increment(ref s_lastPoseBatch);
        if (batch == 0) batch = Interlocked.Increment(ref s_lastPoseBatch);
        for (int i = 0; i < transforms.Length; i++) transforms[i]._poseBatch = batch;
        return batch;
    }

    /// <summary>
    /// A write of a bulk call: the world values are worked out now (the next child's write reads
    /// them), and children still to be written in the same call are left to their own write.
    /// </summary>
    private void MovedInBatch(int batch)
    {
        // Written now: a parent written later in the call must mark this one moved again.
        _poseBatch = 0;
        _version++;
        _versionRead = false;
        _worldDirty = true;
        Refresh();
        MarkChildrenDirty(batch);
    }

    /// <summary>
    /// The world pose of this transform and everything below it changed. A subtree already dirty
    /// whose versions nobody read since is left as it is: its world values are worked out on the
    /// next read anyway, and each version there already differs from the last one read. So an
    /// animated skeleton is walked once a frame, not once per bone written.
    /// </summary>
    private void MarkDirty()
    {
        if (_worldDirty && !_versionRead) return;
        _version++;
        _worldDirty = true;
        _versionRead = false;
        if (_indexInParent >= 0) _parent!._unreadChildren |= 1UL << _indexInParent;
        MarkChildrenDirty(0);
    }

    /// <summary>Marks every child not known to be dirty and unread, but those still to be written by the bulk write <paramref name="batch"/> (0: none).</summary>
    private void MarkChildrenDirty(int batch)
    {
        var children = _childArray;
        int count = _childCount;
        for (int i = 0; i < count; i++)
        {
            ulong bit = i < 64 ? 1UL << i : 0UL;
            if ((_unreadChildren & bit) != 0) continue;
            var c = children[i];
            if (batch != 0 && c._poseBatch == batch) continue;
            c.MarkDirty();
            _unreadChildren |= bit;
        }
    }

    /// <summary>
    /// A dirty transform's version was read: it and the unread dirty ones above it (those end at the
    /// first that is clean or read) must be marked again on the next change, so that the next
    /// reading differs.
    /// </summary>
    private void NoteVersionRead()
    {
        for (var t = this; t != null && t._worldDirty && !t._versionRead; t = t._parent)
        {
            t._versionRead = true;
            t.LeaveUnreadChildren();
        }
    }

    private void Refresh()
    {
        if (!_worldDirty) return;
        if (_parent == null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _worldScale = _localScale;
        }
        else
        {
            _parent.Refresh();
            _worldRotation = Quaternion.Normalize(_parent._worldRotation * _localRotation);
            _worldScale = _parent._worldScale * _localScale;
            _worldPosition = _parent._worldPosition + Vector3.Transform(_localPosition * _parent._worldScale, _parent._worldRotation);
            LeaveUnreadChildren();
        }
        _worldDirty = false;
    }

    private void LeaveUnreadChildren()
    {
        if (_indexInParent >= 0) _parent!._unreadChildren &= ~(1UL << _indexInParent);
    }

    private void AddChild(Transform child)
    {
        _children.Add(child);
        if (_childArray.Length < _children.Count) Array.Resize(ref _childArray, Math.Max(4, _childArray.Length * 2));
        _childArray[_children.Count - 1] = child;
        _childCount = _children.Count;
        child._indexInParent = _children.Count <= 64 ? _children.Count - 1 : -1;
    }

    /// <summary>The children after it move up one place: their bits are dropped, to be set again by their next marking.</summary>
    private void RemoveChild(Transform child)
    {
        int at = _children.IndexOf(child);
        if (at < 0) return;
        _children.RemoveAt(at);
        Array.Copy(_childArray, at + 1, _childArray, at, _children.Count - at);
        _childArray[_children.Count] = null!;
        _childCount = _children.Count;
        child._indexInParent = -1;
        for (int i = at; i < _children.Count; i++) _children[i]._indexInParent = i < 64 ? i : -1;
        _unreadChildren = 0;
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;
}
