namespace Spearpath.Bot;

/// <summary>
/// Tells from the screen whether god mode protects the player. Its countdown on the power button
/// ticks while god mode runs and stands still, still showing, while it is paused (a second press).
/// The screen's god-mode look (the tint over the view) goes with the protection itself: a spear
/// hit while the countdown runs takes the protection and the look away, though the countdown ticks on.
/// </summary>
public sealed class GodModeWatch
{
    /// <summary>Game seconds without a change after which the countdown counts as stopped (it ticks every tenth).</summary>
    public const double StillSeconds = 0.3;
    /// <summary>Game seconds the look may blink off (the warning pulse) and still count as on.</summary>
    public const double LookGapSeconds = 0.3;

    private string? _text;
    private double _changedAt, _lookSeenAt = double.NegativeInfinity;

    /// <summary>Sees this frame's countdown text (null when none shows) and whether the god-mode look is on.</summary>
    public void See(string? countdown, bool lookShown, double now)
    {
        if (lookShown) _lookSeenAt = now;
        if (string.Equals(countdown, _text, StringComparison.Ordinal)) return;
        _text = countdown;
        _changedAt = now;
    }

    /// <summary>The countdown shows and ticks (a press now would pause it).</summary>
    public bool Ticking(double now) => _text != null && now - _changedAt < StillSeconds;

    /// <summary>God mode runs and protects: the countdown ticks and the screen has its look.</summary>
    public bool Protects(double now) => Ticking(now) && now - _lookSeenAt < LookGapSeconds;

    /// <summary>A countdown shows but stands still: god mode is paused, with time left.</summary>
    public bool Paused(double now) => _text != null && !Ticking(now);
}
