namespace Spearpath.Game;

/// <summary>What a currency flow paid for or rewarded, reported by name.</summary>
public enum ResourceItemID
{
    LevelComplete = 0,
    Spear = 1,
}
