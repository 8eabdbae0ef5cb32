namespace Spearpath.Game;

/// <summary>The figures of one attempt at a level, as the result screen shows them.</summary>
public sealed record LevelResult
{
    public int Level { get; init; }
    public int Multiplier { get; init; }
    public int Coins { get; init; }
    public double Seconds { get; init; }
    public int Throws { get; init; }
    /// <summary>Spears that struck an enemy.</summary>
    public int Hits { get; init; }
    public int Headshots { get; init; }
    public int LimbsCut { get; init; }
    public int Kills { get; init; }

    /// <summary>Share of throws that struck an enemy, 0 to 1 (0 without throws).</summary>
    public double Accuracy => Throws <= 0 ? 0 : Math.Clamp((double)Hits / Throws, 0, 1);

    /// <summary>One star for the win, one for a small zone (×6 or better), one for landing at least half the throws.</summary>
    public int Stars => 1 + (Multiplier >= 6 ? 1 : 0) + (Accuracy >= 0.5 ? 1 : 0);
}
