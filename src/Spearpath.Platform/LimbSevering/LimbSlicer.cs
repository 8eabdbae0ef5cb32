using System.Collections;

namespace Spearpath.Platform;

/// <summary>
/// Asks for limbs of skinned characters to be cut off (a spear carries one). A queued cut takes
/// the limb that owns the collider at the end of the frame: its pieces, and those of every bone
/// below it, leave the body as one separate falling object, with <see cref="CutEffect"/> where it
/// came off. Cutting a limb that is already off does nothing.
/// </summary>
public sealed class LimbSlicer : Behaviour
{
    /// <summary>Effect template copied where the limb comes off, or null for none.</summary>
    public SceneObject? CutEffect;
    [ContentRange(0, 600)]
    public float EffectLifetime = 3f;
    /// <summary>Seconds of game time the cut-off limb stays in the scene; 0 keeps it.</summary>
    [ContentRange(0, 3600)]
    public float SeveredLifetime = 8f;
    [ContentRange(0.001, 100000)]
    public float SeveredMass = 3f;
    /// <summary>Speed given to the cut-off limb, away from the body and upwards, so it visibly falls free.</summary>
    [ContentRange(0, 1000)]
    public float KickSpeed = 1.5f;

    /// <summary>A bone to cut off <see cref="CutDelay"/> seconds after the slicer appears (scripted scenes); null for none.</summary>
    public Transform? CutBone;
    [ContentRange(0, 600)]
    public float CutDelay;

    /// <summary>Queues a cut of the limb that owns <paramref name="limbCollider"/>; it happens at the end of this frame.</summary>
    public void QueueCut(Collider? limbCollider)
    {
        if (limbCollider == null) return;
        Engine.GetSystem<LimbSeveringSystem>().Queue(limbCollider.Transform, this);
    }

    /// <summary>Queues a cut of the limb at <paramref name="bone"/>; it happens at the end of this frame.</summary>
    public void QueueCut(Transform? bone)
    {
        if (bone == null) return;
        Engine.GetSystem<LimbSeveringSystem>().Queue(bone, this);
    }

    protected internal override void OnFirstFrame()
    {
        if (CutBone != null) StartRoutine(CutLater());
    }

    private IEnumerator CutLater()
    {
        if (CutDelay > 0) yield return new WaitForSeconds(CutDelay);
        QueueCut(CutBone);
    }
}
