namespace Spearpath.Platform;

/// <summary>Base of every collider. Shapes and their physics live in the physics layer.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports overlaps and never pushes.</summary>
    public bool IsTrigger;
}
