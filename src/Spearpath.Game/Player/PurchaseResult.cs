namespace Spearpath.Game;

/// <summary>What came of asking the armoury for a spear.</summary>
public enum PurchaseResult
{
    Bought,
    AlreadyOwned,
    NotEnoughCoins,
    UnknownSpear,
}
