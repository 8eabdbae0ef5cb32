namespace Spearpath.Bot;

/// <summary>What the bot can throw at.</summary>
public enum TargetKind
{
    /// <summary>A body part of an enemy drawn standing.</summary>
    Enemy,
    /// <summary>A rock seen flying (a rock thrower's).</summary>
    FlyingRock,
    /// <summary>A boulder between the player and an enemy.</summary>
    Boulder,
    /// <summary>A trap's switch or a chain near an enemy: one spear and the trap does the rest.</summary>
    Hazard,
    /// <summary>A zone of the scoring wall, during the final throw.</summary>
    Zone,
}
