namespace Spearpath.Game;

/// <summary>
/// Shows the spear's path while the aiming finger drags, and hides it when the finger lifts, so a
/// plain tap never flashes a line. With a landing mark under the player, the mark stands where
/// the spear will strike and the line ends there. Sits on the player beside the launcher.
/// </summary>
public sealed class SpearPathPreview : Behaviour
{
    [NonSerialized] private Spear? m_Spear;
    [NonSerialized] private SpearLandingMark? m_Mark;
    [NonSerialized] private bool m_Showing;
    [NonSerialized] private PlayerTrigger? m_Trigger;

    /// <summary>The landing mark this preview drives, if the player has one.</summary>
    public SpearLandingMark? Mark => m_Mark;

    protected override void OnFirstFrame()
    {
        m_Spear = GetComponent<Spear>();
        m_Mark = GetComponentInChildren<SpearLandingMark>(includeInactive: true);
        m_Trigger = GetComponentInParent<PlayerTrigger>();
        m_Spear?.HideSimulationPath();
        m_Mark?.Hide();
    }

    /// <summary>
    /// A spear rests in the hand and play goes on: while it reloads the line would hang from an empty
    /// hand, and over a result screen the mark would aim at nothing.
    /// </summary>
    private bool CanThrow()
    {
        var hand = m_Spear!.HandSpear;
        if (hand == null || !hand.ActiveInHierarchy) return false;
        if (UIManager.Instance is { } hud && PersistentSingleton.IsLive(hud) && hud.ShowsResult) return false;
        return m_Trigger == null || !m_Trigger.IsDead;
    }

    // Late in the frame, once the player has walked and turned: the line and the mark stand where
    // the frame draws the hand and the view, not a step behind a walking player.
    protected override void OnLateFrame()
    {
        if (m_Spear == null) return;
        m_Mark?.TrackTargets();
        bool down = Input.TouchCount > 0 && Input.GetTouch(0).Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
        if (!down || !CanThrow())
        {
            if (m_Showing)
            {
                m_Spear.HideSimulationPath();
                m_Mark?.Hide();
            }
            m_Showing = false;
            return;
        }
        if (Input.GetTouch(0).Phase == TouchPhase.Moved) m_Showing = true;
        // Follow the hand while the finger rests, too: the player may walk on under it.
        if (!m_Showing) return;
        m_Spear.SimulatePath();
        if (m_Mark != null && m_Mark.IsActiveAndEnabled)
        {
            m_Mark.Place();
            m_Spear.EndPathAt(m_Mark.Point);
        }
    }
}
