namespace Spearpath.Game;

/// <summary>
/// The power meter and god mode. Spear hits charge the meter; a full meter arms the HUD's power
/// button, which runs, pauses and resumes a timed god mode. Its state carries over between
/// levels. All times are seconds of scaled game time.
/// </summary>
public sealed class PowerManager : Behaviour
{
    public static PowerManager? Instance;

    /// <summary>Length of god mode, seconds.</summary>
    [ContentRange(0, 3600)]
    public float PowerTime = 3f;
    /// <summary>The meter, from 0 to <see cref="PowerRequiredToActivate"/>.</summary>
    [ContentRange(0, 1000000)]
    public float CurrentPowerAmount;
    /// <summary>God mode still available, seconds; 0 or below means no charge is pending.</summary>
    [ContentRange(0, 3600)]
    public float RemainingPowerTime;
    /// <summary>Capacity of the meter.</summary>
    [ContentRange(0, 1000000)]
    public float PowerRequiredToActivate = 50f;
    /// <summary>While god mode runs, the warning is raised in every frame with at most this much time left.</summary>
    [ContentRange(0, 3600)]
    public float WarningTime;

    /// <summary>God mode starts or resumes.</summary>
    public event Action? OnPowerActivated;
    /// <summary>God mode stops, or the idle state is asserted (every frame while no charge is pending).</summary>
    public event Action? OnPowerDisabled;
    /// <summary>Every frame of the warning window.</summary>
    public event Action? OnWarnActivated;

    /// <summary>Meter gain per hit.</summary>
    [ContentRange(0, 1000000)]
    public float PowerAmount = 10f;

    [NonSerialized] private bool isPowerActivated;

    public bool IsPowerActivated => isPowerActivated;

    protected override void OnCreated() => PersistentSingleton.Claim(ref Instance, this);

    /// <summary>One spear hit on an enemy body part. A pending charge (ready, running or paused) takes no gain.</summary>
    public void AddToPowerAmount()
    {
        if (CurrentPowerAmount < PowerRequiredToActivate && RemainingPowerTime <= 0f)
            CurrentPowerAmount = Math.Clamp(CurrentPowerAmount + PowerAmount, 0f, PowerRequiredToActivate);

        var hud = UIManager.Live;
        hud?.FillorEmptyPowerFill(Math.Clamp(CurrentPowerAmount / PowerRequiredToActivate, 0f, 1f));

        if (CurrentPowerAmount >= PowerRequiredToActivate)
        {
            // Every hit with a full meter re-arms the full duration.
            RemainingPowerTime = PowerTime;
            hud?.EnablePowerActivateButton();
        }
        else if (!isPowerActivated)
        {
            OnPowerDisabled?.Invoke();
        }
        // While god mode runs a hit says nothing: telling the handlers "disabled" then switched the
        // player's protection, the grade and the spears' glow off under a countdown still running,
        // so the player's own spear landing ended god mode unseen.
    }

    public void ActivateGodMode()
    {
        isPowerActivated = true;
        // The button stays pressable, for pausing.
        UIManager.Live?.EnablePowerActivateButton();
        OnPowerActivated?.Invoke();
    }

    /// <summary>Stops god mode; with time left this is a pause that <see cref="ActivateGodMode"/> resumes.</summary>
    public void DisableGodMode()
    {
        isPowerActivated = false;
        var hud = UIManager.Live;
        if (RemainingPowerTime <= 0f && hud != null)
        {
            hud.DisablePowerActivateButton();
            hud.HideRemainingPowerTimeText();
        }
        OnPowerDisabled?.Invoke();
    }

    public void ResetPowerAmount() => CurrentPowerAmount = 0f;

    protected override void OnFrame()
    {
        if (RemainingPowerTime > 0f && isPowerActivated)
        {
            float dt = Time.Delta;
            RemainingPowerTime -= dt;
            CurrentPowerAmount = Math.Clamp(CurrentPowerAmount - dt * (PowerRequiredToActivate / PowerTime), 0f, PowerRequiredToActivate);
            var hud = UIManager.Live;
            if (hud != null)
            {
                hud.FillorEmptyPowerFill(CurrentPowerAmount / PowerRequiredToActivate);
                hud.ShowRemainingPowerTime(RemainingPowerTime);
            }
        }
        // Every frame without a pending charge asserts the idle state.
        if (RemainingPowerTime <= 0f) DisableGodMode();
        if (RemainingPowerTime <= WarningTime && isPowerActivated) OnWarnActivated?.Invoke();
    }
}
