/*
 * Gives physics tests a headless engine and a few scene builders. A test creates the stage first,
 * builds objects through Floor and Box, attaches a ContactLog where it wants to hear contacts,
 * advances time with Step or StepSeconds, then reads the log's lists. The stage owns its host and
 * a data directory, and disposing it ends both.
 */
namespace Spearpath.Platform.Tests.Physics;

/// <summary>A headless engine at the physics rate (one fixed step per frame) with helpers to build small scenes.</summary>
internal sealed class PhysicsStage : IDisposable
{
    private readonly string _dataDir;

    public PhysicsStage(float frameDelta = 1f / 50f)
    {
        // The GUID gives each stage its own directory, so stages alive together share no files and
        // Dispose can delete the whole tree.
        _dataDir = Path.Combine(Path.GetTempPath(), "spearpath-physics-" + Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(new EngineOptions
        {
            DataDirectory = _dataDir,
            LogToConsole = false,
            LogToFile = false,
            RethrowBehaviourErrors = true,
        }, frameDelta);
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public PhysicsWorld World => Engine.GetSystem<PhysicsWorld>();

    public void Step(int frames = 1) => Host.Step(frames);
    /// <summary>
    /// Rounds up, so at least the asked time passes: 0.03 s at 0.02 s a frame runs 2 frames.
    /// </summary>
    public void StepSeconds(float seconds) => Host.Step((int)MathF.Ceiling(seconds / Host.FrameDelta));

    public int Layer(string name) => Engine.Content.Layers.NameToLayer(name);

    /// <summary>A static floor whose top is at y = 0.</summary>
    public SceneObject Floor(string name = "Floor", float size = 40f)
    {
        var o = SceneObject.Create(name);
        o.Transform.Position = new Vector3(0, -0.5f, 0);
        o.AddComponent<BoxCollider>().Size = new Vector3(size, 1f, size);
        return o;
    }

    public SceneObject Box(string name, Vector3 position, Vector3? size = null, bool body = true, bool trigger = false)
    {
        var o = SceneObject.Create(name);
        o.Transform.Position = position;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size ?? Vector3.One;
        c.IsTrigger = trigger;
        if (body) o.AddComponent<RigidBody>();
        return o;
    }

    public void Dispose()
    {
        Host.Dispose();
        // The host goes first, so its directory is deleted only after shutdown. A directory that
        // is missing or still held raises an IOException, which must not fail the test.
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Records the trigger and collision notifications its object receives.</summary>
internal sealed class ContactLog : Behaviour
{
    public readonly List<Collider> Triggers = new();
    public readonly List<Collision> Collisions = new();
    public Action<Collider>? OnTrigger;

    protected internal override void OnTriggerEntered(Collider other)
    {
        Triggers.Add(other);
        OnTrigger?.Invoke(other);
    }

    protected internal override void OnCollisionEntered(Collision collision) => Collisions.Add(collision.Clone());
}
