namespace Spearpath.Game;

/// <summary>
/// Removes its object once it has fallen out of the world (below every level's ground, off an
/// edge): a dead flyer that slid off the marsh, a club that dropped over the edge.
/// </summary>
public sealed class OutOfWorld : Behaviour
{
    /// <summary>Below this height the object has left the world.</summary>
    [ContentRange(-100000, 100000)]
    public float MinHeight = -30f;

    /// <summary>True once the object fell below <see cref="MinHeight"/> and was sent away.</summary>
    [NonSerialized] public bool Removed;

    protected override void OnFrame()
    {
        if (Removed || Transform.Position.Y >= MinHeight) return;
        Removed = true;
        SceneObject.Destroy(SceneObject);
    }
}
