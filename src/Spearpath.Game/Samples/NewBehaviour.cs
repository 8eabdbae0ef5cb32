namespace Spearpath.Game;

/// <summary>The blank a new component starts from: no fields and no steps. It does nothing.</summary>
public sealed class NewBehaviour : Behaviour
{
}
