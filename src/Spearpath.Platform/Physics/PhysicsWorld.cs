using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Spearpath.Platform.PhysicsConvert;
using NativeBody = Jitter2.Dynamics.RigidBody;

namespace Spearpath.Platform;

/// <summary>
/// The physics scene: rigid bodies, colliders and joints over one physics-library world,
/// stepped on the engine's fixed step (so slow motion slows physics too), single-threaded so
/// that the same inputs give the same run. Each step: poses are read from transforms
/// (kinematic and static bodies, and anything game code moved), the world advances, dynamic
/// bodies write their poses back, then trigger and collision notifications go out. Between
/// steps, interpolated bodies' transforms show smooth poses (see PhysicsWorld.Interpolation.cs).
/// </summary>
public sealed partial class PhysicsWorld : EngineSystem
{
    /// <summary>Kinematic bodies that jump further than this in one step are moved there, not swept.</summary>
    private const float TeleportDistance = 3f;
    private const int MaxTriggerSamples = 16;
    internal const float StaticFriction = 0.6f;

    private readonly World _world;
    private readonly List<RigidBody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Joint> _joints = new();
    private readonly List<RigidBody> _dirtyBodies = new();
    private readonly List<Collider> _scratchColliders = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly Action<Arbiter> _onBeginCollide;
    private readonly Action<Arbiter> _onEndCollide;
    private readonly DynamicTree.RayCastFilterPre _rayFilter;
    private readonly Predicate<Collider> _rayColliderFilter;
    /// <summary>Shapes of bodies moved by their transforms with triggers only, kept out of the library's broad phase.</summary>
    private readonly TriggerShapeGrid _triggerGrid = new();
    private bool _triggerGridStale = true;
    private RigidBody[] _writeOrder = new RigidBody[64];
    /// <summary>Poses for the transforms' bulk writes, kept so that no step allocates.</summary>
    private Transform[] _poseTransforms = new Transform[64];
    private Vector3[] _posePositions = new Vector3[64];
    private Quaternion[] _poseRotations = new Quaternion[64];
    private int _writtenCount;
    /// <summary>Every body, parents first, with its depth in the hierarchy; sorted again only when bodies or depths change.</summary>
    private RigidBody[] _byDepth = new RigidBody[64];
    private int[] _depths = new int[64];
    private int _byDepthCount;
    private bool _depthOrderStale;
    private int _depthsCheckedAt;
    private LayerSet _layers = new();
    private int _nextId;
    private bool _stepping;
    private bool _reportedBadPose;

    // Ray cast settings for the filter delegate, which is made once.
    private int _rayMask;
    private bool _rayTriggers;

    public PhysicsWorld()
    {
        _world = new World();
        _world.BroadPhaseFilter = new ContactFilter();
        _world.DynamicTree.Filter = AcceptTreePair;
        _world.SubstepCount = 2;
        // The regular solver's order can differ from one process to the next; replays need the same run.
        _world.SolveMode = SolveMode.Deterministic;
        LibraryRoom.Grow(_world);
        MakeRoomForContacts();
        _onBeginCollide = OnBeginCollide;
        _onEndCollide = OnEndCollide;
        _rayFilter = AcceptRayCandidate;
        _rayColliderFilter = AcceptRayCollider;
    }

    /// <summary>
    /// Which shape pairs the broad phase keeps as candidates for contacts. Two bodies that contacts
    /// cannot move never need one, nor do layers that never meet: an animated crowd's bones overlap
    /// one another all the time, and keeping those pairs would be most of the step. What a pair was
    /// judged on changing (a layer, a trigger turning solid, a body turning dynamic) rebuilds the
    /// shapes, so the pair is judged again; a change the other way leaves pairs that the contact
    /// filter turns away.
    /// </summary>
    private bool AcceptTreePair(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (!World.DefaultDynamicTreeFilter(a, b)) return false;
        // Read off the bodies first: in a crowd nearly every pair is two kinematic bones, and
        // finding a proxy's collider costs more than the rest of this test.
        if (a is RigidBodyShape sa && b is RigidBodyShape sb
            && sa.RigidBody.MotionType != MotionType.Dynamic && sb.RigidBody.MotionType != MotionType.Dynamic) return false;
        var ca = ColliderOfProxy(a);
        var cb = ColliderOfProxy(b);
        if (ca == null || cb == null) return true;
        if (ca.IsTrigger || cb.IsTrigger) return false;
        if (!MovedByContacts(ca) && !MovedByContacts(cb)) return false;
        return _layers.CanCollide(ca.SceneObject.Layer, cb.SceneObject.Layer);
    }

    private static bool MovedByContacts(Collider c) => c.Owner is { IsKinematic: false };

    /// <summary>The physics library's world, for measurements and tests.</summary>
    internal World Native => _world;

    public Vector3 Gravity
    {
        get => ToV(_world.Gravity);
        set => _world.Gravity = ToJ(value);
    }

    /// <summary>Solid contacts and trigger overlaps that have begun so far (for tools and measurements).</summary>
    public long ContactsBegun { get; private set; }
    public long TriggersBegun { get; private set; }

    /// <summary>Number of rigid bodies and colliders taking part.</summary>
    public int BodyCount => _bodies.Count;
    public int ColliderCount => _colliders.Count;

    internal LayerSet Layers => _layers;

    protected internal override void OnAttached()
    {
        try { _layers = Engine.Content.Layers; }
        catch (ContentError e)
        {
            Engine.Log.Error($"Physics layers could not be read, every layer collides: {e.Message}");
            _layers = new LayerSet();
        }
    }

