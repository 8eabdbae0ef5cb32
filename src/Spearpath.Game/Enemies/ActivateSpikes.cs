namespace Spearpath.Game;

/// <summary>The switch of a pair of spike traps: a spear hit on it fires both.</summary>
public sealed class ActivateSpikes : Behaviour
{
    public Animator? m_LeftSpikes;
    public Animator? m_RightSpikes;

    /// <summary>Fires the left trap, then the right one; every call fires both again.</summary>
    public void Activatespikes()
    {
        m_LeftSpikes?.SetTrigger(Constants.ACTIVATE_SPIKES_ID);
        m_RightSpikes?.SetTrigger(Constants.ACTIVATE_SPIKES_ID);
    }
}
