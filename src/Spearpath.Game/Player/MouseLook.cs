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

    protected override void OnFirstFrame()
    {
        minimumY = -45f;
        maximumY = 20f;
    }

    protected override void OnFrame()
    {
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

    public void SetAngle(float rotatex, float rotateY)
    {
        rotX = rotatex;
        rotY = rotateY;
    }

    public void EnableMouseLook() => Enabled = true;

    public void DisableMousLook() => Enabled = false;
}