    protected internal override void OnShutdown() => _world.Dispose();

    // ------------------------------------------------------------------ bodies

    internal void AddBody(RigidBody rb)
    {
        _playChanged = true;
        if (rb.Native != null) return;
        var n = _world.CreateRigidBody();
        LibraryRoom.Grow(n);
        n.Tag = rb;
        n.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        n.AffectedByGravity = rb.RawUseGravity;
        n.AllowedMotion = rb.RawFreezeRotation ? MotionAxes.Linear : MotionAxes.All;
        n.EnableCcd = rb.RawContinuous;
        n.BeginCollide += _onBeginCollide;
        n.EndCollide += _onEndCollide;
        rb.Native = n;
        rb.World = this;
        rb.Id = ++_nextId;
        rb.OwnTransform = rb.Transform;
        ApplyMaterial(rb);
        _bodies.Add(rb);
        _depthOrderStale = true;
        MakeRoomForBodies(_bodies.Count);

        // Colliders already in play below this body now belong to it.
        _scratchColliders.Clear();
        rb.SceneObject.GetComponentsInChildren(_scratchColliders, includeInactive: false);
        for (int i = 0; i < _scratchColliders.Count; i++)
        {
            var c = _scratchColliders[i];
            if (c.World != this || c.IsMesh) continue;
            if (FindOwner(c) == rb) Assign(c, rb, rebuildOwner: false);
        }
        _scratchColliders.Clear();
        RebuildBody(rb);
        rb.SeenVersion = rb.Transform.Version;
        rb.TakeStartVelocities(out var linear, out var angular);
        if (!rb.IsKinematic && (linear != Vector3.Zero || angular != Vector3.Zero))
        {
            n.Velocity = ToJ(linear);
            n.AngularVelocity = ToJ(angular);
        }
        MarkJointsFor(rb);
    }

    internal void RemoveBody(RigidBody rb)
    {
        _playChanged = true;
        var n = rb.Native;
        if (n == null) return;
        for (int i = 0; i < rb.Colliders.Count; i++) PurgeCollider(rb.Colliders[i]);
        ReleaseJointsOf(rb);
        n.BeginCollide -= _onBeginCollide;
        n.EndCollide -= _onEndCollide;
        _world.Remove(n);
        rb.Native = null;
        rb.World = null;
        if (rb.InTriggerGrid) _triggerGridStale = true;
        rb.InTriggerGrid = false;
        _bodies.Remove(rb);
        _dirtyBodies.Remove(rb);
        _depthOrderStale = true;

        // Its colliders fall to the next body up, or become static; those that are being destroyed
        // with it are only let go (their own removal follows in the same destroy step).
        _scratchColliders.Clear();
        _scratchColliders.AddRange(rb.Colliders);
        rb.Colliders.Clear();
        for (int i = 0; i < _scratchColliders.Count; i++)
        {
            var c = _scratchColliders[i];
            c.Owner = null;
            c.Shapes.Clear();
            if (c.World == this && !c.SceneObject.Leaving) Assign(c, FindOwner(c), rebuildOwner: true);
        }
        _scratchColliders.Clear();
    }

    internal void UpdateMass(RigidBody rb)
    {
        _playChanged = true;
        if (rb.Native != null) SetMassInertia(rb, rb.Native);
    }

    internal void UpdateMotionType(RigidBody rb)
    {
        _playChanged = true;
        var n = rb.Native;
        if (n == null) return;
        n.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (rb.IsKinematic)
        {
            n.Velocity = JVector.Zero;
            n.AngularVelocity = JVector.Zero;
        }
        else
        {
            n.AffectedByGravity = rb.RawUseGravity;
            n.SetActivationState(true);
        }
        rb.SeenVersion = rb.Transform.Version;
        ForgetStepStart(rb);
        // Pairs with still bodies were left out while it was kinematic; a kinematic one keeps its
        // extra pairs, which cost little, and is not rebuilt in the step it starts to follow its
        // transform; with triggers only, it leaves the library's broad phase as it is.
        if (!rb.IsKinematic) MarkDirty(rb);
        else if (!rb.InTriggerGrid && BelongsInTriggerGrid(rb)) MoveToTriggerGrid(rb);
    }

    internal void UpdateMaterial(RigidBody rb)
    {
        if (rb.Native != null) ApplyMaterial(rb);
    }

    private void ApplyMaterial(RigidBody rb)
    {
        var n = rb.Native!;
        float dt = Engine?.Time.FixedDelta ?? 0.02f;
        n.Damping = (Math.Clamp(rb.RawDrag * dt, 0f, 1f), Math.Clamp(rb.RawAngularDrag * dt, 0f, 1f));
        n.Friction = rb.RawFriction;
        n.Restitution = rb.RawBounciness;
    }

    /// <summary>Moves the body to where its transform now is, keeping its velocity.</summary>
    internal void TeleportToTransform(RigidBody rb)
    {
        _playChanged = true;
        var n = rb.Native;
        if (n == null || _stepping) return;
        var t = rb.Transform;
        if (!PoseOf(t, out var pos, out var rot)) return;
        n.Position = ToJ(pos + Vector3.Transform(rb.CenterOfMassOffset, rot));
        n.Orientation = ToJ(rot);
        rb.SeenVersion = t.Version;
        ForgetStepStart(rb);
        if (rb.InTriggerGrid) _triggerGridStale = true;
    }

    // ------------------------------------------------------------------ colliders

