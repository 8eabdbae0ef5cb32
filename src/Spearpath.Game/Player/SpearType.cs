namespace Spearpath.Game;

/// <summary>Kinds of spear a player can pick.</summary>
public enum SpearType
{
    Rush = 0,
    Spear360 = 1,
}
