using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Spearpath.Platform;
using NativeBody = Jitter2.Dynamics.RigidBody;

namespace Spearpath.Bench;

/// <summary>
/// Forty 11-bone ragdolls stepped through the engine's physics layer, against the very same
/// bodies, shapes and joints stepped with the physics library directly, in one run. Reports the
/// time per step of each, their ratio (the layer's overhead, smooth poses included), and the bytes
/// the layer's step allocates once the scene runs; then whole frames at 60 Hz while they tumble
/// (smooth poses shown every frame) and once they lie asleep.
/// </summary>
public sealed class PhysicsRagdollHarness : IHarness
{
    public string Name => "physics-ragdolls";
    public string Description => "40 ragdolls: our physics layer vs. Jitter2 directly; step time ratio and allocations";

    public void Run(string[] args)
    {
        int ragdolls = ArgInt(args, "--ragdolls", 40);
        int rounds = ArgInt(args, "--rounds", 24);
        int stepsPerRound = ArgInt(args, "--steps", 40);
        var dataDir = Path.Combine(Path.GetTempPath(), "spearpath-bench-" + Environment.ProcessId);
        try
        {
            CompareWithLibrary(dataDir, ragdolls, rounds, stepsPerRound);
            TumbleAtDisplayRate(dataDir, ragdolls);
            SettleAndPlay(dataDir, ragdolls);
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    private const float Dt = 1f / 50f;

    private static HeadlessHost Scene(string dataDir, int ragdolls, List<Spearpath.Platform.RigidBody> hips, float frameDelta = Dt)
    {
        var host = new HeadlessHost(new EngineOptions { DataDirectory = dataDir, LogToConsole = false, LogToFile = false }, frameDelta);
        var floor = SceneObject.Create("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        var template = host.Engine.Content.GetTemplate("ragdoll-humanoid");
        int side = (int)MathF.Ceiling(MathF.Sqrt(ragdolls));
        for (int i = 0; i < ragdolls; i++)
        {
            var pos = new Vector3((i % side - side / 2f) * 2.5f, 1.02f, (i / side - side / 2f) * 2.5f);
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.7f);
            var r = SceneObject.Copy(template, pos, rot);
            hips.Add(r.GetComponent<Spearpath.Platform.RigidBody>()!);
            // Each one gets a push of its own so that they tumble differently.
            r.Transform.Find("Spine")!.SceneObject.GetComponent<Spearpath.Platform.RigidBody>()!
                .AddForce(new Vector3(MathF.Sin(i), 0.2f, MathF.Cos(i)) * 1.5f, ForceMode.VelocityChange);
        }
        return host;
    }

    /// <summary>The same ragdolls through the layer and in a mirror world of the library alone, all kept awake.</summary>
    private static void CompareWithLibrary(string dataDir, int ragdolls, int rounds, int stepsPerRound)
    {
        var hips = new List<Spearpath.Platform.RigidBody>();
        using var host = Scene(dataDir, ragdolls, hips);
        var physics = host.Engine.GetSystem<PhysicsWorld>();
        physics.Native.AllowDeactivation = false;
        using var direct = Mirror(physics.Native, host.Engine);
        direct.AllowDeactivation = false;
        Console.WriteLine($"{ragdolls} ragdolls: {physics.BodyCount} bodies, {physics.ColliderCount} colliders; " +
                          $"direct world: {direct.RigidBodies.Count} bodies");

        // The time inside each world's own step, so that the layer's work around it shows on its own.
        var layerClock = new StepClock(physics.Native);
        var directClock = new StepClock(direct);
        // Warm up both (JIT, caches), then alternate rounds so both see the same machine state.
        for (int i = 0; i < 20; i++) { StepLayer(physics, Dt); direct.Step(Dt, false); }
        var layerTimes = new List<double>();
        var directTimes = new List<double>();
        var layerInside = new List<double>();
        var directInside = new List<double>();
        var around = new List<double>();
        var paired = new List<double>();
        long layerBytes = 0, directBytes = 0;
        int countedSteps = 0;
        for (int r = 0; r < rounds; r++)
        {
            // Allocations are counted over the later rounds, once both worlds' pools have grown to size.
            bool count = r >= rounds / 2;
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < stepsPerRound; i++) StepLayer(physics, Dt);
            long t1 = Stopwatch.GetTimestamp();
            if (count) { layerBytes += GC.GetAllocatedBytesForCurrentThread() - before; countedSteps += stepsPerRound; }
            long layerTicks = layerClock.Take();
            long beforeDirect = GC.GetAllocatedBytesForCurrentThread();
            long t2 = Stopwatch.GetTimestamp();
            for (int i = 0; i < stepsPerRound; i++) direct.Step(Dt, false);
            long t3 = Stopwatch.GetTimestamp();
            if (count) directBytes += GC.GetAllocatedBytesForCurrentThread() - beforeDirect;
            long directTicks = directClock.Take();
            layerTimes.Add(PerStep(t1 - t0, stepsPerRound));
            directTimes.Add(PerStep(t3 - t2, stepsPerRound));
            layerInside.Add(PerStep(layerTicks, stepsPerRound));
            directInside.Add(PerStep(directTicks, stepsPerRound));
            around.Add(PerStep(t1 - t0 - layerTicks, stepsPerRound));
            paired.Add((double)(t1 - t0) / (t3 - t2));
        }
        double layer = Median(layerTimes), raw = Median(directTimes);
        Console.WriteLine($"through our layer: {layer:F3} ms per step (median of {rounds} rounds of {stepsPerRound})");
        Console.WriteLine($"Jitter2 directly:  {raw:F3} ms per step");
        Console.WriteLine($"overhead ratio:    {layer / raw:F3} (target at most 1.25)");
        // Each round against the one right after it, so that load that comes and goes weighs on both alike.
        Console.WriteLine($"paired ratio:      {Median(paired):F3} (median of each round's ratio)");
        // Less swayed by the machine's load than the ratio: the layer's own work, timed apart from the library's.
        Console.WriteLine($"around the step:   {Median(around):F3} ms per step of the layer's own work (sync, write-back, " +
                          $"triggers, smooth poses); inside Jitter2's step {Median(layerInside):F3} ms through the layer, " +
                          $"{Median(directInside):F3} ms directly");
        Console.WriteLine($"allocations:       {(double)layerBytes / countedSteps:F1} bytes per step through the layer, " +
                          $"{(double)directBytes / countedSteps:F1} by Jitter2 directly (ragdolls awake, pools grown)");
    }

    /// <summary>
    /// Frames at 60 Hz against 50 Hz physics while the ragdolls fall and tumble, all kept awake:
    /// every frame blends the bodies' poses, most frames also step. The same run with smooth
    /// poses off gives the cost of the blending (the physics is the same in both).
    /// </summary>
    private static void TumbleAtDisplayRate(string dataDir, int ragdolls)
    {
        double smooth = Tumble(dataDir, ragdolls, interpolate: true);
        double plain = Tumble(dataDir, ragdolls, interpolate: false);
        Console.WriteLine($"smooth poses cost:  {smooth - plain:F3} ms per frame ({smooth / plain:F3} of the frame without them)");
    }

    private static double Tumble(string dataDir, int ragdolls, bool interpolate)
    {
        var hips = new List<Spearpath.Platform.RigidBody>();
        using var host = Scene(dataDir, ragdolls, hips, 1f / 60f);
        var physics = host.Engine.GetSystem<PhysicsWorld>();
        physics.Native.AllowDeactivation = false;
        var bodies = new List<Spearpath.Platform.RigidBody>();
        host.Engine.Objects.FindAll(bodies);
        foreach (var b in bodies) b.Interpolate = interpolate;
        // Past the landing, so the pools of contacts have grown.
        host.Step(90);
        Action frame = () => host.Step();
        var frames = new FrameStats();
        long shown = 0;
        for (int i = 0; i < 300; i++)
        {
            frames.Measure(frame);
            shown += physics.SmoothBodyCount;
        }
        Console.WriteLine(frames.Report($"tumbling at 60 Hz, smooth poses {(interpolate ? "on, " + shown / 300 + " bodies a frame" : "off")}"));
        return frames.Median;
    }

    /// <summary>As the game runs it: sleeping allowed; how long until all lie still, then a frame loop of steady play.</summary>
    private static void SettleAndPlay(string dataDir, int ragdolls)
    {
        var hips = new List<Spearpath.Platform.RigidBody>();
        using var host = Scene(dataDir, ragdolls, hips);
        // The hips start at rest; count from the moment the drop has begun.
        host.Step(10);
        int settle = 10;
        while (settle < 50 * 60 && hips.Exists(b => b.Velocity.Length() >= float.Epsilon)) { host.Step(); settle++; }
        int moving = hips.Count(b => b.Velocity.Length() >= float.Epsilon);
        Console.WriteLine(moving == 0
            ? $"settling:          every ragdoll's hips at rest {settle * Dt:F1} s after the drop"
            : $"settling:          {moving} of {hips.Count} hips still moving after {settle * Dt:F1} s");

        // Steady play: the ragdolls lie asleep while a kinematic walker with a trigger volume
        // patrols among them and through a static trigger, as a player does in a level.
        var walker = SceneObject.Create("Walker");
        walker.Transform.Position = new Vector3(-20f, 1f, 0.3f);
        walker.AddComponent<CapsuleCollider>().IsTrigger = true;
        walker.AddComponent<Spearpath.Platform.RigidBody>().IsKinematic = true;
        var gate = SceneObject.Create("Gate");
        gate.Transform.Position = new Vector3(0f, 1f, 0.3f);
        var gateCollider = gate.AddComponent<BoxCollider>();
        gateCollider.Size = new Vector3(1f, 2f, 4f);
        gateCollider.IsTrigger = true;
        var steady = new FrameStats();
        for (int frame = 0; frame < 1200; frame++)
        {
            float x = -20f + 40f * MathF.Abs(((frame / 300f) % 2f) - 1f);
            if (frame < 600) { walker.Transform.Position = new Vector3(x, 1f, 0.3f); host.Step(); continue; }
            steady.Measure(() =>
            {
                walker.Transform.Position = new Vector3(x, 1f, 0.3f);
                host.Step();
            });
        }
        Console.WriteLine(steady.Report("steady play (whole frames)"));
    }

    private static double PerStep(long ticks, int steps) => ticks * 1000.0 / Stopwatch.Frequency / steps;

    /// <summary>Adds up the time a world spends inside its own steps, from the library's own start and end events.</summary>
    private sealed class StepClock
    {
        private long _start, _ticks;

        public StepClock(World world)
        {
            world.PreStep += _ => _start = Stopwatch.GetTimestamp();
            world.PostStep += _ => _ticks += Stopwatch.GetTimestamp() - _start;
        }

        /// <summary>The time counted since the last call.</summary>
        public long Take()
        {
            long t = _ticks;
            _ticks = 0;
            return t;
        }
    }

    /// <summary>One step as a frame at the physics rate runs it: the step, then the smooth poses shown after it.</summary>
    private static void StepLayer(PhysicsWorld physics, float dt)
    {
        physics.OnFixedStep(dt);
        physics.OnAfterFixedSteps();
    }


    /// <summary>A second world with the same bodies, shapes, materials and joints, owned by nobody but this harness.</summary>
    private static World Mirror(World source, Engine engine)
    {
        var world = new World { SubstepCount = source.SubstepCount, SolveMode = source.SolveMode, SolverIterations = source.SolverIterations };
        var map = new Dictionary<NativeBody, NativeBody>();
        foreach (var b in source.RigidBodies)
        {
            if (b == source.NullBody) continue;
            var copy = world.CreateRigidBody();
            copy.MotionType = b.MotionType;
            foreach (var s in b.Shapes) copy.AddShape(CopyShape(s), MassInertiaUpdateMode.Preserve);
            if (b.MotionType == MotionType.Dynamic) copy.SetMassInertia(b.Mass);
            copy.Position = b.Position;
            copy.Orientation = b.Orientation;
            if (b.MotionType != MotionType.Static)
            {
                copy.Velocity = b.Velocity;
                copy.AngularVelocity = b.AngularVelocity;
            }
            copy.Friction = b.Friction;
            copy.Restitution = b.Restitution;
            copy.Damping = b.Damping;
            copy.AffectedByGravity = b.AffectedByGravity;
            map[b] = copy;
        }
        var joints = new List<CharacterJoint>();
        engine.Objects.FindAll(joints);
        var filter = new JointedPairFilter();
        world.BroadPhaseFilter = filter;
        foreach (var j in joints)
        {
            var own = j.Body!;
            var other = j.ConnectedBody!;
            var a = map[FindNative(source, other)];
            var b = map[FindNative(source, own)];
            var anchor = ToJ(own.Transform.TransformPoint(j.Anchor));
            var axis = ToJ(Vector3.Normalize(own.Transform.TransformDirection(j.Axis)));
            filter.Ignore(a, b);
            var socket = world.CreateConstraint<BallSocket>(a, b);
            socket.Initialize(anchor);
            var swing = world.CreateConstraint<ConeLimit>(a, b);
            swing.Initialize(axis, AngularLimit.FromDegree(0f, Math.Clamp(j.SwingLimit, 1f, 179f)));
            var twist = world.CreateConstraint<TwistAngle>(a, b);
            twist.Initialize(axis, axis, AngularLimit.FromDegree(Math.Min(j.LowTwistLimit, j.HighTwistLimit), Math.Max(j.LowTwistLimit, j.HighTwistLimit)));
        }
        return world;
    }

    /// <summary>Jointed bones overlap at their joints, so, as in the layer, they do not collide with each other.</summary>
    private sealed class JointedPairFilter : IBroadPhaseFilter
    {
        private readonly HashSet<(NativeBody, NativeBody)> _pairs = new();

        public void Ignore(NativeBody a, NativeBody b)
        {
            _pairs.Add((a, b));
            _pairs.Add((b, a));
        }

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
            return !_pairs.Contains((a.RigidBody!, b.RigidBody!));
        }
    }

    private static NativeBody FindNative(World world, Spearpath.Platform.RigidBody body)
    {
        foreach (var b in world.RigidBodies) if (b.Tag == body) return b;
        throw new InvalidOperationException($"{body} has no physics body");
    }

    private static RigidBodyShape CopyShape(RigidBodyShape s) => s switch
    {
        TransformedShape t => new TransformedShape(CopyShape(t.OriginalShape), t.Translation, t.Transformation),
        BoxShape b => new BoxShape(b.Size),
        SphereShape sp => new SphereShape(sp.Radius),
        CapsuleShape c => new CapsuleShape(c.Radius, c.Length),
        _ => throw new NotSupportedException(s.GetType().Name),
    };

    private static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }

    private static int ArgInt(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }
}
