namespace Spearpath.Game.Bot;

/// <summary>
/// Whether an enemy shows as a living foe on the screen. A player tells the living from the dead by
/// how they are drawn: a living enemy is drawn and animated (walking, aiming, flapping); a dead one
/// is hidden (struck by a rock or spikes) or hangs limp as a ragdoll, or falls out of the sky with
/// its wings still. Hit points and the enemy's brain are not looked at.
/// </summary>
public static class EnemyLook
{
    public static bool IsDrawnStanding(SceneObject enemy)
    {
        if (!SceneObject.Exists(enemy) || !enemy.ActiveInHierarchy) return false;
        if (!IsDrawn(enemy)) return false;
        var animator = enemy.GetComponent<Animator>();
        if (animator != null && !animator.Enabled) return false;
        var ragdoll = enemy.GetComponent<RagdollSystem>();
        return ragdoll == null || ragdoll.m_ragdollState is not (RagdollState.FullRagdoll or RagdollState.WaitForStable);
    }

    private static bool IsDrawn(SceneObject enemy)
    {
        var skin = enemy.GetComponent<SkinnedMeshRenderer>() ?? enemy.GetComponentInChildren<SkinnedMeshRenderer>();
        if (skin != null) return skin.Enabled && skin.SceneObject.ActiveInHierarchy;
        var mesh = enemy.GetComponentInChildren<MeshRenderer>();
        return mesh == null || mesh.Enabled;
    }
}
