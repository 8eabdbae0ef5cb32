using System.Numerics;

namespace Spearpath.Platform;

/// <summary>
/// Walks its object across the scene's navigation mesh to <see cref="Destination"/>: plans a
/// corner path, then steers along it with <see cref="Speed"/>, <see cref="Acceleration"/> and
/// <see cref="AngularSpeed"/>, braking to stop within <see cref="StoppingDistance"/>, and keeps
/// to the mesh. The object's position is the agent's feet plus <see cref="BaseOffset"/> upwards.
/// At an off-mesh link it crosses by itself when <see cref="AutoTraverseOffMeshLink"/> is on;
/// otherwise it stops on the link, reports it, and waits for game code to move the object and
/// call <see cref="CompleteOffMeshLink"/> (or to turn automatic crossing back on).
/// A disabled agent does not move its object; a stopped one keeps its destination.
/// </summary>
public sealed class NavAgent : Behaviour
{
    private const float PlacementDistance = 3f;
    private const float DestinationSearchDistance = 50f;

    private float speed = 3.5f;
    private float acceleration = 8f;
    private float angularSpeed = 120f;
    private float stoppingDistance;
    private float radius = 0.5f;
    private float height = 2f;
    private float baseOffset;
    private bool autoBraking = true;
    private bool autoTraverseOffMeshLink = true;
    private bool updateRotation = true;
    private bool updateUpAxis = true;
    private bool isStopped;

    [NonSerialized] private NavigationSystem? _system;
    [NonSerialized] private readonly NavPath _path = new();
    [NonSerialized] private int _corner;
    [NonSerialized] private bool _hasPath;
    [NonSerialized] private bool _hasDestination;
    [NonSerialized] private Vector3 _destination;
    [NonSerialized] private bool _placed;
    [NonSerialized] private int _placedOnMesh;
    [NonSerialized] private int _poly = -1;
    [NonSerialized] private Vector3 _position;
    [NonSerialized] private Vector3 _written;
    [NonSerialized] private Vector3 _velocity;
    [NonSerialized] private Vector3 _manualVelocity;
    [NonSerialized] private bool _onLink;
    [NonSerialized] private OffMeshLinkData _link;
    [NonSerialized] private int _linkTo = -1;
    /// <summary>Where a self-crossing agent is on the straight line of its link; its hop rises above this.</summary>
    [NonSerialized] private Vector3 _linkBase;

    /// <summary>Top travel speed in units per second.</summary>
    [ContentRange(0, 1000)]
    public float Speed { get => speed; set => speed = MathF.Max(0f, value); }
    /// <summary>How fast the agent speeds up and brakes, units per second per second.</summary>
    [ContentRange(0, 10000)]
    public float Acceleration { get => acceleration; set => acceleration = MathF.Max(0f, value); }
    /// <summary>How fast the agent turns to face where it goes, degrees per second.</summary>
    [ContentRange(0, 36000)]
    public float AngularSpeed { get => angularSpeed; set => angularSpeed = MathF.Max(0f, value); }
    /// <summary>The agent stops when it is this close (along the path) to its destination.</summary>
    [ContentRange(0, 1000)]
    public float StoppingDistance { get => stoppingDistance; set => stoppingDistance = MathF.Max(0f, value); }
    [ContentRange(0, 100)]
    public float Radius { get => radius; set => radius = MathF.Max(0f, value); }
    [ContentRange(0, 100)]
    public float Height { get => height; set => height = MathF.Max(0f, value); }
    /// <summary>How far above the agent's feet the object's position sits.</summary>
    [ContentRange(-100, 100)]
    public float BaseOffset { get => baseOffset; set => baseOffset = value; }
    /// <summary>Slow down before the destination so as to stop on it rather than overshoot.</summary>
    public bool AutoBraking { get => autoBraking; set => autoBraking = value; }
    public bool AutoTraverseOffMeshLink { get => autoTraverseOffMeshLink; set => autoTraverseOffMeshLink = value; }
    /// <summary>Turn the object to face the way it walks.</summary>
    public bool UpdateRotation { get => updateRotation; set => updateRotation = value; }
    /// <summary>Keep the object's up axis upright.</summary>
    public bool UpdateUpAxis { get => updateUpAxis; set => updateUpAxis = value; }

