namespace Spearpath.Game;

/// <summary>
/// A ragdoll system that only keeps the after-updates step: it finds its bodies and animator at
/// creation, but never builds bone records and never runs the state machine, so nothing it owns
/// is ever switched to physics.
/// </summary>
public sealed class HumanRagdollSystem : RagdollSystem
{
    /// <summary>Per-template name of the get-up from the back; nothing reads it.</summary>
    public string GetUpFromBack = "";
    /// <summary>Per-template name of the get-up from the belly; nothing reads it.</summary>
    public string GetUpFromBelly = "";

    // Both steps stand in for the base class's and do nothing.
    protected override void OnFirstFrame()
    {
    }

    protected override void OnFrame()
    {
    }
}
