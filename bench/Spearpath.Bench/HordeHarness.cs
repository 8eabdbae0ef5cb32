using System.Numerics;
using Spearpath.Game;
using Spearpath.Platform;

namespace Spearpath.Bench;

/// <summary>
/// The heaviest fight the game asks for, headless on one core: walkers and rock throwers around the
/// player (at least 30 alive at any time), a few of them struck down every second so several lie
/// ragdolling at once, rocks in flight, and new enemies brought in as the old ones leave. Reports
/// every frame, the first 20 s and the rest apart (the runtime is still compiling in the first), and
/// the frames in which no enemy was made. With <c>--kills off</c> nobody is struck down, so the cost
/// of a crowd of a given size can be read against its size (only walkers come then, a thrower's rocks
/// would strike the others down; they start all around the player at 4 m² a head and close in).
/// </summary>
public sealed class HordeHarness : IHarness
{
    public string Name => "horde";
    public string Description => "[--seconds N] [--alive N] [--kills on|off] [--spikes MS]: 30+ walkers and throwers, ragdolls and rocks; median/p99 frame time (first 20 s, then the rest) and bytes per frame; --spikes lists the frames slower than MS with what happened in them";

    /// <summary>Ground a counted crowd's walker has to itself where it comes in, m².</summary>
    private const float CrowdAreaPerEnemy = 4f;

    /// <summary>The frames of the first 20 game seconds, reported apart from the steady state after them.</summary>
    private const int FirstFrames = 20 * 60;

