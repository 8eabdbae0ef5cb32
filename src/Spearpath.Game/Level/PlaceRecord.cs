namespace Spearpath.Game;

/// <summary>The best a player has done in one place (one of the level scenes), over every time it was won.</summary>
public sealed record PlaceRecord
{
    public int Wins { get; init; }
    public int BestMultiplier { get; init; }
    public int BestStars { get; init; }
    /// <summary>Fastest win in game seconds; 0 while never won.</summary>
    public double BestSeconds { get; init; }
    public int BestHeadshots { get; init; }
}
