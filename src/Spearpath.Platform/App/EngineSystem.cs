namespace Spearpath.Platform;

/// <summary>
/// An engine-wide service that takes part in fixed points of the frame (physics, UI events,
/// animation, end-of-frame work). Made on first use with <see cref="Engine.GetSystem{T}"/>.
/// </summary>
public abstract class EngineSystem
{
    /// <summary>The engine this system belongs to.</summary>
    public Engine Engine { get; internal set; } = null!;

    /// <summary>Lower runs first within each frame point.</summary>
    public virtual int Order => 0;

    /// <summary>Once, when the system joins the engine.</summary>
    protected internal virtual void OnAttached() { }
    /// <summary>After input is polled, before time advances (UI pointer events).</summary>
    protected internal virtual void OnInput() { }
    /// <summary>One fixed step of game time (physics).</summary>
    protected internal virtual void OnFixedStep(float fixedDelta) { }
    /// <summary>
    /// Once a frame, after its fixed steps (none or several) and before behaviours' per-frame step;
    /// <see cref="GameTime.FixedStepAlpha"/> is set by then (smooth poses of physics bodies).
    /// </summary>
    protected internal virtual void OnAfterFixedSteps() { }
    /// <summary>After the per-frame step of behaviours and before timed routines.</summary>
    protected internal virtual void OnAfterFrame() { }
    /// <summary>Animation evaluation, after timed routines.</summary>
    protected internal virtual void OnAnimate(float delta) { }
    /// <summary>After the after-updates step, before pending destroys happen.</summary>
    protected internal virtual void OnEndOfFrame() { }
    /// <summary>When the engine shuts down.</summary>
    protected internal virtual void OnShutdown() { }
}
