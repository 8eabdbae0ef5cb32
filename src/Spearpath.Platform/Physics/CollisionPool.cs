namespace Spearpath.Platform;

/// <summary>
/// The collisions one step's notifications hand out, made once and reused from the next step on,
/// so contacts beginning in play allocate nothing.
/// </summary>
internal sealed class CollisionPool
{
    private readonly List<Collision> _made = new();
    private int _used;

    /// <summary>Makes <paramref name="count"/> collisions ahead, so a busy step hands out made ones.</summary>
    public CollisionPool(int count)
    {
        _made.Capacity = count;
        for (int i = 0; i < count; i++) _made.Add(new Collision());
    }

    /// <summary>Starts a step's notifications: every collision may be handed out again.</summary>
    public void Rewind() => _used = 0;

    public Collision Next()
    {
        if (_used == _made.Count) _made.Add(new Collision());
        return _made[_used++];
    }
}
