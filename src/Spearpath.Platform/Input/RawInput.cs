using System.Numerics;

namespace Spearpath.Platform;

/// <summary>What an input source reports for one frame: the raw device state, no phases.</summary>
public sealed class RawInput
{
    public const int MaxTouches = 10;

    public Vector2 MousePosition;
    public readonly bool[] MouseButtons = new bool[3];
    /// <summary>
    /// Buttons that went down at some moment since the previous poll, even if they are up again
    /// now: a click shorter than a frame, which the levels in <see cref="MouseButtons"/> miss.
    /// </summary>
    public readonly bool[] MouseButtonsPressedSincePoll = new bool[3];
    public float MouseWheel;
    /// <summary>
    /// Where the pointer was when the left button went down, and when it went up, at some moment
    /// since the previous poll, as the window system reported the events; null when the source
    /// cannot tell (then the press and the release count where the pointer is at the poll).
    /// </summary>
    public Vector2? LeftPressedAt;
    public Vector2? LeftReleasedAt;
    public readonly bool[] Keys = new bool[Enum.GetValues<Key>().Length];
    /// <summary>Keys that went down at some moment since the previous poll (a tap shorter than a frame).</summary>
    public readonly bool[] KeysPressedSincePoll = new bool[Enum.GetValues<Key>().Length];
    /// <summary>Fingers on the device: id and position. Up to <see cref="MaxTouches"/>.</summary>
    public readonly RawTouch[] Touches = new RawTouch[MaxTouches];
    public int TouchCount;
    /// <summary>A gamepad is plugged in (the first one the system lists).</summary>
    public bool PadConnected;
    public readonly bool[] PadButtons = new bool[Enum.GetValues<GamepadButton>().Length];
    /// <summary>Pad buttons that went down at some moment since the previous poll.</summary>
    public readonly bool[] PadButtonsPressedSincePoll = new bool[Enum.GetValues<GamepadButton>().Length];
    public readonly float[] PadAxes = new float[Enum.GetValues<GamepadAxis>().Length];

    public void Clear()
    {
        Array.Clear(MouseButtons);
        Array.Clear(MouseButtonsPressedSincePoll);
        Array.Clear(Keys);
        Array.Clear(KeysPressedSincePoll);
        MouseWheel = 0f;
        LeftPressedAt = null;
        LeftReleasedAt = null;
        TouchCount = 0;
        PadConnected = false;
        Array.Clear(PadButtons);
        Array.Clear(PadButtonsPressedSincePoll);
        Array.Clear(PadAxes);
    }

    public void CopyFrom(RawInput other)
    {
        MousePosition = other.MousePosition;
        Array.Copy(other.MouseButtons, MouseButtons, MouseButtons.Length);
        Array.Copy(other.MouseButtonsPressedSincePoll, MouseButtonsPressedSincePoll, MouseButtonsPressedSincePoll.Length);
        Array.Copy(other.Keys, Keys, Keys.Length);
        Array.Copy(other.KeysPressedSincePoll, KeysPressedSincePoll, KeysPressedSincePoll.Length);
        MouseWheel = other.MouseWheel;
        LeftPressedAt = other.LeftPressedAt;
        LeftReleasedAt = other.LeftReleasedAt;
        Array.Copy(other.Touches, Touches, Touches.Length);
        TouchCount = other.TouchCount;
        PadConnected = other.PadConnected;
        Array.Copy(other.PadButtons, PadButtons, PadButtons.Length);
        Array.Copy(other.PadButtonsPressedSincePoll, PadButtonsPressedSincePoll, PadButtonsPressedSincePoll.Length);
        Array.Copy(other.PadAxes, PadAxes, PadAxes.Length);
    }
}

/// <summary>A finger as the device reports it; <see cref="Cancelled"/> when the system took it away.</summary>
public record struct RawTouch(int Id, Vector2 Position, bool Cancelled = false);
