namespace Spearpath.Game;

/// <summary>
/// The solid part of a thrown spear, switched on only for a spear thrown after the finish: its
/// collision with a scoring zone, a wall or the ground is what ends the final throw.
/// </summary>
public sealed class FinalSpearProbe : Behaviour
{
    protected override void OnFirstFrame()
    {
        var spear = GetComponentInParent<SpearTrigger>();
        var probe = GetComponent<Collider>();
        if (probe != null) probe.Enabled = spear != null && spear.IsFinalSpear;
    }
}
