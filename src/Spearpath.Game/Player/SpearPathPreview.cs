namespace Spearpath.Game;

/// <summary>
/// Shows the spear's path while the aiming finger drags, and hides it when the finger lifts, so a
/// plain tap never flashes a line. Sits on the player beside the launcher.
/// </summary>
public sealed class SpearPathPreview : Behaviour
{
    [NonSerialized] private Spear? m_Spear;
    [NonSerialized] private bool m_Showing;

    protected override void OnFirstFrame()
    {
        m_Spear = GetComponent<Spear>();
        m_Spear?.HideSimulationPath();
    }

    protected override void OnFrame()
    {
        if (m_Spear == null) return;
        bool down = Input.TouchCount > 0 && Input.GetTouch(0).Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
        if (!down)
        {
            if (m_Showing) m_Spear.HideSimulationPath();
            m_Showing = false;
            return;
        }
        if (Input.GetTouch(0).Phase == TouchPhase.Moved) m_Showing = true;
        // Follow the hand while the finger rests, too: the player may walk on under it.
        if (m_Showing) m_Spear.SimulatePath();
    }
}
