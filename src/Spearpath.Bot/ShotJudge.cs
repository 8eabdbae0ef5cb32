namespace Spearpath.Bot;

/// <summary>
/// Tells hits from misses by what the screen shows after a throw: the enemy aimed at falls or loses
/// a part, a rock shatters, the enemy beside a trap's switch goes down. A throw that changes nothing
/// visible within its flight and a moment more is a miss. The final spear hits when the result
/// card's multiplier is the value of the zone it was thrown at.
/// </summary>
public sealed class ShotJudge
{
    private const float Linger = 0.6f;

    private readonly List<(SeenTarget Target, double Until, int BrokenBefore)> _pending = new();
    private int _zoneAimedAt;

    public int Hits { get; private set; }

    /// <summary>Told of each throw settled as a miss, when set.</summary>
    public Action<SeenTarget>? Missed;

    public void Reset()
    {
        _pending.Clear();
        _zoneAimedAt = 0;
        Hits = 0;
    }

    public void Thrown(SeenTarget target, WorldPerception world, double now, float flightSeconds)
    {
        if (target.Kind == TargetKind.Zone) { _zoneAimedAt = target.Value; return; }
        _pending.Add((target, now + flightSeconds + Linger, target.Kind == TargetKind.Enemy ? world.BrokenParts(target.Owner) : 0));
    }

    /// <summary>Settles the final throw by the multiplier the result card shows.</summary>
    public void Scored(int multiplier)
    {
        if (_zoneAimedAt > 0 && multiplier == _zoneAimedAt) Hits++;
        _zoneAimedAt = 0;
    }

    /// <summary>Settles the throws whose outcome shows; call once a frame.</summary>
    public void Watch(WorldPerception world, double now)
    {
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            var (target, until, before) = _pending[i];
            if (Landed(target, world, before)) { Hits++; _pending.RemoveAt(i); }
            else if (now > until) { _pending.RemoveAt(i); Missed?.Invoke(target); }
        }
    }

    private static bool Landed(SeenTarget target, WorldPerception world, int brokenBefore) => target.Kind switch
    {
        TargetKind.Enemy => !EnemyLook.IsDrawnStanding(target.Owner) || world.BrokenParts(target.Owner) > brokenBefore,
        TargetKind.FlyingRock or TargetKind.Boulder => !SceneObject.Exists(target.Owner) || !target.Owner.ActiveInHierarchy,
        TargetKind.Hazard => target.For != null && !EnemyLook.IsDrawnStanding(target.For),
        _ => false,
    };
}
