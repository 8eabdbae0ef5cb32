namespace Spearpath.Game;

/// <summary>
/// A component's handlers on the live power manager's events: added once however often the
/// component is enabled, and removed from the manager they were added to.
/// </summary>
internal sealed class PowerEvents
{
    private readonly Action? _activated, _disabled, _warned;
    private PowerManager? _subscribedTo;

    public PowerEvents(Action? activated, Action? disabled, Action? warned = null)
    {
        _activated = activated;
        _disabled = disabled;
        _warned = warned;
    }

    /// <summary>Adds the handlers to the live power manager; without one (a scene run without the start-up managers) nothing happens.</summary>
    public void Subscribe()
    {
        var power = PowerManager.Instance;
        if (!PersistentSingleton.IsLive(power) || _subscribedTo != null) return;
        power!.OnPowerActivated += _activated;
        power.OnPowerDisabled += _disabled;
        power.OnWarnActivated += _warned;
        _subscribedTo = power;
    }

    public void Unsubscribe()
    {
        if (_subscribedTo == null) return;
        _subscribedTo.OnPowerActivated -= _activated;
        _subscribedTo.OnPowerDisabled -= _disabled;
        _subscribedTo.OnWarnActivated -= _warned;
        _subscribedTo = null;
    }
}
