namespace Spearpath.Game;

/// <summary>Links a scene enemy to the definition of its kind.</summary>
public sealed class EnemyData : Behaviour
{
    public Enemy? Enemy;
}
