namespace Spearpath.Game;

/// <summary>
/// A screen area that reports presses (the HUD's tutorial overlay) through two application-wide
/// events, and while pressed measures how far the pointer moved since the last frame.
/// </summary>
public class FixedTouchField : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Pointer movement during the last frame while pressed, in pixels; zero while not pressed.</summary>
    [NonSerialized] public Vector2 TouchDist;
    /// <summary>Pointer position at the last measurement, or at the press.</summary>
    [NonSerialized] public Vector2 PointerOld;
    /// <summary>The press's pointer id: 0 or more for a finger, negative for the mouse.</summary>
    [NonSerialized] protected int PointerId;
    [NonSerialized] public bool Pressed;

    private static Action? OnRelease;
    private static Action? OnPressed;

    public static void AddPressedHandler(Action handler) => OnPressed += handler;
    public static void RemovePressedHandler(Action handler) => OnPressed -= handler;
    public static void AddReleaseHandler(Action handler) => OnRelease += handler;
    public static void RemoveReleaseHandler(Action handler) => OnRelease -= handler;

    public void OnPointerDown(PointerEventData eventData)
    {
        Pressed = true;
        PointerId = eventData.PointerId;
        PointerOld = eventData.Position;
        OnPressed?.Invoke();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        Pressed = false;
        OnRelease?.Invoke();
    }

    protected override void OnFrame()
    {
        if (!Pressed)
        {
            TouchDist = Vector2.Zero;
            return;
        }
        // The id is an index into this frame's touches, as the device lists them.
        Vector2 position = PointerId >= 0 && PointerId < Input.TouchCount
            ? Input.GetTouch(PointerId).Position
            : Input.MousePosition;
        TouchDist = position - PointerOld;
        PointerOld = position;
    }
}
