using Spearpath.Platform;

namespace Spearpath.Game;

/// <summary>
/// Hides a countdown's whole panel (its background and caption) once the countdown's own text is
/// switched off, so an ended wave leaves nothing on screen; the final throw and the result screens
/// end it too, since no wave matters any more then.
/// </summary>
public sealed class CountdownPanel : Behaviour
{
    public TextLabel? m_countdownText;

    /// <summary>The wave countdown panel on screen now, if any (screen badges keep clear of it).</summary>
    public static CountdownPanel? Shown { get; private set; }

    protected override void OnEnabled() => Shown = this;

    protected override void OnDisabled()
    {
        if (ReferenceEquals(Shown, this)) Shown = null;
    }

    protected override void OnLateFrame()
    {
        bool ended = m_countdownText != null && !m_countdownText.Enabled;
        if (ended || SpearTrigger.isLevelComplete || UIManager.Live is { ShowsResult: true }) SceneObject.SetActive(false);
    }
}
