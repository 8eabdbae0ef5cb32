namespace Spearpath.Platform;

/// <summary>
/// The bounds of what content may ask of the engine: distances, sizes and how much one file may
/// hold. Inside them the game runs at its pace; outside them a number is a slip that would break
/// the physics engine or stall frames, so the loader refuses it with one line.
/// </summary>
public static class ContentLimits
{
    /// <summary>How far from the origin anything may be placed (100 km).</summary>
    public const double MaxDistance = 100_000;
    /// <summary>The smallest size, radius or scale (a tenth of a millimetre).</summary>
    public const double MinSize = 1e-4;
    /// <summary>The largest size or scale one field may give.</summary>
    public const double MaxSize = 100_000;
    /// <summary>The smallest and largest collision shape, after the scales of an object's parents multiply in.</summary>
    public const float MinShapeSize = 1e-4f, MaxShapeSize = 1_000_000f;
    /// <summary>Objects one scene or template file may hold, with the objects of its template copies.</summary>
    public const int MaxObjectsPerFile = 20_000;
    /// <summary>Rigid bodies one scene or template file may hold, with those of its template copies.</summary>
    public const int MaxBodiesPerFile = 2_000;
    /// <summary>
    /// Rigid bodies that may start within one metre of each other. Bodies piled inside one another
    /// make the physics engine weigh every pair at once: hundreds at one point stall the first
    /// frames for seconds, while a ragdoll or a stack keeps well under this.
    /// </summary>
    public const int MaxBodiesInOneSpot = 48;
    /// <summary>
    /// Pairs of rigid bodies that start within about a metre of each other, over the whole file: a
    /// crowd of piles (each under <see cref="MaxBodiesInOneSpot"/>) stalls the physics as one pile
    /// does. The biggest level has about 12000.
    /// </summary>
    public const int MaxNearbyPairs = 40_000;
}
