using System.Numerics;

namespace Spearpath.Platform;

/// <summary>One live particle, in world space or in its emitter's space (see <see cref="ParticleSystem.SimulationSpace"/>).</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Color StartColor;
    public float StartSize;
    public float Age;
    public float Lifetime;
    /// <summary>Degrees about <see cref="Axis"/>.</summary>
    public float Spin;
    public float SpinSpeed;
    public Vector3 Axis;

    public readonly float LifeFraction => Lifetime <= 0 ? 1f : Math.Clamp(Age / Lifetime, 0f, 1f);
}
