using System.Numerics;
using Spearpath.Platform;

namespace Spearpath.Bench;

/// <summary>
/// Runs a scene headless and reports frame times and bytes allocated per frame. Without a scene
/// name it builds 2,000 objects, each with a small behaviour moving its transform.
/// </summary>
public sealed class FrameLoopHarness : IHarness
{
    public string Name => "frame-loop";
    public string Description => "[--scene NAME] [--frames N] [--objects N]: median/p99 frame time and bytes per frame";

    public void Run(string[] args)
    {
        int frames = IntArg(args, "--frames", 3000);
        int objects = IntArg(args, "--objects", 2000);
        string? scene = StringArg(args, "--scene");
        using var bench = new BenchHost();
        var host = bench.Host;

        string label;
        if (scene != null)
        {
            var op = host.Load(scene);
            if (!op.Succeeded) { Console.Error.WriteLine(op.Error); return; }
            label = $"scene {scene}";
        }
        else
        {
            for (int i = 0; i < objects; i++)
            {
                var o = SceneObject.Create($"Mover {i}");
                o.Transform.Position = new Vector3(i % 50, 0, i / 50);
                o.AddComponent<Mover>().Phase = i * 0.01f;
            }
            label = $"{objects} moving objects";
        }

        // Warm up so the JIT and first-frame work are out of the figures.
        host.Step(300);
        var stats = new FrameStats();
        for (int i = 0; i < frames; i++) stats.Measure(() => host.Step());
        Console.WriteLine(stats.Report(label));
    }

    internal static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }

    internal static string? StringArg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>Bobs and turns its object each frame.</summary>
    public sealed class Mover : Behaviour
    {
        public float Phase;

        protected internal override void OnFrame()
        {
            var t = Transform;
            float time = Time.Time + Phase;
            t.LocalPosition = new Vector3(t.LocalPosition.X, MathF.Sin(time * 2f), t.LocalPosition.Z);
            t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, time);
        }
    }
}
