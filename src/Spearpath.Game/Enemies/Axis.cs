namespace Spearpath.Game;

/// <summary>The world axis a moving prop swings along.</summary>
public enum Axis
{
    /// <summary>World x.</summary>
    LeftRight = 0,
    /// <summary>World y.</summary>
    UpDown = 1,
}
