using System.Numerics;

namespace Spearpath.Platform;

/// <summary>
/// Sends the <see cref="NavAgent"/> on its object round <see cref="Waypoints"/> (world points)
/// in a loop, moving on once it is within <see cref="ArriveDistance"/> of each. For demonstration
/// scenes and tests; the game's own behaviours drive their agents themselves.
/// </summary>
public sealed class NavPatrol : Behaviour
{
    [ContentRange(MaxItems = 1024)]
    public Vector3[] Waypoints = [];
    [ContentRange(0, 1000)]
    public float ArriveDistance = 0.3f;

    [NonSerialized] private NavAgent? _agent;
    [NonSerialized] private int _next;

    /// <summary>Index of the waypoint being walked to.</summary>
    public int CurrentWaypoint => _next;

    protected internal override void OnFirstFrame()
    {
        _agent = GetComponent<NavAgent>();
        if (_agent != null && Waypoints.Length > 0) _agent.SetDestination(Waypoints[0]);
    }

    protected internal override void OnFrame()
    {
        if (_agent == null || !_agent.IsActiveAndEnabled || Waypoints.Length == 0 || _agent.IsOnOffMeshLink) return;
        var feet = Transform.Position - Vector3.UnitY * _agent.BaseOffset;
        var target = Waypoints[_next];
        var flat = new Vector3(feet.X - target.X, 0f, feet.Z - target.Z);
        if (flat.Length() <= MathF.Max(ArriveDistance, _agent.StoppingDistance + 0.05f))
        {
            _next = (_next + 1) % Waypoints.Length;
            _agent.SetDestination(Waypoints[_next]);
        }
    }
}