    /// <summary>A stopped agent stands still but keeps its destination and path; setting a destination does not start it.</summary>
    public bool IsStopped
    {
        get => isStopped;
        set
        {
            isStopped = value;
            if (value) _velocity = Vector3.Zero;
        }
    }

    public Vector3 Destination
    {
        get => _hasDestination ? _destination : Transform.Position;
        set => SetDestination(value);
    }

    /// <summary>Current velocity; set it to drive an agent that has no path by hand.</summary>
    public Vector3 Velocity
    {
        get => _velocity;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z)) return;
            _manualVelocity = value;
            if (!_hasPath) _velocity = value;
        }
    }

    public bool HasPath => _hasPath;
    /// <summary>Paths are planned at once, so none is ever waiting.</summary>
    public bool PathPending => false;
    /// <summary>False when the destination cannot be reached and the path only leads near it.</summary>
    public bool IsPathComplete => _hasPath && _path.IsComplete;
    public NavPath Path => _path;
    public bool IsOnNavMesh => _placed;

    /// <summary>Distance still to walk along the path (links counted straight); 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!_hasPath) return 0f;
            float sum = 0f;
            var from = _onLink ? Transform.Position - Vector3.UnitY * baseOffset : _position;
            for (int i = _corner; i < _path.CornerCount; i++)
            {
                var c = _path.GetCorner(i);
                sum += Vector3.Distance(from, c);
                from = c;
            }
            return sum;
        }
    }

    /// <summary>The corner the agent is heading for.</summary>
    public Vector3 SteeringTarget => _hasPath && _corner < _path.CornerCount ? _path.GetCorner(_corner) : _position;

    public bool IsOnOffMeshLink => _onLink;
    public OffMeshLinkData CurrentOffMeshLink => _onLink ? _link : default;

    /// <summary>Sets where to go and plans the way there at once. False when no mesh point is near the target.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z)) return false;
        _destination = target;
        _hasDestination = true;
        var system = _system ?? Engine.GetSystem<NavigationSystem>();
        var mesh = system.Mesh;
        if (!EnsurePlaced(mesh, system.MeshVersion)) return mesh.SamplePosition(target, DestinationSearchDistance, out _);
        return Replan(mesh);
    }

    /// <summary>Forgets the destination and path.</summary>
    public void ResetPath()
    {
        _hasDestination = false;
        _hasPath = false;
        _path.Clear();
        _velocity = Vector3.Zero;
    }

    /// <summary>Puts the agent on the mesh point nearest to <paramref name="position"/>, off any link.</summary>
    public bool Warp(Vector3 position)
    {
        var system = _system ?? Engine.GetSystem<NavigationSystem>();
        var mesh = system.Mesh;
        if (!mesh.FindNearest(position, PlacementDistance, out int poly, out var p)) return false;
        _onLink = false;
        _poly = poly;
        _position = p;
        _placed = true;
        _placedOnMesh = system.MeshVersion;
        _velocity = Vector3.Zero;
        Write(p);
        if (_hasDestination) Replan(mesh);
        return true;
    }

    /// <summary>Moves the agent by <paramref name="offset"/> along the mesh (it cannot step off).</summary>
    public void Move(Vector3 offset)
    {
        var system = _system ?? Engine.GetSystem<NavigationSystem>();
        var mesh = system.Mesh;
        if (_onLink || !EnsurePlaced(mesh, system.MeshVersion)) return;
        _position = mesh.MoveAlong(ref _poly, _position, _position + offset);
        Write(_position);
    }

    /// <summary>Ends the link the agent is on: it lands on the link's end and walks on from there.</summary>
    public void CompleteOffMeshLink()
    {
        if (!_onLink) return;
        Write(_link.EndPosition);
        FinishLink();
    }

    protected internal override void OnEnabled()
    {
        _system = Engine.GetSystem<NavigationSystem>();
        _system.AddAgent(this);
        // Wherever the object went while the agent was off, it starts from there.
        if (!_onLink) _placed = false;
    }

    protected internal override void OnDisabled()
    {
        _system?.RemoveAgent(this);
        _velocity = Vector3.Zero;
    }

    // ------------------------------------------------------------------ the step

    internal void Tick(NavMesh mesh, int meshVersion, float dt)
    {
        if (_onLink)
        {
            TickLink(dt);
            return;
        }
        if (!EnsurePlaced(mesh, meshVersion))
        {
            _velocity = Vector3.Zero;
            return;
        }
        if (isStopped || !(dt > 0f))
        {
            _velocity = Vector3.Zero;
            return;
        }
        if (!_hasPath)
        {
            if (_manualVelocity != Vector3.Zero)
            {
                var before = _position;
                _position = mesh.MoveAlong(ref _poly, _position, _position + _manualVelocity * dt);
                _velocity = (_position - before) / dt;
                Write(_position);
                Turn(dt);
            }
            else _velocity = Vector3.Zero;
            return;
        }
        FollowPath(mesh, dt);
    }

    /// <summary>Finds the agent on the mesh the first time, after a rebuild, or when something else moved the object.</summary>
    private bool EnsurePlaced(NavMesh mesh, int meshVersion)
    {
        var feet = Transform.Position - Vector3.UnitY * baseOffset;
        if (_placed && _placedOnMesh == meshVersion)
        {
            float moved = Vector3.Distance(feet, _written);
            if (moved < 1e-3f) return true;
            if (moved < 1f && _poly >= 0)
            {
                // Pushed a little (physics, game code): follow along the surface and keep the path.
                _position = mesh.MoveAlong(ref _poly, _position, feet);
                _written = feet;
                return true;
            }
        }
        if (!mesh.FindNearest(feet, PlacementDistance, out int poly, out var p))
        {
            _placed = false;
            return false;
        }
        _poly = poly;
        _position = p;
        _written = feet;
        _placed = true;
        _placedOnMesh = meshVersion;
        if (_hasDestination) Replan(mesh);
        return true;
    }

    private bool Replan(NavMesh mesh)
    {
        _hasPath = false;
        if (!mesh.FindNearest(_destination, DestinationSearchDistance, out int endPoly, out var end))
        {
            _path.Clear();
            return false;
        }
        if (_onLink)
        {
            // On a link the way goes on from where the link lands.
            mesh.FindPath(_linkTo, _link.EndPosition, endPoly, end, _path);
            _corner = 0;
        }
        else
        {
            mesh.FindPath(_poly, _position, endPoly, end, _path);
            _corner = 1;
        }
        _hasPath = _path.CornerCount > 0;
        return true;
    }

    private void FollowPath(NavMesh mesh, float dt)
    {
        var start = _position;
        float remaining = RemainingDistance;
        bool linkAhead = false;
        for (int i = _corner; i < _path.CornerCount; i++) if (_path.LinkAt(i) >= 0) { linkAhead = true; break; }

        float allowed = float.MaxValue;
        float target = speed;
        if (!linkAhead)
        {
            allowed = remaining - stoppingDistance;
            if (allowed <= 1e-4f)
            {
                _velocity = Vector3.Zero;
                return;
            }
            if (autoBraking && acceleration > 0f) target = MathF.Min(target, MathF.Sqrt(2f * acceleration * allowed));
        }
        float current = _velocity.Length();
        float next = acceleration > 0f ? MathUtil.MoveTowards(current, target, acceleration * dt) : target;
        float step = MathF.Min(next * dt, allowed);

        var pos = _position;
        while (step > 1e-6f && _corner < _path.CornerCount)
        {
            var corner = _path.GetCorner(_corner);
            float toCorner = Vector3.Distance(pos, corner);
            if (toCorner <= step)
            {
                pos = corner;
                step -= toCorner;
                if (_path.LinkAt(_corner) >= 0)
                {
                    _position = mesh.MoveAlong(ref _poly, start, pos);
                    Write(_position);
                    EnterLink(mesh, _path.LinkAt(_corner));
                    _velocity = (pos - start) / dt;
                    return;
                }
                if (_corner == _path.CornerCount - 1) break;
                _corner++;
            }
            else
            {
                pos += (corner - pos) / toCorner * step;
                step = 0f;
            }
        }
        _position = mesh.MoveAlong(ref _poly, start, pos);
        _velocity = (_position - start) / dt;
        Write(_position);
        Turn(dt);
    }

    private void EnterLink(NavMesh mesh, int linkIndex)
    {
        var record = mesh.GetLink(linkIndex);
        var end = _corner + 1 < _path.CornerCount ? _path.GetCorner(_corner + 1) : record.End;
        bool reverse = Vector3.DistanceSquared(end, record.Start) < Vector3.DistanceSquared(end, record.End);
        _link = new OffMeshLinkData(reverse ? record.End : record.Start, reverse ? record.Start : record.End, true, record.JumpHeight);
        _linkTo = reverse ? record.From : record.To;
        _onLink = true;
        _linkBase = _position;
        _corner++;
    }

    private void TickLink(float dt)
    {
        if (!autoTraverseOffMeshLink || isStopped || !(dt > 0f))
        {
            _velocity = Vector3.Zero;
            return;
        }
        var feet = Transform.Position - Vector3.UnitY * baseOffset;
        // Moved by game code since the last step (a scripted jump): cross on from there.
        if (Vector3.DistanceSquared(feet, _written) > 1e-6f) _linkBase = feet;
        var next = MathUtil.MoveTowards(_linkBase, _link.EndPosition, speed * dt);
        _velocity = (next - _linkBase) / dt;
        _linkBase = next;
        Write(next + Vector3.UnitY * HopHeight(next));
        Turn(dt);
        if (Vector3.DistanceSquared(next, _link.EndPosition) < 1e-6f) FinishLink();
    }

    /// <summary>The hop's height above the link's straight line at <paramref name="at"/>: a parabola over the link, peaking at its middle.</summary>
    private float HopHeight(Vector3 at)
    {
        float h = _link.JumpHeight;
        if (!(h > 0f)) return 0f;
        float length = Vector3.Distance(_link.StartPosition, _link.EndPosition);
        if (length < 1e-4f) return 0f;
        float t = Math.Clamp(1f - Vector3.Distance(at, _link.EndPosition) / length, 0f, 1f);
        return 4f * h * t * (1f - t);
    }

    private void FinishLink()
    {
        _onLink = false;
        _poly = _linkTo;
        _position = _link.EndPosition;
        _placed = true;
        // The corner after the link's end is next.
        if (_hasPath && _corner < _path.CornerCount - 1) _corner++;
        _link = default;
    }

    private void Write(Vector3 feet)
    {
        _written = feet;
        Transform.Position = feet + Vector3.UnitY * baseOffset;
    }

    private void Turn(float dt)
    {
        if (!updateRotation && !updateUpAxis) return;
        var t = Transform;
        var rot = t.Rotation;
        if (updateUpAxis)
        {
            var up = Vector3.Transform(Vector3.UnitY, rot);
            if (Vector3.Dot(up, Vector3.UnitY) < 0.99999f) rot = MathUtil.FromToRotation(up, Vector3.UnitY) * rot;
        }
        if (updateRotation)
        {
            var flat = new Vector3(_velocity.X, 0f, _velocity.Z);
            if (flat.LengthSquared() > 1e-4f)
            {
                var forward = Vector3.Transform(Vector3.UnitZ, rot);
                float want = MathF.Atan2(flat.X, flat.Z);
                float have = MathF.Atan2(forward.X, forward.Z);
                float delta = want - have;
                while (delta > MathF.PI) delta -= 2f * MathF.PI;
                while (delta < -MathF.PI) delta += 2f * MathF.PI;
                float max = angularSpeed * MathUtil.Deg2Rad * dt;
                delta = Math.Clamp(delta, -max, max);
                rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, delta) * rot;
            }
        }
        t.Rotation = rot;
    }
}
