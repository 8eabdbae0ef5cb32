/*
 * Gives the navigation tests an engine without a window, plus ready-made ground and walkers to put
 * in it. The constructor starts the host on a data directory of its own, and the ground builders
 * then add polygons to a surface and rebuild the mesh before they return it. A test that edits a
 * surface afterwards has to call Rebuild itself. Disposing the stage ends the host and then
 * removes the directory.
 */
namespace Spearpath.Platform.Tests.Navigation;

/// <summary>A headless engine at 60 frames a second with walkable ground built in code.</summary>
internal sealed class NavStage : IDisposable
{
    private readonly string _dataDir;

    public NavStage()
    {
        // A fresh Guid for each stage keeps tests that run at the same time out of each other's
        // files.
        _dataDir = Path.Combine(Path.GetTempPath(), "spearpath-nav-" + Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(new EngineOptions
        {
            DataDirectory = _dataDir,
            LogToConsole = false,
            LogToFile = false,
            RethrowBehaviourErrors = true,
        });
    }

    public HeadlessHost Host { get; }
    public NavigationSystem Navigation => Host.Engine.GetSystem<NavigationSystem>();

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>
    /// Corners go round the square in order, and neighbours built from the same numbers share
    /// exactly equal corner points along their common edge.
    /// </summary>
    public static NavPolygon Square(float x0, float z0, float x1, float z1, float y = 0f)
        => new() { Vertices = [new(x0, y, z0), new(x1, y, z0), new(x1, y, z1), new(x0, y, z1)] };

    /// <summary>A 3 × 3 grid of 2-unit squares from (0, 0) to (6, 6) with the middle one missing: a pillar stands there.</summary>
    public NavMeshSurface Ring()
    {
        var ground = SceneObject.Create("Ground");
        var surface = ground.AddComponent<NavMeshSurface>();
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                if (i != 1 || j != 1) surface.Polygons.Add(Square(i * 2, j * 2, i * 2 + 2, j * 2 + 2));
        Navigation.Rebuild();
        return surface;
    }

    /// <summary>Two platforms with a gap between x = 4 and x = 6, joined by a link at z = 2.</summary>
    public NavMeshSurface Islands(bool bidirectional = true)
    {
        var ground = SceneObject.Create("Islands");
        var surface = ground.AddComponent<NavMeshSurface>();
        surface.Polygons.Add(Square(0, 0, 4, 4));
        surface.Polygons.Add(Square(6, 0, 10, 4, y: 1f));
        // The link's ends lie on the facing edges, the second one at the raised platform's height
        // of 1.
        surface.Links.Add(new NavMeshLink(new Vector3(4f, 0f, 2f), new Vector3(6f, 1f, 2f), bidirectional));
        Navigation.Rebuild();
        return surface;
    }

    public NavAgent Agent(Vector3 position, float speed = 4f)
    {
        var o = SceneObject.Create("Walker");
        o.Transform.Position = position;
        var agent = o.AddComponent<NavAgent>();
        agent.Speed = speed;
        agent.Acceleration = 20f;
        agent.AngularSpeed = 360f;
        return agent;
    }

    public void Dispose()
    {
        // The host goes first, so that it is finished with the directory before the delete; an
        // IOException there, also thrown when the directory is missing, does not fail the test.
        Host.Dispose();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }
}
