using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Spearpath.Platform.PhysicsConvert;
using NativeBody = Jitter2.Dynamics.RigidBody;

namespace Spearpath.Platform;

// Contact and trigger bookkeeping, and the notifications sent after each step.
public sealed partial class PhysicsWorld
{
    /// <summary>A new solid contact between two colliders, as the physics library reported it.</summary>
    private struct ContactEvent
    {
        public Collider A;
        public Collider B;
        public int Count;
        public Vector3 Point0, Point1, Point2, Point3;
        /// <summary>Points from A towards B: the direction B is pushed.</summary>
        public Vector3 Normal;
        /// <summary>B's velocity minus A's.</summary>
        public Vector3 RelativeVelocity;
        /// <summary>The shape pair the points were read from, by shape ids: what orders one step's events.</summary>
        public ulong Key1, Key2;

        public readonly bool ComesBefore(ulong key1, ulong key2) => Key1 < key1 || (Key1 == key1 && Key2 < key2);

        public readonly Vector3 Point(int i) => i switch { 0 => Point0, 1 => Point1, 2 => Point2, _ => Point3 };

        public void Add(Vector3 p)
        {
            switch (Count)
            {
                case 0: Point0 = p; break;
                case 1: Point1 = p; break;
                case 2: Point2 = p; break;
                case 3: Point3 = p; break;
                default: return;
            }
            Count++;
        }
    }

    private readonly struct TriggerEvent(Collider trigger, Collider other, float at, float distance)
    {
        public readonly Collider Trigger = trigger;
        public readonly Collider Other = other;
        /// <summary>How far along its move this step the trigger first touched the other collider, 0..1.</summary>
        public readonly float At = at;
        /// <summary>Squared distance from where the trigger began the step to the other's box: of two touches in one sample, the nearer came first.</summary>
        public readonly float Distance = distance;

        public bool Before(in TriggerEvent e) => At < e.At || (At == e.At && Distance < e.Distance);
    }

    private readonly List<ContactEvent> _contactEvents = new();
    /// <summary>This step's new collider pairs, to their event's place in <see cref="_contactEvents"/>.</summary>
    private readonly Dictionary<long, int> _eventOfPair = new();
    private static readonly Comparison<IDynamicTreeProxy> NewestShapeFirst = (x, y) => ShapeIdOf(y).CompareTo(ShapeIdOf(x));
    private static readonly Comparison<ContactEvent> ByShapePair = (x, y) => x.Key1 != y.Key1 ? x.Key1.CompareTo(y.Key1) : x.Key2.CompareTo(y.Key2);
    private readonly CollisionPool _collisions = new(MaxNotifiedContacts);
    private readonly List<TriggerEvent> _triggerEvents = new();
    /// <summary>Shape pairs in contact, by shape ids, to the collider pair they belong to.</summary>
    private readonly Dictionary<(ulong, ulong), long> _shapePairs = new();
    /// <summary>Collider pairs in contact and how many shape pairs hold them together.</summary>
    private readonly Dictionary<long, int> _colliderPairs = new();
    private HashSet<long> _overlapsBefore = new();
    private HashSet<long> _overlapsNow = new();
    private readonly List<(ulong, ulong)> _purgeShapePairs = new();
    private readonly List<long> _purgePairs = new();

    /// <summary>Contacts beginning in one step, and pairs in contact at once, that the lists below have room for from the start.</summary>
    private const int MaxNotifiedContacts = 64;
    private const int MaxPairsInContact = 1024;

    /// <summary>Room in the contact and overlap lists for the heaviest fight, so no step grows one.</summary>
    private void MakeRoomForContacts()
    {
        _contactEvents.Capacity = MaxNotifiedContacts;
        _eventOfPair.EnsureCapacity(MaxNotifiedContacts);
        _triggerEvents.Capacity = MaxNotifiedContacts;
        _shapePairs.EnsureCapacity(MaxPairsInContact);
        _colliderPairs.EnsureCapacity(MaxPairsInContact);
        _overlapsBefore.EnsureCapacity(MaxPairsInContact);
        _overlapsNow.EnsureCapacity(MaxPairsInContact);
        _purgeShapePairs.Capacity = MaxNotifiedContacts;
        _purgePairs.Capacity = MaxNotifiedContacts;
    }

