using Spearpath.Platform;

namespace Spearpath.Game;

/// <summary>
/// Hides a countdown's whole panel (its background and caption) once the countdown's own text is
/// switched off, so an ended wave leaves nothing on screen.
/// </summary>
public sealed class CountdownPanel : Behaviour
{
    public TextLabel? m_countdownText;

    protected override void OnLateFrame()
    {
        if (m_countdownText != null && !m_countdownText.Enabled) SceneObject.SetActive(false);
    }
}
