namespace Spearpath.Bot;

/// <summary>
/// Picks what to throw at from what is in sight: a rock flying in first (it would kill), then a
/// trap's switch or chain beside an enemy (one spear for what may be several), then the nearest
/// standing enemy within reach, then a boulder hiding one. An enemy that has taken many spears
/// without going down is left alone for a while, so one the bot cannot hurt does not hold it forever.
/// </summary>
public sealed class TargetChooser
{
    /// <summary>Spears at one target before it is set aside.</summary>
    public const int ThrowsBeforeRest = 6;
    /// <summary>Game seconds a set-aside target is ignored.</summary>
    public const float RestSeconds = 8f;
    /// <summary>Spears at one hazard (its group: a gallows' links) before it is given up.</summary>
    public const int ThrowsPerHazard = 2;
    /// <summary>A rock farther than this is not yet worth a spear.</summary>
    public const float RockRange = 32f;

    private readonly Dictionary<SceneObject, (int Throws, double RestUntil)> _tally = new();

    public void Forget() => _tally.Clear();

    /// <summary>Counts a spear thrown at <paramref name="target"/>; enough of them sets it aside.</summary>
    public void Thrown(SeenTarget target, double now)
    {
        var key = TallyKey(target);
        _tally.TryGetValue(key, out var t);
        t.Throws++;
        if (target.Kind != TargetKind.Hazard && t.Throws % ThrowsBeforeRest == 0) t.RestUntil = now + RestSeconds;
        _tally[key] = t;
    }

    /// <summary>Sets a target aside for a while (it could not be aimed at).</summary>
    public void Rest(SeenTarget target, double now)
    {
        var key = TallyKey(target);
        _tally.TryGetValue(key, out var t);
        t.RestUntil = now + RestSeconds;
        _tally[key] = t;
    }

    public bool IsResting(SeenTarget target, double now)
    {
        if (!_tally.TryGetValue(TallyKey(target), out var t)) return false;
        if (target.Kind == TargetKind.Hazard && t.Throws >= ThrowsPerHazard) return true;
        return now < t.RestUntil;
    }

    /// <summary>The best target in sight, or null.</summary>
    public SeenTarget? Choose(WorldPerception world, float engageRange, double now)
    {
        if (Nearest(world.FlyingRocks, RockRange, now) is { } rock) return rock;
        if (Nearest(world.Hazards, engageRange, now) is { } hazard) return hazard;
        if (Nearest(world.Enemies, engageRange, now) is { } enemy) return enemy;
        return Nearest(world.Obstacles, engageRange, now);
    }

    private SeenTarget? Nearest(List<SeenTarget> seen, float range, double now)
    {
        SeenTarget? best = null;
        foreach (var t in seen)
        {
            if (t.Distance > range || IsResting(t, now)) continue;
            if (best == null || t.Distance < best.Value.Distance) best = t;
        }
        return best;
    }

    /// <summary>Hazards count by their group (the links of one gallows); the rest by their object.</summary>
    private static SceneObject TallyKey(SeenTarget target)
        => target.Kind == TargetKind.Hazard && target.Owner.Transform.Parent is { } parent ? parent.SceneObject : target.Owner;
}
