namespace Spearpath.Game;

/// <summary>
/// Aims: turns its object by the first finger's movement (dragging up raises the aim, dragging
/// right turns right). Each pixel turns as far as it would in a 60 Hz frame, scaled by the time
/// scale: aiming slows down with slow motion, but not with the frame rate (the raw frame time
/// would turn a 144 Hz player's view at less than half the speed of a 60 Hz one's). The player's
/// mouse sensitivity scales both turns, and inverted vertical aim flips the pitch.
/// </summary>
public sealed class MouseLook : Behaviour
{
    /// <summary>Weight of vertical finger movement on pitch.</summary>
    [ContentRange(-1000, 1000)]
    public float sensitivityX = 15f;
    /// <summary>Weight of horizontal finger movement on yaw.</summary>
    [ContentRange(-1000, 1000)]
    public float sensitivityY = 15f;
    /// <summary>Yaw range, degrees.</summary>
    [ContentRange(-3600, 3600)]
    [ContentNotAbove(nameof(maximumX))]
    public float minimumX = -360f;
    [ContentRange(-3600, 3600)]
    public float maximumX = 360f;
    /// <summary>Pitch range, degrees; always −45..20 from the first frame on.</summary>
    [ContentRange(-3600, 3600)]
    public float minimumY = -60f;
    [ContentRange(-3600, 3600)]
    public float maximumY = 60f;
    /// <summary>Current pitch; positive tilts the view down.</summary>
    [ContentRange(-3600, 3600)]
    public float rotX;
    /// <summary>Current yaw; positive turns right.</summary>
    [ContentRange(-3600, 3600)]
    public float rotY;

    private const float ReferenceFrame = 1f / 60f;

    // The press of the current drag began on a HUD button (pause, power): no aim to hold the pointer for.
    [NonSerialized] private bool m_pressOnButton;

    protected override void OnFirstFrame()
    {
        minimumY = -45f;
        maximumY = 20f;
    }

    protected override void OnDisabled() => Engine.Window.WantsPointerHeld = false;

    protected override void OnFrame()
    {
        HoldPointer();
        // A drag turns the view; without one, the turn keys and the pad's stick do.
        Vector2 delta;
        if (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Moved) delta = Input.GetTouch(0).DeltaPosition;
        else if (Input.LookDelta != Vector2.Zero && !Input.TouchesHidden) delta = Input.LookDelta;
        else return;
        float dt = ReferenceFrame * Time.Scale;
        var settings = SettingsStore.Live?.Current;
        float scale = settings?.MouseSensitivity ?? 1f;
        float pitch = settings is { InvertVerticalAim: true } ? -scale : scale;
        rotX -= delta.Y * sensitivityX * dt * pitch;
        rotY += delta.X * sensitivityY * dt * scale;
        rotX = Math.Clamp(rotX, minimumY, maximumY);
        rotY = Math.Clamp(rotY, minimumX, maximumX);
        Transform.LocalEulerAngles = new Vector3(rotX, rotY, 0f);
    }

    /// <summary>
    /// While the mouse drags the aim in play, the window holds the pointer, so a drag that meets the
    /// screen's edge keeps turning; a press on a HUD button, a finger on a touch screen, the aim key
    /// or the pad, a paused game or a result screen hold nothing.
    /// </summary>
    private void HoldPointer()
    {
        bool drag = false;
        if (Input.TouchCount > 0 && !Input.HasDeviceTouches && !Input.AimHeld)
        {
            var touch = Input.GetTouch(0);
            if (touch.Phase == TouchPhase.Began) m_pressOnButton = Engine.GetSystem<UiEventSystem>().IsOverButton(touch.Position);
            drag = touch.Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary && !m_pressOnButton && InPlay();
        }
        Engine.Window.WantsPointerHeld = drag;
    }

    private static bool InPlay()
    {
        var game = GameManager.Instance;
        // The final throw comes after the walk has ended.
        if (!PersistentSingleton.IsLive(game) || !game!.StartLevel && !SpearTrigger.isLevelComplete) return false;
        return !(UIManager.Instance is { } hud && PersistentSingleton.IsLive(hud) && hud.ShowsResult);
    }

    public void SetAngle(float rotatex, float rotateY)
    {
        rotX = rotatex;
        rotY = rotateY;
    }

    public void EnableMouseLook() => Enabled = true;

    public void DisableMousLook() => Enabled = false;
}
