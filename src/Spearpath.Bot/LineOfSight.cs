namespace Spearpath.Bot;

/// <summary>
/// What the eye meets along a line: the first solid thing a spear could strike. The player's own
/// body, enemies' root capsules (a spear flies through them), thrown spears, trigger volumes and
/// loose debris are looked through.
/// </summary>
public sealed class LineOfSight
{
    private static readonly string[] SeeThrough = ["Ignore Raycast", "TransparentFX", "UI", "Player", "NPC", "Spear", "Trigger", "Debris", "FinalSpear"];
    private readonly int _mask;

    public LineOfSight(Func<string, int> layerOf)
    {
        int mask = ~0;
        foreach (var name in SeeThrough)
        {
            int layer = layerOf(name);
            if (layer is >= 0 and < 32) mask &= ~(1 << layer);
        }
        _mask = mask;
    }

    public int Mask => _mask;

    /// <summary>
    /// The first collider between <paramref name="from"/> and <paramref name="to"/>, or null when
    /// the line is clear to within a few centimetres of its end.
    /// </summary>
    public Collider? FirstBlocker(Vector3 from, Vector3 to)
    {
        var line = to - from;
        float length = line.Length();
        if (!(length > 1e-4f)) return null;
        if (!Physics.Raycast(from, line / length, out var hit, length + 0.05f, _mask)) return null;
        return hit.Collider;
    }
}
