/*
 * Times path finding in two stages that share one generated field of unit squares. Run first
 * builds a NavMesh directly and queries it in a tight loop, reporting speed, path shape and
 * allocations. AgentsChasing then gives the same polygons to a surface in a headless engine and
 * measures whole frames while agents chase a circling target. One seeded Random feeds the field,
 * the query pairs and the agents in turn, so an added or removed draw changes everything generated
 * after it.
 */
using System.Diagnostics;
using System.Numerics;
using Spearpath.Platform;

namespace Spearpath.Bench;

/// <summary>
/// Path queries per second on a mesh of about 900 polygons (a 32 × 32 field of squares with
/// scattered pillars), then a frame loop of agents that chase a moving target by setting their
/// destination every frame, as the ground enemies do.
/// </summary>
public sealed class NavigationPathHarness : IHarness
{
    public string Name => "navigation-paths";
    public string Description => "path queries per second on a ~900-polygon mesh; agents re-planning every frame";

    public void Run(string[] args)
    {
        int queries = ArgInt(args, "--queries", 20000);
        int agents = ArgInt(args, "--agents", 60);
        const int size = 32;
        var random = new Random(7);
        var polygons = new List<Vector3[]>();
        for (int x = 0; x < size; x++)
            for (int z = 0; z < size; z++)
            {
                // Pillars: about one cell in eight is left out, never on the outer ring.
                bool edge = x == 0 || z == 0 || x == size - 1 || z == size - 1;
                // Ring cells short-circuit before the draw. Of the 30 × 30 inner cells about 112
                // are dropped, leaving roughly 912 of 1024.
                if (!edge && random.NextDouble() < 0.125) continue;
                polygons.Add([new(x, 0, z), new(x + 1, 0, z), new(x + 1, 0, z + 1), new(x, 0, z + 1)]);
            }

        var built = Stopwatch.StartNew();
        var mesh = NavMesh.Build(polygons);
        built.Stop();
        Console.WriteLine($"mesh: {mesh.PolygonCount} polygons, built in {built.Elapsed.TotalMilliseconds:F1} ms");

        var pairs = new (Vector3 From, Vector3 To)[1024];
        // Coordinates run from 0.5 to just under 31.5, half a unit inside the field's border, but
        // a point may still fall in a pillar.
        for (int i = 0; i < pairs.Length; i++)
            pairs[i] = (new Vector3(0.5f + (float)random.NextDouble() * (size - 1), 0, 0.5f + (float)random.NextDouble() * (size - 1)),
                        new Vector3(0.5f + (float)random.NextDouble() * (size - 1), 0, 0.5f + (float)random.NextDouble() * (size - 1)));
        var path = new NavPath();
        // 2000 passes cover all 1024 pairs at least once, with the same path object the timed loop
        // reuses.
        for (int i = 0; i < 2000; i++) mesh.FindPath(pairs[i % pairs.Length].From, pairs[i % pairs.Length].To, path);

        long corners = 0, found = 0;
        double length = 0;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < queries; i++)
        {
            var (from, to) = pairs[i % pairs.Length];
            // A failed query still counts in the time and bytes per query, but not in the average
            // corners and length.
            if (!mesh.FindPath(from, to, path)) continue;
            found++;
            corners += path.CornerCount;
            length += path.Length;
        }
        watch.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Console.WriteLine($"path queries:      {queries / watch.Elapsed.TotalSeconds:F0} per second " +
                          $"({watch.Elapsed.TotalMilliseconds * 1000.0 / queries:F1} µs each; {found} found, " +
                          $"{(double)corners / Math.Max(found, 1):F1} corners and {length / Math.Max(found, 1):F1} units on average)");
        Console.WriteLine($"allocations:       {(double)bytes / queries:F2} bytes per query");

        AgentsChasing(polygons, agents, random);
    }

    private static void AgentsChasing(List<Vector3[]> polygons, int count, Random random)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "spearpath-bench-nav-" + Environment.ProcessId);
        using var host = new HeadlessHost(new EngineOptions { DataDirectory = dataDir, LogToConsole = false, LogToFile = false });
        var surface = SceneObject.Create("Field").AddComponent<NavMeshSurface>();
        foreach (var p in polygons) surface.Polygons.Add(new NavPolygon { Vertices = p });
        var list = new List<NavAgent>();
        for (int i = 0; i < count; i++)
        {
            var o = SceneObject.Create("Chaser " + i);
            // Next(31) gives 0 to 30, so agents start at cell centres from 0.5 to 30.5, and
            // several may share a cell.
            o.Transform.Position = new Vector3(0.5f + random.Next(31), 0, 0.5f + random.Next(31));
            var agent = o.AddComponent<NavAgent>();
            agent.Speed = 3f + (float)random.NextDouble() * 2f;
            agent.StoppingDistance = 1f;
            list.Add(agent);
        }
        var stats = new FrameStats();
        var target = Vector3.Zero;
        // The lambda captures the variable target, not its value, so each call sees the position
        // set just before it. Making the delegate once keeps its allocation out of the measured
        // frames.
        Action frame = () =>
        {
            for (int i = 0; i < list.Count; i++) list[i].SetDestination(target);
            host.Step();
        };
        for (int f = 0; f < 1500; f++)
        {
            float a = f * 0.01f;
            // The target circles (16, 16) at radius 12, staying between 4 and 28 on both axes. A
            // lap takes about 628 frames; the 600 measured ones, after 900 of warm-up, cover
            // nearly one.
            target = new Vector3(16f + 12f * MathF.Cos(a), 0, 16f + 12f * MathF.Sin(a));
            if (f < 900) frame();
            else stats.Measure(frame);
        }
        Console.WriteLine(stats.Report($"{count} agents re-planning every frame"));
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    private static int ArgInt(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        // A name given last, or followed by something that is not an integer, yields the fallback.
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }
}
