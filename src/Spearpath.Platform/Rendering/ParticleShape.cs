namespace Spearpath.Platform;

/// <summary>Where new particles start and which way they fly.</summary>
public enum ParticleShape
{
    /// <summary>From a disc of the emitter's radius, outwards within a cone around its forward (+z).</summary>
    Cone,
    /// <summary>From inside a ball of the emitter's radius, outwards in every direction.</summary>
    Sphere,
    /// <summary>Like <see cref="Sphere"/>, but only upwards (the emitter's +y half).</summary>
    Hemisphere,
}
