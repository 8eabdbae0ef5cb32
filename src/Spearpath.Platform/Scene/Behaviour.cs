using System.Collections;

namespace Spearpath.Platform;

/// <summary>
/// Base of every component the engine drives. Override the steps you need; the engine
/// calls only the ones a class overrides.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    [NonSerialized] internal bool Created;
    [NonSerialized] internal bool EnabledNotified;
    [NonSerialized] internal bool Started;
    [NonSerialized] internal int CreationOrder;
    [NonSerialized] internal BehaviourSteps Steps;

    /// <summary>A disabled behaviour gets no per-frame steps.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Engine.CurrentOrNull?.Objects.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => _enabled && IsAttached && SceneObject.ActiveInHierarchy && !IsDestroyed;

    // Engine conveniences for game code.
    protected static Engine Engine => Platform.Engine.Current;
    protected static GameTime Time => Platform.Engine.Current.Time;
    protected static InputState Input => Platform.Engine.Current.Input;

    /// <summary>Once, when the object first becomes live and active.</summary>
    protected internal virtual void OnCreated() { }
    /// <summary>Each time the behaviour becomes enabled on an active object.</summary>
    protected internal virtual void OnEnabled() { }
    /// <summary>Each time the behaviour stops being enabled and active.</summary>
    protected internal virtual void OnDisabled() { }
    /// <summary>Once, before the first per-frame step.</summary>
    protected internal virtual void OnFirstFrame() { }
    /// <summary>Once per frame.</summary>
    protected internal virtual void OnFrame() { }
    /// <summary>Once per frame after animation.</summary>
    protected internal virtual void OnLateFrame() { }
    /// <summary>A trigger collider started overlapping <paramref name="other"/>.</summary>
    protected internal virtual void OnTriggerEntered(Collider other) { }
    /// <summary>A solid contact began.</summary>
    protected internal virtual void OnCollisionEntered(Collision collision) { }
    /// <summary>The behaviour or its object is being destroyed.</summary>
    protected internal virtual void OnDestroyed() { }
    /// <summary>The application was paused (true) or resumed (false).</summary>
    protected internal virtual void OnApplicationPaused(bool paused) { }

    /// <summary>Starts a timed routine; it runs until its first yield straight away.</summary>
    public Routine StartRoutine(IEnumerator routine) => Platform.Engine.Current.Routines.Start(this, routine);
    public void StopRoutine(Routine? routine) { if (routine != null) Platform.Engine.Current.Routines.Stop(routine); }
    public void StopAllRoutines() => Engine.CurrentOrNull?.Routines.StopAll(this);
}
