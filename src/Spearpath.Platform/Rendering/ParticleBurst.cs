namespace Spearpath.Platform;

/// <summary>A number of particles emitted at once at a time of the emission cycle.</summary>
[Serializable]
public sealed class ParticleBurst
{
    public float Time;
    public int Count = 10;
}
