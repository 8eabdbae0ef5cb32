using System.Numerics;

namespace Spearpath.Platform;

/// <summary>
/// The scene's navigation: one <see cref="NavMesh"/> built from every live
/// <see cref="NavMeshSurface"/> (again whenever a surface comes or goes, e.g. on a scene load),
/// and the agents, which move after the per-frame step of behaviours so that destinations set
/// this frame are followed this frame.
/// </summary>
public sealed class NavigationSystem : EngineSystem
{
    private readonly List<NavMeshSurface> _surfaces = new();
    private readonly List<NavAgent> _agents = new();
    private NavMesh? _mesh;
    private bool _dirty = true;

    /// <summary>Changes each time the mesh is built again; agents find their place anew.</summary>
    public int MeshVersion { get; private set; }

    /// <summary>The current mesh, built first if a surface changed.</summary>
    public NavMesh Mesh
    {
        get
        {
            if (_dirty || _mesh == null) Rebuild();
            return _mesh!;
        }
    }

    /// <summary>Builds the mesh again from the live surfaces (surfaces are read once, not followed).</summary>
    public void Rebuild()
    {
        var polygons = new List<Vector3[]>();
        var links = new List<NavMeshLink>();
        for (int i = 0; i < _surfaces.Count; i++)
            if (_surfaces[i].IsActiveAndEnabled) _surfaces[i].Gather(polygons, links);
        _mesh = NavMesh.Build(polygons, links);
        _dirty = false;
        MeshVersion++;
    }

    public bool SamplePosition(Vector3 point, float maxDistance, out Vector3 position) => Mesh.SamplePosition(point, maxDistance, out position);

    public bool FindPath(Vector3 start, Vector3 end, NavPath path) => Mesh.FindPath(start, end, path);

    internal void AddSurface(NavMeshSurface s)
    {
        if (!_surfaces.Contains(s)) _surfaces.Add(s);
        _dirty = true;
    }

    internal void RemoveSurface(NavMeshSurface s)
    {
        if (_surfaces.Remove(s)) _dirty = true;
    }

    internal void AddAgent(NavAgent a)
    {
        if (!_agents.Contains(a)) _agents.Add(a);
    }

    internal void RemoveAgent(NavAgent a) => _agents.Remove(a);

    protected internal override void OnAfterFrame()
    {
        if (_agents.Count == 0) return;
        var mesh = Mesh;
        float dt = Engine.Time.Delta;
        for (int i = 0; i < _agents.Count; i++) _agents[i].Tick(mesh, MeshVersion, dt);
    }
}
