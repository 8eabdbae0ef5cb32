namespace Spearpath.Platform;

/// <summary>A number of particles emitted at once at a time of the emission cycle.</summary>
[Serializable]
public sealed class ParticleBurst
{
    [ContentRange(0, 600)]
    public float Time;
    [ContentRange(0, 1000)]
    public int Count = 10;
}