    internal void AddCollider(Collider c)
    {
        _playChanged = true;
        if (c.World != null) return;
        c.World = this;
        c.Id = ++_nextId;
        var t = c.Transform;
        c.OwnTransform = t;
        c.SeenVersion = t.Version;
        c.SeenScale = t.LossyScale;
        c.SeenTrigger = c.IsTrigger;
        NoteLayer(c, c.SceneObject.Layer);
        _colliders.Add(c);
        Assign(c, c.IsMesh ? null : FindOwner(c), rebuildOwner: true);
    }

    internal void RemoveCollider(Collider c)
    {
        _playChanged = true;
        if (c.World != this) return;
        PurgeCollider(c);
        var owner = c.Owner;
        if (owner != null)
        {
            owner.Colliders.Remove(c);
            c.Owner = null;
            c.Shapes.Clear();
            // A body being destroyed with its colliders is removed whole in the same step.
            if (!owner.SceneObject.Leaving) RebuildBody(owner);
        }
        else RemoveStaticBody(c);
        c.World = null;
        _colliders.Remove(c);
    }

    /// <summary>A shape setting changed: build the collider's shapes again.</summary>
    internal void RebuildCollider(Collider c)
    {
        _playChanged = true;
        if (c.World != this) return;
        if (c.Owner != null) RebuildBody(c.Owner);
        else
        {
            PurgeCollider(c);
            RemoveStaticBody(c);
            CreateStaticBody(c);
        }
    }

