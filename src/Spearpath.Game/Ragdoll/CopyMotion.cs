namespace Spearpath.Game;

/// <summary>
/// Makes a physical bone follow an animated limb: every frame its configurable joint's target is
/// the limb's turn since the first frame.
/// </summary>
public sealed class CopyMotion : Behaviour
{
    /// <summary>The animated limb whose rotation is followed.</summary>
    public Transform? m_targetLimb;

    [NonSerialized] private ConfigurableJoint? m_configurableJoint;
    [NonSerialized] private Quaternion targetInitialRotation = Quaternion.Identity;

    protected override void OnFirstFrame()
    {
        m_configurableJoint = GetComponent<ConfigurableJoint>();
        if (m_targetLimb != null) targetInitialRotation = m_targetLimb.LocalRotation;
    }

    protected override void OnFrame()
    {
        if (m_configurableJoint != null && m_targetLimb != null) m_configurableJoint.TargetRotation = CopyRotation();
    }

    /// <summary>The joint target for this frame: inverse(the limb's rotation now) × its rotation at the first frame.</summary>
    public Quaternion CopyRotation()
        => m_targetLimb == null ? Quaternion.Identity : Quaternion.Inverse(m_targetLimb.LocalRotation) * targetInitialRotation;
}