    public void Run(string[] args)
    {
        int seconds = FrameLoopHarness.IntArg(args, "--seconds", 60);
        int alive = FrameLoopHarness.IntArg(args, "--alive", 32);
        string kills = FrameLoopHarness.StringArg(args, "--kills") ?? "on";
        if (kills is not ("on" or "off")) { Console.Error.WriteLine($"--kills takes on or off, not '{kills}'."); return; }
        bool strike = kills == "on";
        double spikeMs = FrameLoopHarness.IntArg(args, "--spikes", 0);
        var spikes = new List<string>();
        var periods = new List<(FrameStats Frames, int Ragdolls, int Rocks)>();
        var physicsPeriods = new List<PhysicsLoad>();
        using var jit = spikeMs > 0 ? new JitListener() : null;
        var spikeTimes = new List<(int Frame, DateTime From, DateTime To)>();
        using var bench = new BenchHost();
        var host = bench.Host;
        var engine = host.Engine;
        var content = engine.Content;
        var physics = engine.GetSystem<PhysicsWorld>()!;

        SceneObject.Create("Game").AddComponent<GameManager>();
        var ground = SceneObject.Create("Ground");
        ground.Layer = content.Layers.NameToLayer("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(120, 1, 120);
        var walk = ground.AddComponent<NavMeshSurface>();
        walk.Polygons.Add(new NavPolygon { Vertices = [new(-55, 0.5f, -55), new(55, 0.5f, -55), new(55, 0.5f, 55), new(-55, 0.5f, 55)] });
        var player = SceneObject.Copy(content.GetTemplate("player"), new Vector3(0, 1, 0), Quaternion.Identity);
        // The player stands its ground and cannot die, so the fight goes on for the whole run.
        player.GetComponent<CapsuleCollider>()!.Enabled = false;
        player.GetComponent<NavAgent>()!.Enabled = false;
        var camera = SceneObject.Create("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent<Camera>();
        var walker = content.GetTemplate("enemy-walker");
        var thrower = content.GetTemplate("enemy-thrower");
        var random = new RandomSource(5);
        var enemies = new List<SceneObject>();
        int made = 0;

        // A counted crowd (kills off) stands all around the player, no closer than 8 m and out to
        // where it has 4 m² a head (20 m at least): packed into the fight's arc, a thousand walkers
        // would start inside one another.
        float crowdRadius = MathF.Max(20f, MathF.Sqrt(64f + alive * CrowdAreaPerEnemy / MathF.PI));

        void Bring()
        {
            // Throwers stand farther out than walkers, all of them ahead of the player.
            bool throws = strike && made % 4 == 3;
            float angle, distance;
            if (strike)
            {
                angle = random.Range(-70f, 70f) * MathUtil.Deg2Rad;
                distance = throws ? random.Range(14f, 22f) : random.Range(8f, 20f);
            }
            else
            {
                // Even over the area: the square root of a uniform number between the radii' squares.
                angle = random.Range(-180f, 180f) * MathUtil.Deg2Rad;
                distance = MathF.Sqrt(random.Range(64f, crowdRadius * crowdRadius));
            }
            var at = new Vector3(MathF.Sin(angle) * distance, 0, MathF.Cos(angle) * distance);
            var enemy = SceneObject.Copy(throws ? thrower : walker, at, MathUtil.LookRotation(-at, Vector3.UnitY));
            enemies.Add(enemy);
            made++;
        }

        // What the game's loading screen plays before any level (the background code warm-up starts
        // at the second frame, as in the game). It leaves no trace: the fight is the one it was without.
        var warmed = PlayWarmup.Run(engine);
        for (int i = 0; i < alive; i++) Bring();
        host.Step();
        GameManager.Instance!.StartLevel = true;

        var all = new FrameStats();
        var first = new FrameStats();
        var steady = new FrameStats();
        var quiet = new FrameStats();
        bool madeBefore = true;
        int maxRagdolls = 0, rocksSeen = 0, ragdollFrames = 0;
        for (int frame = 0; frame < seconds * 60; frame++)
        {
            // Two enemies fall every second; anything that has left is replaced.
            if (strike && frame % 30 == 0)
                foreach (var e in enemies)
                    if (SceneObject.Exists(e) && e.GetComponent<EnemyHealth>() is { } h && !h.IsDead()) { h.ClearHealth(); break; }
            enemies.RemoveAll(e => !SceneObject.Exists(e));
            int living = 0;
            foreach (var e in enemies) if (!e.GetComponent<EnemyHealth>()!.IsDead()) living++;
            bool spawned = false;
            for (int i = living; i < alive; i++) { Bring(); spawned = true; }
            long madeBeforeStep = engine.Objects.MadeCount, enabledBeforeStep = engine.Objects.EnabledCount;
            long jitted = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            var jitTime = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
            int gcs = GC.CollectionCount(0);
            int ragdollsBefore = CountRagdolls(enemies);

            var frameStart = DateTime.UtcNow;
            all.Measure(() => host.Step());
            if (spikeMs > 0 && all.Last >= spikeMs) spikeTimes.Add((frame, frameStart, DateTime.UtcNow));
            if (spikeMs > 0 && all.Last >= spikeMs)
                spikes.Add($"  frame {frame} ({frame / 60.0:F1} s): {all.Last:F2} ms; {System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jitted} methods compiled on this thread in {(System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jitTime).TotalMilliseconds:F2} ms; "
                    + $"{GC.CollectionCount(0) - gcs} collections; {engine.Objects.MadeCount - madeBeforeStep} objects made; spawned {spawned}; ragdolls {ragdollsBefore} -> {CountRagdolls(enemies)}");
            (frame < FirstFrames ? first : steady).Add(all.Last, all.LastBytes);
            // Quiet: nothing came into play (no enemy, rock, fragment or effect made, no part such as
            // the rock in a thrower's hand shown again), this frame or the one before, whose
            // newcomers have their first frame now.
            bool newcomers = spawned || engine.Objects.MadeCount > madeBeforeStep || engine.Objects.EnabledCount > enabledBeforeStep;
            if (!newcomers && !madeBefore) quiet.Add(all.Last, all.LastBytes);
            madeBefore = newcomers;

            int ragdolls = CountRagdolls(enemies);
            if (frame % 120 == 0) { periods.Add((new FrameStats(), 0, 0)); physicsPeriods.Add(new PhysicsLoad()); }
            if (spikeMs > 0) physicsPeriods[^1].Add(physics.Native, CountCorpses(enemies));
            var period = periods[^1];
            period.Frames.Add(all.Last, all.LastBytes);
            periods[^1] = (period.Frames, Math.Max(period.Ragdolls, ragdolls), frame % 60 == 0 ? Math.Max(period.Rocks, CountFlyingRocks(engine)) : period.Rocks);
            maxRagdolls = Math.Max(maxRagdolls, ragdolls);
            if (ragdolls >= 3) ragdollFrames++;
            if (frame % 60 == 0)
            {
                rocksSeen = Math.Max(rocksSeen, CountFlyingRocks(engine));
            }
        }
        Console.WriteLine(all.Report($"{alive}+ enemies alive, kills {kills} ({made} made, up to {maxRagdolls} ragdolling at once, {ragdollFrames} frames with 3 or more, up to {rocksSeen} rocks in flight)"));
        Console.WriteLine(first.Report("  the first 20 s"));
        if (CodeWarmup.Result is var (methods, took)) Console.WriteLine($"  (code warm-up: {methods} methods compiled in the background in {took.TotalSeconds:F1} s)");
        else Console.WriteLine("  (code warm-up still running at the end)");
        Console.WriteLine($"  (the loading screen's warm-up: {warmed.Frames} frames, {warmed.Ragdolls} ragdolls, {warmed.Rocks} rock, {warmed.Cuts} cut, in {warmed.Took.TotalSeconds:F2} s before play)");
        Console.WriteLine(steady.Report("  after them"));
        Console.WriteLine($"  {all.Median * 1000.0 / alive:F1} µs per enemy (median frame)");
        Console.WriteLine(quiet.Report("  of those, frames in which nothing came into play"));
        if (spikeMs > 0)
            for (int i = 0; i < periods.Count; i++)
            {
                Console.WriteLine(periods[i].Frames.Report($"  {2 * i,3}-{2 * i + 2} s, up to {periods[i].Ragdolls} ragdolls, {periods[i].Rocks} rocks"));
                Console.WriteLine("      " + physicsPeriods[i].Report());
            }
        if (spikeMs > 0) Console.WriteLine($"frames of {spikeMs} ms or more ({spikes.Count}):\n" + string.Join("\n", spikes));
        if (jit != null)
        {
            Thread.Sleep(1500); // the runtime's events arrive a moment late
            foreach (var (f, from, to) in spikeTimes.Skip(1))
            {
                var names = jit.Compiled.Where(c => c.At.ToUniversalTime() >= from && c.At.ToUniversalTime() <= to).Select(c => $"{c.Name} (thread {c.Thread})").ToList();
                if (names.Count > 0) Console.WriteLine($"  compiled during frame {f}: " + string.Join("; ", names));
            }
        }
    }

    private static int CountRagdolls(List<SceneObject> enemies)
    {
        int ragdolls = 0;
        foreach (var e in enemies)
            if (SceneObject.Exists(e) && e.GetComponent<RagdollSystem>() is { m_ragdollState: RagdollState.FullRagdoll }) ragdolls++;
        return ragdolls;
    }

    private static int CountCorpses(List<SceneObject> enemies)
    {
        int dead = 0;
        foreach (var e in enemies)
            if (SceneObject.Exists(e) && e.GetComponent<EnemyHealth>() is { } h && h.IsDead()) dead++;
        return dead;
    }

    private static int CountFlyingRocks(Engine engine)
    {
        var found = new List<Rock>();
        engine.Objects.FindAll(found);
        int n = 0;
        foreach (var r in found)
            if (r.IsPrefab && r.SceneObject.ActiveInHierarchy && r.GetComponent<RigidBody>() is { IsKinematic: true }) n++;
        return n;
    }
}
