namespace Spearpath.Bot;

/// <summary>
/// Something on the screen the bot could throw at: what it is, the object it belongs to, the point
/// to aim at (where the picture shows it, in world units through the camera), how big it looks, and
/// for a scoring zone its value.
/// </summary>
public readonly record struct SeenTarget(TargetKind Kind, SceneObject Owner, Vector3 Point, float Radius, float Distance, int Value = 0)
{
    /// <summary>The enemy an obstacle or a hazard is thrown at for; null for the rest.</summary>
    public SceneObject? For { get; init; }

    /// <summary>The body part aimed at, for an enemy; null for the rest.</summary>
    public Collider? Part { get; init; }

    /// <summary>What the eye follows from frame to frame: the part, or else the object.</summary>
    public object Key => (object?)Part ?? Owner;
}
