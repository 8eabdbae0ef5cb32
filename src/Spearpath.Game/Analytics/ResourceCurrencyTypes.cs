namespace Spearpath.Game;

/// <summary>Virtual currencies, reported by name.</summary>
public enum ResourceCurrencyTypes
{
    Gems = 0,
}
