namespace Spearpath.Game;

/// <summary>An enemy piece drawn with <see cref="From"/> takes <see cref="To"/> instead (see <see cref="EnemyGlow"/>).</summary>
[Serializable]
public sealed class MaterialRepaint
{
    public Material? From;
    public Material? To;
}