    /// <summary>
    /// The library hands new contacts over in the order of its broad-phase pair set, which hashes
    /// with a seed of its own each process; so the same run would tell its contacts in another order
    /// (and, for a collider pair meeting through several shape pairs, with other points) from one
    /// process to the next. A collider pair's event therefore holds the points of its lowest shape
    /// pair of the step, and the step's events go out ordered by shape pair.
    /// </summary>
    private void OnBeginCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var key = (data.Key.Key1, data.Key.Key2);
        if (_shapePairs.ContainsKey(key)) return;
        var a = ColliderOf(arbiter.Body1, key.Item1) ?? ColliderOf(arbiter.Body1, key.Item2);
        var b = ColliderOf(arbiter.Body2, key.Item2) ?? ColliderOf(arbiter.Body2, key.Item1);
        if (a == null || b == null || a == b) return;
        long pair = PairKey(a.Id, b.Id);
        _shapePairs[key] = pair;
        _colliderPairs.TryGetValue(pair, out int count);
        _colliderPairs[pair] = count + 1;
        if (count == 0)
        {
            _eventOfPair[pair] = _contactEvents.Count;
            _contactEvents.Add(ReadContact(arbiter, ref data, a, b));
        }
        else if (_eventOfPair.TryGetValue(pair, out int at) && !_contactEvents[at].ComesBefore(key.Item1, key.Item2))
            _contactEvents[at] = ReadContact(arbiter, ref data, a, b);
    }

    private static ulong ShapeIdOf(IDynamicTreeProxy proxy) => proxy is Shape s ? s.ShapeId : 0;

    private static ContactEvent ReadContact(Arbiter arbiter, ref ContactData data, Collider a, Collider b)
    {
        var e = new ContactEvent { A = a, B = b, Key1 = data.Key.Key1, Key2 = data.Key.Key2 };
        var p1 = arbiter.Body1.Position;
        var p2 = arbiter.Body2.Position;
        int mask = (int)data.UsageMask;
        for (int k = 0; k < 4; k++)
        {
            if ((mask & (1 << k)) == 0) continue;
            ref var c = ref ContactAt(ref data, k);
            var onA = ToV(p1 + c.RelativePosition1);
            var onB = ToV(p2 + c.RelativePosition2);
            e.Add((onA + onB) * 0.5f);
            if (e.Count == 1) e.Normal = ToV(c.Normal);
        }
        if (e.Count == 0)
        {
            e.Add(b.ClosestPointOnBounds(ToV(p1)));
            var d = ToV(p2 - p1);
            e.Normal = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitY;
        }
        e.RelativeVelocity = ToV(arbiter.Body2.Velocity - arbiter.Body1.Velocity);
        return e;
    }

    private static ref ContactData.Contact ContactAt(ref ContactData data, int k)
    {
        switch (k)
        {
            case 0: return ref data.Contact0;
            case 1: return ref data.Contact1;
            case 2: return ref data.Contact2;
            default: return ref data.Contact3;
        }
    }

    private void OnEndCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var key = (data.Key.Key1, data.Key.Key2);
        if (!_shapePairs.Remove(key, out long pair)) return;
        if (!_colliderPairs.TryGetValue(pair, out int count)) return;
        if (count <= 1) _colliderPairs.Remove(pair);
        else _colliderPairs[pair] = count - 1;
    }

    private static Collider? ColliderOf(NativeBody body, ulong shapeId)
    {
        if (body.Tag is Collider c) return HasShape(c, shapeId) ? c : null;
        if (body.Tag is RigidBody rb)
        {
            var list = rb.Colliders;
            for (int i = 0; i < list.Count; i++) if (HasShape(list[i], shapeId)) return list[i];
        }
        return null;
    }

    private static bool Involves(long pair, int id) => (int)(pair >> 32) == id || (int)(pair & 0xFFFFFFFF) == id;

    /// <summary>
    /// Forgets every contact and overlap of a collider, so a later touch reports again. A collider
    /// whose shapes are only being made again keeps its trigger overlaps: it has not left them.
    /// </summary>
    private void PurgeCollider(Collider c, bool keepOverlaps = false)
    {
        int id = c.Id;
        if (_shapePairs.Count > 0)
        {
            foreach (var kv in _shapePairs) if (Involves(kv.Value, id)) _purgeShapePairs.Add(kv.Key);
            for (int i = 0; i < _purgeShapePairs.Count; i++) _shapePairs.Remove(_purgeShapePairs[i]);
            _purgeShapePairs.Clear();
        }
        PurgeKeys(_colliderPairs, id);
        if (keepOverlaps) return;
        PurgeKeys(_overlapsBefore, id);
        PurgeKeys(_overlapsNow, id);
    }

    private void PurgeKeys(Dictionary<long, int> map, int id)
    {
        if (map.Count == 0) return;
        foreach (var kv in map) if (Involves(kv.Key, id)) _purgePairs.Add(kv.Key);
        for (int i = 0; i < _purgePairs.Count; i++) map.Remove(_purgePairs[i]);
        _purgePairs.Clear();
    }

    private void PurgeKeys(HashSet<long> set, int id)
    {
        if (set.Count == 0) return;
        foreach (var k in set) if (Involves(k, id)) _purgePairs.Add(k);
        for (int i = 0; i < _purgePairs.Count; i++) set.Remove(_purgePairs[i]);
        _purgePairs.Clear();
    }

    private static NativeBody? BodyOf(Collider c) => c.Owner?.Native ?? c.StaticBody;

    // ------------------------------------------------------------------ triggers

    /// <summary>
    /// Every trigger pair that someone hears of is found, whatever carries either side (a trigger
    /// moved by hand without a body still counts). A collider on a moving body is tested along the
    /// way it moved this step, so a fast spear does not skip past a thin limb.
    /// </summary>
    private void FindTriggerOverlaps()
    {
        (_overlapsBefore, _overlapsNow) = (_overlapsNow, _overlapsBefore);
        _overlapsNow.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Shapes.Count == 0) continue;
            // Only a side that hears of the touch searches: a listening trigger for everything it
            // meets, a listening solid for the quiet triggers it meets. An animated crowd's trigger
            // bones hear of nothing, and searching for them would be most of the work.
            if (!WantsTriggers(c) || !c.TakesPart) continue;
            var body = BodyOf(c);
            if (body == null) continue;
            bool solid = !c.IsTrigger;

            int samples = 1;
            var endPos = body.Position;
            var endRot = body.Orientation;
            var startPos = endPos;
            var startRot = endRot;
            if (c.Owner != null)
            {
                startPos = c.Owner.StepStartPosition;
                startRot = c.Owner.StepStartOrientation;
                float travel = (endPos - startPos).Length();
                if (travel > 1e-5f && c.Describe(out var d))
                {
                    float step = MathF.Max(d.Thickness * 0.5f, 1e-3f);
                    samples = Math.Clamp((int)MathF.Ceiling(travel / step), 1, MaxTriggerSamples);
                }
            }

            for (int s = 0; s < c.Shapes.Count; s++)
                FindOverlapsOf(c, solid, c.Shapes[s], body, samples, startPos, startRot, endPos, endRot);
        }
        SortTriggerEventsByTouch();
    }

    /// <summary>
    /// Whether anything hears of this collider's trigger touches: a behaviour with a trigger step on
    /// its object or its body's object. An animated skeleton's trigger bones touch one another all
    /// the time, and testing pairs that nobody hears of would be most of the work.
    /// </summary>
    private static bool WantsTriggers(Collider c)
    {
        var o = c.SceneObject;
        if (Listens(o, BehaviourSteps.TriggerEntered)) return true;
        var owner = c.Owner?.SceneObject;
        return owner != null && owner != o && Listens(owner, BehaviourSteps.TriggerEntered);
    }

    private static bool Listens(SceneObject o, BehaviourSteps step) => (o.LiveBehaviourSteps & step) != 0;

    /// <summary>
    /// Puts this step's new overlaps in the order they happened along each trigger's move, so a
    /// fast spear meets the shield before the chest behind it; touches within one sample of the
    /// move go nearest to where it came from first, so the order never hangs on how the broad
    /// phase happens to hold its shapes (a stable insertion sort: the lists are short, and it
    /// allocates nothing).
    /// </summary>
    private void SortTriggerEventsByTouch()
    {
        for (int i = 1; i < _triggerEvents.Count; i++)
        {
            var e = _triggerEvents[i];
            int j = i - 1;
            while (j >= 0 && e.Before(_triggerEvents[j]))
            {
                _triggerEvents[j + 1] = _triggerEvents[j];
                j--;
            }
            _triggerEvents[j + 1] = e;
        }
    }

    private void FindOverlapsOf(Collider c, bool solid, RigidBodyShape shape, NativeBody body, int samples,
        JVector startPos, JQuaternion startRot, JVector endPos, JQuaternion endRot)
    {
        JBoundingBox box;
        // A shape in the trigger grid is on no physics body, whose broad phase would keep its box.
        if (samples == 1 && c.Owner is { InTriggerGrid: true }) shape.CalculateBoundingBox(in endRot, in endPos, out box);
        else if (samples == 1) box = shape.WorldBoundingBox;
        else
        {
            SamplePose(samples, samples, startPos, startRot, endPos, endRot, out var p, out var q);
            shape.CalculateBoundingBox(in q, in p, out box);
            for (int k = 1; k < samples; k++)
            {
                SamplePose(k, samples, startPos, startRot, endPos, endRot, out p, out q);
                shape.CalculateBoundingBox(in q, in p, out var b);
                box = new JBoundingBox(
                    new JVector(MathF.Min(box.Min.X, b.Min.X), MathF.Min(box.Min.Y, b.Min.Y), MathF.Min(box.Min.Z, b.Min.Z)),
                    new JVector(MathF.Max(box.Max.X, b.Max.X), MathF.Max(box.Max.Y, b.Max.Y), MathF.Max(box.Max.Z, b.Max.Z)));
            }
        }

        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, in box);
        TriggerGrid().Query(_candidates, in box);
        // The tree's layout (the grid's is our own and fixed), and so the order it finds shapes in, follows the library's island
        // order, which differs from one process to the next; yet the first shape found decides
        // which of two touches in the same sample is told first. Newest first: what is put on
        // something (a helmet, a shield, a lump on a boulder) is made after what carries it and
        // sits in front of it.
        if (_candidates.Count > 1) _candidates.Sort(NewestShapeFirst);
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i] is not IColliderShape other) continue;
            var o = other.Owner;
            if (o == c) continue;
            var otherBody = BodyOf(o);
            if (otherBody == null || otherBody == body) continue;
            // A solid meets only triggers, and leaves the listening ones to find it along their own way.
            if (solid && (!o.IsTrigger || WantsTriggers(o))) continue;
            long key = PairKey(c.Id, o.Id);
            if (_overlapsNow.Contains(key)) continue;
            if (!LayersMeet(c, o) || IgnoresPair(c, o) || !o.TakesPart) continue;

            var otherShape = (RigidBodyShape)_candidates[i];
            var otherPos = otherBody.Position;
            var otherRot = otherBody.Orientation;
            int touchedAt = 0;
            for (int k = 1; k <= samples && touchedAt == 0; k++)
            {
                SamplePose(k, samples, startPos, startRot, endPos, endRot, out var p, out var q);
                if (NarrowPhase.Overlap(in shape, in otherShape, in q, in otherRot, in p, in otherPos)) touchedAt = k;
            }
            if (touchedAt == 0) continue;
            _overlapsNow.Add(key);
            if (!_overlapsBefore.Contains(key))
                _triggerEvents.Add(new TriggerEvent(c, o, (float)touchedAt / samples, DistanceSquared(startPos, BoxOf(otherShape, o, otherPos, otherRot))));
        }
        _candidates.Clear();
    }

    private static JBoundingBox BoxOf(RigidBodyShape shape, Collider c, JVector position, JQuaternion orientation)
    {
        if (c.Owner is not { InTriggerGrid: true }) return shape.WorldBoundingBox;
        shape.CalculateBoundingBox(in orientation, in position, out var box);
        return box;
    }

    private static float DistanceSquared(JVector p, in JBoundingBox box)
    {
        float dx = MathF.Max(MathF.Max(box.Min.X - p.X, p.X - box.Max.X), 0f);
        float dy = MathF.Max(MathF.Max(box.Min.Y - p.Y, p.Y - box.Max.Y), 0f);
        float dz = MathF.Max(MathF.Max(box.Min.Z - p.Z, p.Z - box.Max.Z), 0f);
        return dx * dx + dy * dy + dz * dz;
    }

    private static void SamplePose(int k, int samples, JVector startPos, JQuaternion startRot, JVector endPos, JQuaternion endRot,
        out JVector position, out JQuaternion orientation)
    {
        if (k >= samples)
        {
            position = endPos;
            orientation = endRot;
            return;
        }
        float t = (float)k / samples;
        position = startPos + (endPos - startPos) * t;
        orientation = ToJ(Quaternion.Slerp(ToQ(startRot), ToQ(endRot), t));
    }

    // ------------------------------------------------------------------ notifications

    private void SendNotifications()
    {
        if (_contactEvents.Count == 0 && _triggerEvents.Count == 0) return;
        var objects = Engine.Objects;
        _collisions.Rewind();
        _eventOfPair.Clear();
        if (_contactEvents.Count > 1) _contactEvents.Sort(ByShapePair);
        try
        {
            for (int i = 0; i < _contactEvents.Count; i++)
            {
                var e = _contactEvents[i];
                SendCollision(objects, _collisions, e.A, e.B, e, towardsSelf: -1f, e.RelativeVelocity);
                SendCollision(objects, _collisions, e.B, e.A, e, towardsSelf: 1f, -e.RelativeVelocity);
            }
            for (int i = 0; i < _triggerEvents.Count; i++)
            {
                var e = _triggerEvents[i];
                SendTrigger(objects, e.Trigger, e.Other);
                SendTrigger(objects, e.Other, e.Trigger);
            }
        }
        finally
        {
            _contactEvents.Clear();
            _triggerEvents.Clear();
        }
    }

    /// <summary>
    /// Tells <paramref name="self"/>'s object, and its body's object if that is another one, about
    /// the contact with <paramref name="other"/>. Normals point away from the other collider.
    /// </summary>
    private static void SendCollision(ObjectRegistry objects, CollisionPool collisions, Collider self, Collider other, in ContactEvent e, float towardsSelf, Vector3 relativeVelocity)
    {
        if (!self.TakesPart || !other.TakesPart) return;
        var first = self.SceneObject;
        var second = self.Owner?.SceneObject;
        if (second == first) second = null;
        if (!WantsCollisions(first) && (second == null || !WantsCollisions(second))) return;

        var collision = collisions.Next();
        collision.Reset(other, relativeVelocity);
        var normal = e.Normal * towardsSelf;
        for (int i = 0; i < e.Count; i++) collision.AddContact(new ContactPoint(e.Point(i), normal));
        objects.SendCollisionEntered(first, collision);
        if (second != null && self.TakesPart && other.TakesPart) objects.SendCollisionEntered(second, collision);
    }

    private static void SendTrigger(ObjectRegistry objects, Collider self, Collider other)
    {
        if (!self.TakesPart || !other.TakesPart) return;
        var first = self.SceneObject;
        objects.SendTriggerEntered(first, other);
        var second = self.Owner?.SceneObject;
        if (second != null && second != first && self.TakesPart && other.TakesPart) objects.SendTriggerEntered(second, other);
    }

    private static bool WantsCollisions(SceneObject o) => Listens(o, BehaviourSteps.CollisionEntered);
}
