namespace Spearpath.Platform;

/// <summary>What a player does in play, each on a key the player may choose.</summary>
public enum PlayAction
{
    TurnLeft, TurnRight, TurnUp, TurnDown, Aim, GodMode,
}
