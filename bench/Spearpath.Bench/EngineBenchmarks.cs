/*
 * Measures two engine operations under BenchmarkDotNet: reading a world pose through a deep chain
 * of transforms, and copying then destroying a template. Setup builds one headless host, and both
 * benchmarks work on the objects it leaves in the fields. Cleanup disposes the host before
 * deleting the folder the host was given as its data directory.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Spearpath.Platform;

namespace Spearpath.Bench;

/// <summary>Small engine pieces that run often in play: world poses of deep hierarchies and template copies.</summary>
[MemoryDiagnoser]
public class EngineBenchmarks
{
    private HeadlessHost _host = null!;
    private Transform _leaf = null!;
    private Transform _root = null!;
    private SceneObject _mannequin = null!;
    private string _data = "";

    [GlobalSetup]
    public void Setup()
    {
        _data = Directory.CreateTempSubdirectory("spearpath-bdn-").FullName;
        var options = new EngineOptions { DataDirectory = _data, LogToConsole = false, LogToFile = false, Seed = 1 };
        options.ContentAssemblies.Add(Game.GameAssembly.Assembly);
        _host = new HeadlessHost(options);
        // A 12-deep chain, like a limb of a rig under a moving character.
        var parent = SceneObject.Create("Root");
        _root = parent.Transform;
        // Each pass parents the new bone to the previous one, so after the loop parent is Bone 11,
        // twelve levels below Root.
        for (int i = 0; i < 12; i++)
        {
            var child = SceneObject.Create($"Bone {i}", parent.Transform);
            child.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
            child.Transform.LocalRotation = MathUtil.FromEuler(5, 10, 0);
            parent = child;
        }
        _leaf = parent.Transform;
        _mannequin = _host.Engine.Content.GetTemplate("mannequin");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [Benchmark(Description = "move the root, read the leaf's world pose")]
    public Vector3 MoveRootReadLeaf()
    {
        // The shift adds up over calls, so the leaf's world position differs at each read.
        _root.Position += new Vector3(0.01f, 0, 0);
        return _leaf.Position;
    }

    [Benchmark(Description = "copy the mannequin template and destroy the copy")]
    public void CopyMannequin()
    {
        // The copy, the destroy and a whole host step are all timed, so the figure includes one
        // frame.
        var copy = SceneObject.Copy(_mannequin, Vector3.Zero, Quaternion.Identity);
        SceneObject.Destroy(copy);
        _host.Step();
    }
}
