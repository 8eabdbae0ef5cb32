using Jitter2;
using Jitter2.Dynamics;

namespace Spearpath.Bench;

/// <summary>
/// What the physics library had on its hands over a stretch of frames: awake and dynamic bodies,
/// contacts, the largest island, the dead enemies lying about, and its last step's time by phase,
/// each the mean per frame. Read beside frame times, it says which of them a slow stretch is made of.
/// </summary>
public sealed class PhysicsLoad
{
    private static readonly World.Timings[] Phases =
        [World.Timings.BroadPhase, World.Timings.NarrowPhase, World.Timings.Solve, World.Timings.CheckDeactivation, World.Timings.UpdateBodies];

    private int _frames;
    private double _awake, _dynamic, _contacts, _largestIsland, _corpses;
    private readonly double[] _phaseMs = new double[Phases.Length];

    public void Add(World world, int corpses)
    {
        _frames++;
        var data = world.RawData;
        _awake += data.ActiveRigidBodies.Length;
        _contacts += data.ActiveContacts.Length;
        int dynamic = 0, largest = 0;
        foreach (var body in world.RigidBodies)
        {
            if (body.MotionType == MotionType.Dynamic) dynamic++;
        }
        foreach (var island in world.Islands) largest = Math.Max(largest, island.Bodies.Count);
        _dynamic += dynamic;
        _largestIsland += largest;
        _corpses += corpses;
        var timings = world.DebugTimings;
        for (int i = 0; i < Phases.Length; i++) _phaseMs[i] += timings[(int)Phases[i]];
    }

    public string Report()
    {
        if (_frames == 0) return "(no frames)";
        double n = _frames;
        var phases = string.Join(", ", Phases.Select((p, i) => $"{p} {_phaseMs[i] / n:F3}"));
        return $"corpses {_corpses / n:F1}, dynamic bodies {_dynamic / n:F0}, awake {_awake / n:F0}, contacts {_contacts / n:F0}, largest island {_largestIsland / n:F0}; last step ms: {phases}";
    }
}
