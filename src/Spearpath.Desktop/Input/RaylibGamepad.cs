/*
 * Copies one pad's state into a RawInput on each call, translating raylib's buttons and axes to
 * the platform's own. No state is kept between calls: Read searches for a pad afresh, then goes
 * through the button table and passes each axis to Stick or Trigger, which keep values in range.
 */
using Raylib_cs;
using Spearpath.Platform;
using PadButton = Spearpath.Platform.GamepadButton;
using PadAxis = Spearpath.Platform.GamepadAxis;

namespace Spearpath.Desktop.Input;

/// <summary>
/// Reads the first gamepad the system lists through raylib, each frame, so a pad plugged in while
/// playing works at once and one pulled out reads as gone. Sticks come with up as +1 (raylib's y
/// grows downwards); triggers from 0 released to 1 pressed (raylib's run from -1).
/// </summary>
internal static class RaylibGamepad
{
    private const int Pads = 4;

    /// <summary>
    /// Each pair's first value is the index Read writes in the RawInput arrays, the second the
    /// button it asks raylib about; a button without a pair is not read.
    /// </summary>
    private static readonly (PadButton Ours, Raylib_cs.GamepadButton Raylib)[] Buttons =
    [
        (PadButton.A, Raylib_cs.GamepadButton.RightFaceDown),
        (PadButton.B, Raylib_cs.GamepadButton.RightFaceRight),
        (PadButton.X, Raylib_cs.GamepadButton.RightFaceLeft),
        (PadButton.Y, Raylib_cs.GamepadButton.RightFaceUp),
        (PadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1),
        (PadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1),
        (PadButton.Back, Raylib_cs.GamepadButton.MiddleLeft),
        (PadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (PadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp),
        (PadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        (PadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
        (PadButton.LeftStick, Raylib_cs.GamepadButton.LeftThumb),
        (PadButton.RightStick, Raylib_cs.GamepadButton.RightThumb),
    ];

    public static void Read(RawInput into)
    {
        int pad = -1;
        // The loop ends at the first available slot, so with pads in slots 1 and 3, slot 1 is
        // read.
        for (int i = 0; i < Pads && pad < 0; i++) if (Raylib.IsGamepadAvailable(i)) pad = i;
        into.PadConnected = pad >= 0;
        // With no pad only PadConnected is written; buttons and axes keep what the RawInput
        // already held.
        if (pad < 0) return;
        foreach (var (ours, rl) in Buttons)
        {
            into.PadButtons[(int)ours] = Raylib.IsGamepadButtonDown(pad, rl);
            into.PadButtonsPressedSincePoll[(int)ours] = Raylib.IsGamepadButtonPressed(pad, rl);
        }
        into.PadAxes[(int)PadAxis.LeftX] = Stick(Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.LeftX));
        // Negated after clamping, so a stick pushed fully up, -1 from raylib, is stored as +1.
        into.PadAxes[(int)PadAxis.LeftY] = -Stick(Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.LeftY));
        into.PadAxes[(int)PadAxis.RightX] = Stick(Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.RightX));
        into.PadAxes[(int)PadAxis.RightY] = -Stick(Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.RightY));
        into.PadAxes[(int)PadAxis.LeftTrigger] = Trigger(Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.LeftTrigger));
        into.PadAxes[(int)PadAxis.RightTrigger] = Trigger(Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.RightTrigger));
    }

    /// <summary>
    /// Math.Clamp passes NaN through, so non-finite readings are replaced by 0, the centre.
    /// </summary>
    private static float Stick(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
    /// <summary>
    /// Maps -1..1 onto 0..1: -1 gives 0, 0 gives 0.5, 1 gives 1. A non-finite reading counts as
    /// released.
    /// </summary>
    private static float Trigger(float v) => float.IsFinite(v) ? Math.Clamp((v + 1f) / 2f, 0f, 1f) : 0f;
}
