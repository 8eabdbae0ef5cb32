namespace Spearpath.Game;

/// <summary>Where a currency flow comes from or goes to, reported by name.</summary>
public enum ResourceItemType
{
    IAP = 0,
    Ad = 1,
    Shop = 2,
    InGame = 3,
}
