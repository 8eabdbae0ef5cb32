namespace Spearpath.Platform;

/// <summary>
/// Moves every enabled particle system on game time once per frame, at the end of the frame so
/// emitters are where the frame left them. Systems stay listed while enabled, for drawing.
/// </summary>
public sealed class ParticleSimulation : EngineSystem
{
    private readonly List<ParticleSystem> _systems = new();

    /// <summary>The enabled particle systems, for drawing.</summary>
    public IReadOnlyList<ParticleSystem> Systems => _systems;

    internal void Add(ParticleSystem system)
    {
        if (!_systems.Contains(system)) _systems.Add(system);
    }

    internal void Remove(ParticleSystem system) => _systems.Remove(system);

    protected internal override void OnEndOfFrame()
    {
        float dt = Engine.Time.Delta;
        // Index loop: a system's step never adds or removes systems, but destroyed ones may linger a frame.
        for (int i = 0; i < _systems.Count; i++)
        {
            var s = _systems[i];
            if (s.IsActiveAndEnabled) s.Simulate(dt);
        }
    }
}
