namespace Spearpath.Bot;

/// <summary>
/// Whether an enemy shows as a living foe on the screen. A player tells the living from the dead by
/// how they are drawn: a living enemy is drawn and animated (walking, aiming, flapping); a dead one
/// is hidden (struck by a rock or spikes) or hangs limp as a ragdoll, or falls out of the sky with
/// its wings still, or plays its death fall, or has lost its head or hips. Hit points and the
/// enemy's brain are not looked at.
/// </summary>
public static class EnemyLook
{

    public static bool IsDrawnStanding(SceneObject enemy)
    {
        if (!SceneObject.Exists(enemy) || !enemy.ActiveInHierarchy) return false;
        if (!IsDrawn(enemy)) return false;
        var animator = enemy.GetComponent<Animator>();
        if (animator != null && (!animator.Enabled || animator.GetCurrentStateInfo(0).IsName("Die"))) return false;
        if (LostVitalPart(enemy)) return false;
        var ragdoll = enemy.GetComponent<RagdollSystem>();
        return ragdoll == null || ragdoll.m_ragdollState is not (RagdollState.FullRagdoll or RagdollState.WaitForStable);
    }

    /// <summary>A head or hips cut off shows from afar; the search walks the skeleton without allocating.</summary>
    private static bool LostVitalPart(SceneObject enemy) => LostVitalPart(enemy.Transform);

    private static bool LostVitalPart(Transform t)
    {
        if (t.SceneObject.GetComponent<BodyScript>() is { isBroken: true, BodyPart: BodyPart.Head or BodyPart.Hip }) return true;
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
            if (LostVitalPart(children[i])) return true;
        return false;
    }

    private static bool IsDrawn(SceneObject enemy)
    {
        var skin = enemy.GetComponent<SkinnedMeshRenderer>() ?? enemy.GetComponentInChildren<SkinnedMeshRenderer>();
        if (skin != null) return skin.Enabled && skin.SceneObject.ActiveInHierarchy;
        var mesh = enemy.GetComponentInChildren<MeshRenderer>();
        return mesh == null || mesh.Enabled;
    }
}
