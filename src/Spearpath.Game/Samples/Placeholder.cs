namespace Spearpath.Game;

/// <summary>Marks an object for a behaviour still to be written. It does nothing.</summary>
public sealed class Placeholder : Behaviour
{
}