    /// <summary>The nearest rigid body in play on the collider's object or above it.</summary>
    private static RigidBody? FindOwner(Collider c)
    {
        if (c.IsMesh) return null;
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody rb && rb.Native != null) return rb;
        }
        return null;
    }

    private void Assign(Collider c, RigidBody? owner, bool rebuildOwner)
    {
        if (c.Owner == owner && (owner != null || c.StaticBody != null)) return;
        PurgeCollider(c);
        var old = c.Owner;
        if (old != null)
        {
            old.Colliders.Remove(c);
            c.Owner = null;
            c.Shapes.Clear();
            RebuildBody(old);
        }
        else RemoveStaticBody(c);

        if (owner != null)
        {
            c.Owner = owner;
            owner.Colliders.Add(c);
            if (rebuildOwner) RebuildBody(owner);
        }
        else CreateStaticBody(c);
    }

    private void CreateStaticBody(Collider c)
    {
        UseStepPosesAround(c.Transform);
        var n = _world.CreateRigidBody();
        n.MotionType = MotionType.Static;
        n.Tag = c;
        n.Friction = StaticFriction;
        PoseOf(c.Transform, out var pos, out var rot);
        n.Position = ToJ(pos);
        n.Orientation = ToJ(rot);
        n.BeginCollide += _onBeginCollide;
        n.EndCollide += _onEndCollide;
        c.StaticBody = n;
        c.Shapes.Clear();
        if (c.IsMesh) BuildMeshShapes((MeshCollider)c, n);
        else if (c.Describe(out var d))
        {
            var shape = MakeShape(c, d, d.Center, d.Rotation);
            n.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.Shapes.Add(shape);
        }
    }

    private void BuildMeshShapes(MeshCollider c, NativeBody n)
    {
        var mesh = c.SourceMesh;
        if (mesh == null || mesh.Indices.Length < 3) return;
        var scale = c.Transform.LossyScale;
        var vertices = new JVector[mesh.Vertices.Length];
        for (int i = 0; i < vertices.Length; i++) vertices[i] = ToJ(mesh.Vertices[i] * scale);
        // Triangles that point past the vertices or at broken ones are left out rather than failing the whole mesh.
        var indices = new List<int>(mesh.Indices.Length);
        for (int i = 0; i + 2 < mesh.Indices.Length; i += 3)
        {
            int a = mesh.Indices[i], b = mesh.Indices[i + 1], k = mesh.Indices[i + 2];
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)k >= (uint)vertices.Length) continue;
            if (!PhysicsConvert.IsFinite(ToV(vertices[a])) || !PhysicsConvert.IsFinite(ToV(vertices[b])) || !PhysicsConvert.IsFinite(ToV(vertices[k]))) continue;
            indices.Add(a); indices.Add(b); indices.Add(k);
        }
        if (indices.Count == 0) return;
        var triangles = new TriangleMesh(vertices, indices.ToArray(), ignoreDegenerated: true);
        int count = triangles.Indices.Length;
        for (int i = 0; i < count; i++)
        {
            var shape = new ColliderTriangleShape(c, triangles, i);
            n.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.Shapes.Add(shape);
        }
    }

    private void RemoveStaticBody(Collider c)
    {
        var n = c.StaticBody;
        if (n == null) return;
        n.BeginCollide -= _onBeginCollide;
        n.EndCollide -= _onEndCollide;
        _world.Remove(n);
        c.StaticBody = null;
        c.Shapes.Clear();
    }

    /// <summary>
    /// Builds a body's shapes from its colliders, placed relative to the centre of mass, and puts
    /// the physics body where the transform says.
    /// </summary>
    private void RebuildBody(RigidBody rb)
    {
        var n = rb.Native;
        if (n == null) return;
        UseStepPosesAround(rb.Transform);
        // A kinematic body moved by game code since the last step still has that move to make, with
        // the velocity it gives: it stays where it was, and the step takes it to its transform.
        var oldRot = ToQ(n.Orientation);
        var oldBodyPos = ToV(n.Position) - Vector3.Transform(rb.CenterOfMassOffset, oldRot);
        bool moveAhead = rb.IsKinematic && !rb.Transform.HasVersion(rb.SeenVersion)
            && PhysicsConvert.IsFinite(oldBodyPos) && PhysicsConvert.IsFinite(oldRot);
        for (int i = 0; i < rb.Colliders.Count; i++)
        {
            var c = rb.Colliders[i];
            PurgeCollider(c, keepOverlaps: true);
            for (int k = 0; k < c.Shapes.Count; k++) c.SpareShapes.Add(c.Shapes[k]);
            c.Shapes.Clear();
        }
        RemoveShapes(n);
        bool inGrid = BelongsInTriggerGrid(rb);
        if (inGrid || rb.InTriggerGrid) _triggerGridStale = true;
        rb.InTriggerGrid = inGrid;

        var bt = rb.Transform;
        if (!PoseOf(bt, out var bodyPos, out var bodyRot))
        {
            // A broken pose: keep the physics body where it was.
            bodyRot = ToQ(n.Orientation);
            bodyPos = ToV(n.Position) - Vector3.Transform(rb.CenterOfMassOffset, bodyRot);
        }
        var inverse = Quaternion.Inverse(bodyRot);

        // Centre of mass at unit density over all shapes.
        var weighted = Vector3.Zero;
        float total = 0f;
        for (int i = 0; i < rb.Colliders.Count; i++)
        {
            var c = rb.Colliders[i];
            if (!c.Describe(out var d) || !PoseOf(c.Transform, out _, out _)) continue;
            var local = Vector3.Transform(c.Transform.Position + Vector3.Transform(d.Center, c.Transform.Rotation) - bodyPos, inverse);
            float v = Volume(d);
            weighted += local * v;
            total += v;
        }
        var com = total > 0f ? weighted / total : Vector3.Zero;

        for (int i = 0; i < rb.Colliders.Count; i++)
        {
            var c = rb.Colliders[i];
            var ct = c.Transform;
            c.SeenVersion = ct.Version;
            c.SeenScale = ct.LossyScale;
            if (!c.Describe(out var d) || !PoseOf(ct, out _, out _)) continue;
            var localPos = Vector3.Transform(ct.Position + Vector3.Transform(d.Center, ct.Rotation) - bodyPos, inverse) - com;
            var localRot = Quaternion.Normalize(inverse * ct.Rotation * d.Rotation);
            var shape = MakeShape(c, d, localPos, localRot);
            if (!inGrid) n.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.Shapes.Add(shape);
            c.SeenRelativePosition = Vector3.Transform(ct.Position - bodyPos, inverse);
            c.SeenRelativeRotation = inverse * ct.Rotation;
        }
        for (int i = 0; i < rb.Colliders.Count; i++)
        {
            var c = rb.Colliders[i];
            c.SpareShapes.Clear();
            // Room to keep the shapes aside the next time, made now rather than then.
            if (c.SpareShapes.Capacity < c.Shapes.Count) c.SpareShapes.Capacity = c.Shapes.Count;
        }
        SetMassInertia(rb, n);
        bool comMoved = Vector3.DistanceSquared(rb.CenterOfMassOffset, com) > 1e-12f;
        rb.CenterOfMassOffset = com;
        if (comMoved) ReanchorJointsOf(rb);
        if (moveAhead)
        {
            n.Position = ToJ(oldBodyPos + Vector3.Transform(com, oldRot));
            n.Orientation = ToJ(oldRot);
        }
        else
        {
            n.Position = ToJ(bodyPos + Vector3.Transform(com, bodyRot));
            n.Orientation = ToJ(bodyRot);
            rb.SeenVersion = bt.Version;
        }
        ForgetStepStart(rb);
    }

    /// <summary>
    /// A body moved by its transform whose colliders are all triggers (an animated skeleton's bone)
    /// can make no contact: the library's broad phase has nothing to find for it, and would search
    /// around it on every move, which in a crowd grows with the crowd's density. Its shapes go to
    /// the trigger grid instead, which the trigger searches and ray casts read. A dynamic trigger
    /// (a banner, a spear in flight) stays with the library, which moves it.
    /// </summary>
    private static bool BelongsInTriggerGrid(RigidBody rb)
    {
        if (!rb.IsKinematic || rb.Colliders.Count == 0) return false;
        for (int i = 0; i < rb.Colliders.Count; i++)
            if (!rb.Colliders[i].IsTrigger || rb.Colliders[i].IsMesh) return false;
        return true;
    }

    /// <summary>
    /// Takes the shapes of a body whose last solid collider turned into a trigger off its physics
    /// body and into the trigger grid, as they are: nothing is placed again, so the body and what
    /// hangs from it carry on exactly as before.
    /// </summary>
    private void MoveToTriggerGrid(RigidBody rb)
    {
        var n = rb.Native;
        if (n == null) return;
        RemoveShapes(n);
        rb.InTriggerGrid = true;
        _triggerGridStale = true;
        SetMassInertia(rb, n);
    }

    /// <summary>
    /// The body's mass, with the inertia its shapes give at that mass. The shapes of a body in the
    /// trigger grid are on no physics body, so they are weighed here as the library weighs its own.
    /// </summary>
    private static void SetMassInertia(RigidBody rb, NativeBody n)
    {
        if (!rb.InTriggerGrid)
        {
            n.SetMassInertia(rb.RawMass);
            return;
        }
        var inertia = new JSymmetricMatrix();
        float total = 0f;
        for (int i = 0; i < rb.Colliders.Count; i++)
        {
            var shapes = rb.Colliders[i].Shapes;
            for (int k = 0; k < shapes.Count; k++)
            {
                shapes[k].CalculateMassInertia(out var shapeInertia, out _, out float mass);
                inertia += shapeInertia;
                total += mass;
            }
        }
        if (!(total > 0f) || !TrySetMassInertia(n, inertia * (rb.RawMass / total), rb.RawMass)) n.SetMassInertia(rb.RawMass);
    }

    private static bool TrySetMassInertia(NativeBody n, JSymmetricMatrix inertia, float mass)
    {
        try { n.SetMassInertia(in inertia, mass); }
        catch (ArgumentException) { return false; }
        return true;
    }

    /// <summary>The trigger grid, made again when a pose or a body in it changed since it was last made.</summary>
    private TriggerShapeGrid TriggerGrid()
    {
        if (!_triggerGridStale) return _triggerGrid;
        _triggerGridStale = false;
        _triggerGrid.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (!rb.InTriggerGrid) continue;
            var n = rb.Native!;
            for (int k = 0; k < rb.Colliders.Count; k++)
            {
                var c = rb.Colliders[k];
                for (int s = 0; s < c.Shapes.Count; s++) _triggerGrid.Add(c.Shapes[s], c, n);
            }
        }
        _triggerGrid.Build();
        return _triggerGrid;
    }

    /// <summary>Takes every shape off the physics body one at a time: clearing them all at once makes the library build a set each call.</summary>
    private static void RemoveShapes(NativeBody n)
    {
        for (int i = n.Shapes.Count - 1; i >= 0; i--) n.RemoveShape(n.Shapes[i], MassInertiaUpdateMode.Preserve);
    }

    private static float Volume(in ShapeDescription d) => d.Kind switch
    {
        ShapeKind.Box => MathF.Max(d.Size.X * d.Size.Y * d.Size.Z, 1e-9f),
        ShapeKind.Sphere => 4f / 3f * MathF.PI * d.Radius * d.Radius * d.Radius,
        _ => MathF.PI * d.Radius * d.Radius * d.Length + 4f / 3f * MathF.PI * d.Radius * d.Radius * d.Radius,
    };

    /// <summary>
    /// The shape for a collider: one it had before (kept in <see cref="Collider.SpareShapes"/> while
    /// its body's shapes are made again, say as a ragdoll starts) when one of the same kind and size
    /// is there, otherwise a new one. A shape used again takes new ids, as a new one would, so the
    /// physics goes exactly as it would with a new one.
    /// </summary>
    private static RigidBodyShape MakeShape(Collider c, in ShapeDescription d, Vector3 position, Quaternion rotation)
    {
        bool placed = position.LengthSquared() > 1e-12f || MathF.Abs(MathF.Abs(rotation.W) - 1f) > 1e-6f;
        if (TakeSpareShape(c, d, placed) is { } spare)
        {
            if (spare is ColliderPlacedShape again)
            {
                ShapeIds.Renew(again.OriginalShape);
                ShapeIds.Renew(again);
                again.Translation = ToJ(position);
                again.Transformation = ToMatrix(rotation);
            }
            else ShapeIds.Renew(spare);
            return spare;
        }
        if (!placed)
        {
            return d.Kind switch
            {
                ShapeKind.Box => new ColliderBoxShape(c, ToJ(d.Size)),
                ShapeKind.Sphere => new ColliderSphereShape(c, d.Radius),
                _ => new ColliderCapsuleShape(c, d.Radius, d.Length),
            };
        }
        RigidBodyShape inner = d.Kind switch
        {
            ShapeKind.Box => new BoxShape(ToJ(d.Size)),
            ShapeKind.Sphere => new SphereShape(d.Radius),
            _ => new CapsuleShape(d.Radius, d.Length),
        };
        return new ColliderPlacedShape(c, inner, ToJ(position), ToMatrix(rotation));
    }

    /// <summary>A spare shape of the collider's that is what <paramref name="d"/> describes (placed or not), taken out of the spares.</summary>
    private static RigidBodyShape? TakeSpareShape(Collider c, in ShapeDescription d, bool placed)
    {
        var spares = c.SpareShapes;
        for (int i = 0; i < spares.Count; i++)
        {
            var shape = spares[i];
            var plain = shape is ColliderPlacedShape p ? p.OriginalShape : shape;
            if (shape is ColliderPlacedShape != placed || !SameShape(plain, d)) continue;
            spares.RemoveAt(i);
            return shape;
        }
        return null;
    }

    private static bool SameShape(RigidBodyShape shape, in ShapeDescription d) => d.Kind switch
    {
        ShapeKind.Box => shape is BoxShape box && box.Size == ToJ(d.Size),
        ShapeKind.Sphere => shape is SphereShape sphere && sphere.Radius == d.Radius,
        _ => shape is CapsuleShape capsule && capsule.Radius == d.Radius && capsule.Length == d.Length,
    };

    /// <summary>Removes the physics library's contacts of a collider, e.g. when it turns into a trigger.</summary>
    private void DropContacts(Collider c)
    {
        var n = c.Owner?.Native ?? c.StaticBody;
        if (n != null && c.Shapes.Count > 0)
        {
            _arbiterScratch.Clear();
            foreach (var a in n.Contacts)
            {
                var key = a.Handle.Data.Key;
                if (HasShape(c, key.Key1) || HasShape(c, key.Key2)) _arbiterScratch.Add(a);
            }
            for (int i = 0; i < _arbiterScratch.Count; i++) _world.Remove(_arbiterScratch[i]);
            _arbiterScratch.Clear();
        }
        PurgeCollider(c);
    }

    private readonly List<Arbiter> _arbiterScratch = new();

    private static bool HasShape(Collider c, ulong shapeId)
    {
        var shapes = c.Shapes;
        for (int i = 0; i < shapes.Count; i++) if (shapes[i].ShapeId == shapeId) return true;
        return false;
    }

    // ------------------------------------------------------------------ the step

    protected internal override void OnFixedStep(float fixedDelta)
    {
        LibraryRoom.ReadyThisThread();
        if (!KeepSmoothPosesThroughStep()) RestoreStepPoses();
        SyncColliders();
        SyncBodies(fixedDelta);
        SyncJoints(fixedDelta);
        _stepping = true;
        try { _world.Step(fixedDelta, multiThread: false); }
        finally { _stepping = false; }
        PutBackUnwrittenSmoothPoses();
        WriteBack();
        ReanchorJoints();
        _triggerGridStale = true;
        FindTriggerOverlaps();
        ContactsBegun += _contactEvents.Count;
        TriggersBegun += _triggerEvents.Count;
        SendNotifications();
    }

    /// <summary>Static colliders follow their transforms; moved or re-parented colliders find their body again.</summary>
    private void SyncColliders()
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            bool trigger = c.IsTrigger;
            if (trigger != c.SeenTrigger)
            {
                c.SeenTrigger = trigger;
                if (trigger)
                {
                    DropContacts(c);
                    // With all its colliders triggers, a body moved by its transform goes to the trigger grid.
                    if (c.Owner is { InTriggerGrid: false } body && BelongsInTriggerGrid(body)) MoveToTriggerGrid(body);
                }
                else JudgePairsAgain(c);
            }
            int layer = c.SceneObject.Layer;
            if (layer != c.SeenLayer)
            {
                NoteLayer(c, layer);
                DropContacts(c);
                JudgePairsAgain(c);
            }

            var t = c.OwnTransform;
            if (t.HasVersion(c.SeenVersion)) continue;
            c.SeenVersion = t.Version;
            var scale = t.LossyScale;
            bool rescaled = scale != c.SeenScale;
            c.SeenScale = scale;

            var owner = c.Owner;
            if (owner == null)
            {
                // A mesh under a body that still shows a smooth pose follows the step pose.
                UseStepPosesAround(t);
                var found = FindOwner(c);
                if (found != null) { Assign(c, found, rebuildOwner: true); continue; }
                if (rescaled) RebuildCollider(c);
                else if (c.StaticBody != null && PoseOf(t, out var pos, out var rot))
                {
                    c.StaticBody.Position = ToJ(pos);
                    c.StaticBody.Orientation = ToJ(rot);
                }
            }
            else if (owner.SceneObject != c.SceneObject)
            {
                var found = FindOwner(c);
                if (found != owner) { Assign(c, found, rebuildOwner: true); continue; }
                var bt = owner.Transform;
                var inverse = Quaternion.Inverse(bt.Rotation);
                var relPos = Vector3.Transform(t.Position - bt.Position, inverse);
                var relRot = inverse * t.Rotation;
                if (rescaled || Vector3.DistanceSquared(relPos, c.SeenRelativePosition) > 1e-8f
                    || MathF.Abs(Quaternion.Dot(relRot, c.SeenRelativeRotation)) < 0.999999f)
                    MarkDirty(owner);
            }
            else if (rescaled) MarkDirty(owner);
        }
        for (int i = 0; i < _dirtyBodies.Count; i++) RebuildBody(_dirtyBodies[i]);
        _dirtyBodies.Clear();
    }

    /// <summary>The collider's candidate pairs were judged on a flag that changed: build its shapes again.</summary>
    private void JudgePairsAgain(Collider c)
    {
        if (c.Owner != null) MarkDirty(c.Owner);
        else if (c.StaticBody != null) RebuildCollider(c);
    }

    private void MarkDirty(RigidBody rb)
    {
        if (!_dirtyBodies.Contains(rb)) _dirtyBodies.Add(rb);
    }

    /// <summary>Reads poses from transforms where the game moved them and applies pending forces.</summary>
    private void SyncBodies(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var n = rb.Native!;
            var t = rb.OwnTransform;
            bool moved = !t.HasVersion(rb.SeenVersion);
            if (rb.IsKinematic) FollowTransform(rb, n, t, moved, dt);
            else
            {
                // Moved by game code: the transform wins (a broken pose is left to the write-back to mend).
                if (moved && PoseOf(t, out var pos, out var rot))
                {
                    n.Position = ToJ(pos + Vector3.Transform(rb.CenterOfMassOffset, rot));
                    n.Orientation = ToJ(rot);
                }
                if (rb.PendingAcceleration != Vector3.Zero)
                {
                    n.Velocity += ToJ(rb.PendingAcceleration * dt);
                    rb.PendingAcceleration = Vector3.Zero;
                }
                if (rb.PendingAngularAcceleration != Vector3.Zero)
                {
                    n.AngularVelocity += ToJ(rb.PendingAngularAcceleration * dt);
                    rb.PendingAngularAcceleration = Vector3.Zero;
                }
            }
            if (moved) rb.SeenVersion = t.Version;
            rb.StepStartPosition = n.Position;
            rb.StepStartOrientation = n.Orientation;
        }
    }

    /// <summary>Kinematic bodies reach their transform's pose by the end of the step, so they push what they meet.</summary>
    private static void FollowTransform(RigidBody rb, NativeBody n, Transform t, bool moved, float dt)
    {
        if (!moved)
        {
            if (n.Velocity != JVector.Zero) n.Velocity = JVector.Zero;
            if (n.AngularVelocity != JVector.Zero) n.AngularVelocity = JVector.Zero;
            return;
        }
        if (!PoseOf(t, out var position, out var rot))
        {
            n.Velocity = JVector.Zero;
            n.AngularVelocity = JVector.Zero;
            return;
        }
        var target = position + Vector3.Transform(rb.CenterOfMassOffset, rot);
        var current = ToV(n.Position);
        var turn = RotationBetween(ToQ(n.Orientation), rot);
        if (Vector3.Distance(target, current) > TeleportDistance || turn.Length() > MathF.PI / 2f)
        {
            n.Position = ToJ(target);
            n.Orientation = ToJ(rot);
            n.Velocity = JVector.Zero;
            n.AngularVelocity = JVector.Zero;
            return;
        }
        n.Velocity = ToJ((target - current) / dt);
        n.AngularVelocity = ToJ(turn / dt);
    }

    /// <summary>Dynamic bodies that moved write their pose to their transforms, parents before children.</summary>
    private void WriteBack()
    {
        KeepDepthOrder();
        NoteSeenColliders();
        int count = 0;
        bool anyBroken = false;
        for (int i = 0; i < _byDepthCount; i++)
        {
            var rb = _byDepth[i];
            if (rb.IsKinematic || !rb.Native!.IsActive) continue;
            var n = rb.Native;
            var pos = ToV(n.Position);
            var rot = ToQ(n.Orientation);
            if (!PhysicsConvert.IsFinite(pos) || !PhysicsConvert.IsFinite(rot))
            {
                anyBroken = true;
                continue;
            }
            rot = Quaternion.Normalize(rot);
            if (count == _writeOrder.Length) Array.Resize(ref _writeOrder, count * 2);
            EnsurePoseRoom(count + 1);
            _writeOrder[count] = rb;
            _poseTransforms[count] = rb.OwnTransform;
            _posePositions[count] = pos - Vector3.Transform(rb.CenterOfMassOffset, rot);
            _poseRotations[count] = rot;
            count++;
        }
        // In one call, parents first: a bone's write does not mark the bones below it moved again.
        Transform.SetWorldPoses(_poseTransforms.AsSpan(0, count), _posePositions.AsSpan(0, count), _poseRotations.AsSpan(0, count));
        // A broken body goes back to where its transform is now, below its written parents.
        if (anyBroken)
        {
            for (int i = 0; i < _byDepthCount; i++)
            {
                var rb = _byDepth[i];
                if (rb.IsKinematic || !rb.Native!.IsActive) continue;
                var n = rb.Native;
                if (!PhysicsConvert.IsFinite(ToV(n.Position)) || !PhysicsConvert.IsFinite(ToQ(n.Orientation))) RecoverFromBadPose(rb, n);
            }
        }
        for (int i = 0; i < count; i++)
        {
            _writeOrder[i].SeenVersion = _writeOrder[i].OwnTransform.Version;
            _poseTransforms[i] = null!;
        }
        KeepSeenCollidersSeen();
        // The order stays for the smooth poses until the next step.
        for (int i = count; i < _writtenCount; i++) _writeOrder[i] = null!;
        _writtenCount = count;
    }

    /// <summary>
    /// Every list a step fills per body has room for all of them as a body comes into play, so
    /// that steps never grow one: a crowd's first ragdolls would otherwise allocate mid-fight.
    /// </summary>
    private void MakeRoomForBodies(int count)
    {
        if (count <= _writeOrder.Length) return;
        int size = Math.Max(count, _writeOrder.Length * 2);
        Array.Resize(ref _writeOrder, size);
        Array.Resize(ref _shown, size);
        EnsurePoseRoom(size);
        Array.Resize(ref _byDepth, size);
        Array.Resize(ref _depths, size);
        _dirtyBodies.Capacity = Math.Max(_dirtyBodies.Capacity, size);
        _reanchor.Capacity = Math.Max(_reanchor.Capacity, size);
    }

    /// <summary>Room for <paramref name="count"/> poses in the arrays handed to the transforms' bulk writes.</summary>
    private void EnsurePoseRoom(int count)
    {
        if (count <= _poseTransforms.Length) return;
        int size = Math.Max(count, _poseTransforms.Length * 2);
        Array.Resize(ref _poseTransforms, size);
        Array.Resize(ref _posePositions, size);
        Array.Resize(ref _poseRotations, size);
    }

    /// <summary>Sorts the bodies parents first again when one came or went or the hierarchy above one changed.</summary>
    private void KeepDepthOrder()
    {
        int hierarchy = Transform.HierarchyChanges;
        bool stale = _depthOrderStale;
        // No transform anywhere changed parents since the depths were checked: they all hold.
        if (!stale && hierarchy == _depthsCheckedAt) return;
        for (int i = 0; i < _byDepthCount && !stale; i++)
            if (DepthOf(_byDepth[i].OwnTransform) != _depths[i]) stale = true;
        _depthsCheckedAt = hierarchy;
        if (!stale) return;
        _depthOrderStale = false;
        int count = _bodies.Count;
        if (_byDepth.Length < count)
        {
            _byDepth = new RigidBody[Math.Max(count, _byDepth.Length * 2)];
            _depths = new int[_byDepth.Length];
        }
        for (int i = 0; i < count; i++)
        {
            _byDepth[i] = _bodies[i];
            _depths[i] = DepthOf(_bodies[i].OwnTransform);
        }
        for (int i = count; i < _byDepthCount; i++) _byDepth[i] = null!;
        _byDepthCount = count;
        if (count > 1) Array.Sort(_depths, _byDepth, 0, count);
    }

    private static int DepthOf(Transform t)
    {
        int depth = 0;
        for (var p = t.Parent; p != null; p = p.Parent) depth++;
        return depth;
    }

    /// <summary>The transform's world pose; false, with the origin and no turn, when game code left it broken (NaN or infinite).</summary>
    private static bool PoseOf(Transform t, out Vector3 position, out Quaternion rotation)
    {
        position = t.Position;
        rotation = t.Rotation;
        if (PhysicsConvert.IsFinite(position) && PhysicsConvert.IsFinite(rotation)) return true;
        position = Vector3.Zero;
        rotation = Quaternion.Identity;
        return false;
    }

    private void RecoverFromBadPose(RigidBody rb, NativeBody n)
    {
        // A body that blew up is put back where its transform last was, at rest.
        var t = rb.Transform;
        PoseOf(t, out var pos, out var rot);
        n.Position = ToJ(pos + Vector3.Transform(rb.CenterOfMassOffset, rot));
        n.Orientation = ToJ(rot);
        Transform.SetWorldPoses(new ReadOnlySpan<Transform>(in t), new ReadOnlySpan<Vector3>(in pos), new ReadOnlySpan<Quaternion>(in rot));
        n.Velocity = JVector.Zero;
        n.AngularVelocity = JVector.Zero;
        ForgetStepStart(rb);
        if (!_reportedBadPose)
        {
            _reportedBadPose = true;
            Engine.Log.Warning($"Physics: '{rb.SceneObject.Name}' reached an invalid pose and was put back at rest.");
        }
    }

    // ------------------------------------------------------------------ the contact filter

    /// <summary>
    /// Decides which shape pairs may touch: never triggers, only layers the matrix lets collide,
    /// never jointed pairs. It runs for every candidate pair on every step, so it reads only what
    /// the step's sync has noted on the colliders (trigger, layer bits) and the bodies' short lists
    /// of jointed partners.
    /// </summary>
    private sealed class ContactFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var ca = ColliderOfProxy(proxyA);
            var cb = ColliderOfProxy(proxyB);
            if (ca == null || cb == null) return true;
            if (ca.SeenTrigger || cb.SeenTrigger) return false;
            if ((ca.SeenCollidesWith & cb.SeenLayerBit) == 0) return false;
            return !IgnoresPair(ca, cb);
        }
    }

    /// <summary>
    /// The collider a tree proxy stands for: every shape this world makes carries it. The broad
    /// phase asks this for every pair of overlapping boxes, so it must not search.
    /// </summary>
    private static Collider? ColliderOfProxy(IDynamicTreeProxy proxy) => (proxy as IColliderShape)?.Owner;

    private void NoteLayer(Collider c, int layer)
    {
        c.SeenLayer = layer;
        bool known = (uint)layer < LayerSet.Count;
        c.SeenLayerBit = known ? 1u << layer : 0u;
        c.SeenCollidesWith = known ? unchecked((uint)_layers.CollisionMask(layer)) : 0u;
    }

    private static bool LayersMeet(Collider a, Collider b) => (a.SeenCollidesWith & b.SeenLayerBit) != 0;

    private static bool IgnoresPair(Collider a, Collider b)
    {
        var ba = a.Owner;
        var bb = b.Owner;
        if (ba == null || bb == null) return false;
        var ignored = ba.IgnoredBodies;
        for (int i = 0; i < ignored.Count; i++) if (ignored[i] == bb) return true;
        return false;
    }

    internal static long PairKey(int a, int b)
    {
        if (a > b) (a, b) = (b, a);
        return ((long)a << 32) | (uint)b;
    }

    // ------------------------------------------------------------------ ray casts

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool includeTriggers)
    {
        hit = default;
        if (!PhysicsConvert.IsFinite(origin) || !PhysicsConvert.IsFinite(direction) || !(maxDistance > 0f)) return false;
        float len = direction.Length();
        if (len < 1e-9f) return false;
        var dir = direction / len;
        _rayMask = layerMask;
        _rayTriggers = includeTriggers;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? _world.DynamicTree.RayCast(ToJ(origin), ToJ(dir), _rayFilter, null, out proxy, out normal, out lambda)
            : _world.DynamicTree.RayCast(ToJ(origin), ToJ(dir), maxDistance, _rayFilter, null, out proxy, out normal, out lambda);
        if (!found || proxy is not IColliderShape) { found = false; proxy = null; }
        if (includeTriggers && TriggerGrid().RayCast(ToJ(origin), ToJ(dir), found ? lambda : maxDistance, _rayColliderFilter, out var bone, out var boneNormal, out float boneDistance))
        {
            proxy = bone;
            normal = boneNormal;
            lambda = boneDistance;
        }
        if (proxy is not IColliderShape shape) return false;
        var n = ToV(normal);
        hit.Collider = shape.Owner;
        hit.Distance = lambda;
        hit.Point = origin + dir * lambda;
        hit.Normal = n == Vector3.Zero ? -dir : n;
        return true;
    }

    private bool AcceptRayCandidate(IDynamicTreeProxy proxy) => proxy is IColliderShape shape && AcceptRayCollider(shape.Owner);

    private bool AcceptRayCollider(Collider c)
    {
        if (c.IsTrigger && !_rayTriggers) return false;
        if ((_rayMask & (1 << c.SceneObject.Layer)) == 0) return false;
        return c.TakesPart;
    }
}
